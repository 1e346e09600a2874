using Microsoft.Extensions.Options;

namespace Quibboku.Cloud.Server.Hosting;

/// <summary>Settings shared by every service of the server, bound from the "Cloud" section and the command line.</summary>
public sealed class CloudServerOptions
{
    /// <summary>Folder holding the server's databases, keys and the operators' config file. Default: "data" beside the working directory.</summary>
    public string DataDir { get; set; } = "data";

    /// <summary>How long a shutdown may take to close connections and store what is queued. Default 10 s.</summary>
    public double ShutdownTimeoutSeconds { get; set; } = 10;
}

public static class CloudServerOptionsSetup
{
    /// <summary>
    /// Binds and checks <see cref="CloudServerOptions"/>; <c>--data-dir DIR</c> on the command line sets
    /// <c>DataDir</c>, which becomes a full path and is created.
    /// </summary>
    public static void AddCloudServerOptions(this WebApplicationBuilder builder)
    {
        var dataDir = builder.Configuration["data-dir"];
        builder.Services.AddCheckedOptions<CloudServerOptions>("Cloud", (o, rules) => rules
                .NotEmpty(nameof(o.DataDir), o.DataDir)
                .Check(o.ShutdownTimeoutSeconds > 0, nameof(o.ShutdownTimeoutSeconds), $"must be more than 0, not {o.ShutdownTimeoutSeconds}"))
            .PostConfigure(o =>
            {
                if (dataDir is not null) o.DataDir = dataDir;
                if (string.IsNullOrWhiteSpace(o.DataDir)) return;
                o.DataDir = Path.GetFullPath(o.DataDir);
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(o.DataDir);
                else Directory.CreateDirectory(o.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            });
        builder.Services.AddOptions<HostOptions>().Configure<IOptions<CloudServerOptions>>((host, cloud) =>
            host.ShutdownTimeout = TimeSpan.FromSeconds(Math.Max(0, cloud.Value.ShutdownTimeoutSeconds)));
    }
}
