using Quibboku.Engine.Hosting;

namespace Quibboku.Game.Instance;

/// <summary>
/// The links this copy was given, in order: the one on its own command line, then those handed over by later
/// starts on the same data folder. The game takes them on the main thread, once per frame or when it is ready; each host has its own.
/// </summary>
public static class ReceivedLinks
{
    private static readonly HostLocal<Queue<string>> Links = new();

    /// <summary>Adds a link (main thread).</summary>
    public static void Add(string link)
    {
        (Links.Value ??= new Queue<string>()).Enqueue(link);
    }

    /// <summary>Takes the oldest link not yet taken; false when there is none.</summary>
    public static bool TryTake(out string link)
    {
        link = "";
        return Links.Value is { } queue && queue.TryDequeue(out link!);
    }
}
