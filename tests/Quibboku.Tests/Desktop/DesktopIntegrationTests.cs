/*
 * Exercises the Linux desktop entry against a temporary data folder and a scripted program runner,
 * so neither the user's real entries nor xdg-mime are touched. With builds the object under test;
 * the commands it runs land in _ran and its messages in _output, which the tests read afterwards.
 * xUnit creates a new instance for each test case, so these fields start fresh, and Dispose
 * removes the folder.
 */
using Quibboku.CommandLine;
using Quibboku.Desktop;

namespace Quibboku.Tests.Desktop;

public class DesktopIntegrationTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("quibboku-desktop-").FullName;
    private readonly List<string> _ran = [];
    private readonly StringWriter _output = new();

    /// <summary>
    /// Stands in for starting programs: each call is recorded as one line and answered with the
    /// listed exit code. A program that is not listed yields the default tuple, whose Program is
    /// null, and so returns null, which means it was not found.
    /// </summary>
    private DesktopIntegration With(params (string Program, int? Code)[] programs) =>
        new(_home, "/opt/My Games/Quibboku", (program, args) =>
        {
            _ran.Add(string.Join(' ', [program, .. args]));
            return programs.FirstOrDefault(p => p.Program == program) is { Program: not null } p ? p.Code : null;
        }, _output);

    [Fact]
    public void Install_writes_an_entry_that_opens_links_and_registers_it_with_xdg_mime()
    {
        var desktop = With(("xdg-mime", 0));
        Assert.Equal(0, desktop.Install());
        string entry = File.ReadAllText(desktop.EntryPath);
        // The install path contains a space, so Exec must quote it; %u is where the desktop puts
        // the clicked link.
        Assert.Contains("Exec=\"/opt/My Games/Quibboku\" %u\n", entry);
        Assert.Contains("MimeType=x-scheme-handler/quibboku;\n", entry);
        Assert.Contains($"Icon={desktop.IconPath}\n", entry);
        Assert.True(new FileInfo(desktop.IconPath).Length > 0);
        Assert.Equal("xdg-mime default quibboku.desktop x-scheme-handler/quibboku", _ran[0]);

        Assert.Equal(0, desktop.Uninstall());
        Assert.False(File.Exists(desktop.EntryPath) || File.Exists(desktop.IconPath));
        // Removing twice is no error: the second call still returns 0 and just reports that
        // nothing was there.
        Assert.Equal(0, desktop.Uninstall());
        Assert.Contains("There was no desktop entry to remove", _output.ToString());
    }

    /// <summary>
    /// A null code means the program is missing, and 3 that it ran and failed; both make Install
    /// return 1, each with its own message.
    /// </summary>
    [Theory]
    [InlineData(null, "xdg-mime was not found")]
    [InlineData(3, "exit code 3")]
    public void Install_says_when_links_could_not_be_registered(int? code, string message)
    {
        var desktop = With(("xdg-mime", code));
        Assert.Equal(1, desktop.Install());
        Assert.Contains(message, _output.ToString());
    }

    /// <summary>
    /// A relative XDG_DATA_HOME is ignored like an unset one, and the path is then built from HOME.
    /// </summary>
    [Theory]
    [InlineData("/data/home", "/data/home")]
    [InlineData("relative/dir", "/home/p/.local/share")]
    [InlineData(null, "/home/p/.local/share")]
    public void The_data_home_follows_xdg(string? xdg, string expected) =>
        Assert.Equal(expected, DesktopIntegration.DataHome(name => name == "XDG_DATA_HOME" ? xdg : name == "HOME" ? "/home/p" : null));

    [Theory]
    [InlineData("install-desktop")]
    [InlineData("uninstall-desktop")]
    public void The_commands_are_read_from_the_command_line(string command)
    {
        var parsed = QuibbokuCommandLine.Parse([command]);
        Assert.Equal((CommandKind.Desktop, command), (parsed.Kind, parsed.DesktopCommand));
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);
}
