using Quibboku.Engine.Diagnostics;

namespace Quibboku.Game.Startup;

/// <summary>
/// Where the online services are: <c>--cloud URL</c> on the command line, else the environment
/// variable <c>QUIBBOKU_CLOUD_URL</c>, else none (the game plays alone on its built-in settings).
/// <see cref="DataDir"/> is the player data folder, where the services keep what waits to be sent.
/// </summary>
public sealed record CloudSettings(Uri? ServerUri, string? DataDir = null)
{
    /// <summary>The command-line option naming the server.</summary>
    public const string Option = "--cloud";

    /// <summary>The environment variable naming the server.</summary>
    public const string EnvironmentVariable = "QUIBBOKU_CLOUD_URL";

    /// <summary>
    /// The server named by <paramref name="option"/> (the value given with --cloud, or null) or else the environment;
    /// a bad address is logged and ignored.
    /// </summary>
    public static CloudSettings From(string? option, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? text = option, source = option is null ? null : Option;
        if (text is null && environment(EnvironmentVariable) is { Length: > 0 } fromEnv)
            (text, source) = (fromEnv, EnvironmentVariable);
        if (text is null) return new CloudSettings((Uri?)null);

        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return new CloudSettings(new Uri(uri.AbsoluteUri.TrimEnd('/') + "/"));
        Log.Error($"{source} \"{text}\" is not an http or https address (for example http://127.0.0.1:5080); " +
                  "starting without online services.");
        return new CloudSettings((Uri?)null);
    }

    /// <summary>True when a server is named.</summary>
    public bool IsConfigured => ServerUri is not null;
}
