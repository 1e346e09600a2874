using System.CommandLine;

namespace Quibboku.CommandLine;

/// <summary>The commands that register the game with the desktop for the current user, and remove it again.</summary>
public static class DesktopCommands
{
    public const string Install = "install-desktop";
    public const string Uninstall = "uninstall-desktop";

    /// <summary>Adds both commands under <paramref name="root"/>.</summary>
    public static void AddTo(Command root)
    {
        root.Subcommands.Add(new Command(Install, "add Quibboku to the desktop's menu and let it open quibboku:// links (Linux, for this user)"));
        root.Subcommands.Add(new Command(Uninstall, "remove what install-desktop added"));
    }

    /// <summary>True when <paramref name="command"/> is one of them.</summary>
    public static bool Names(Command command) => command.Name is Install or Uninstall;
}
