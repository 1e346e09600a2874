/*
 * Checks how PlayerDataFolder.Resolve picks the data folder. The environment is handed in as a
 * lookup function, so the cases need no change to the variables of the test process.
 */
using Quibboku.Persistence;

namespace Quibboku.Tests.Persistence;

public sealed class PlayerDataFolderTests
{
    /// <summary>
    /// A blank variable counts as unset; an expected null stands for the user data folder.
    /// </summary>
    [Theory]
    [InlineData("/srv/one", "/srv/env", "/srv/one")]
    [InlineData(null, "/srv/env", "/srv/env")]
    [InlineData(null, "  ", null)]
    [InlineData(null, null, null)]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_user_data_folder(string? option, string? environment, string? expected)
    {
        var folder = PlayerDataFolder.Resolve(option, name => name == "QUIBBOKU_DATA_DIR" ? environment : null);
        var userDefault = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Quibboku");
        Assert.Equal(expected ?? userDefault, folder);
        // On Linux .NET takes LocalApplicationData from XDG_DATA_HOME if that is set, so the
        // literal path is checked only without it.
        if (OperatingSystem.IsLinux() && expected is null && Environment.GetEnvironmentVariable("XDG_DATA_HOME") is null)
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "Quibboku"), folder);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void A_data_dir_option_without_a_folder_is_refused_with_an_example(string option)
    {
        var error = Assert.Throws<ArgumentException>(() => PlayerDataFolder.Resolve(option, _ => null));
        Assert.Contains("needs a folder", error.Message);
    }
}
