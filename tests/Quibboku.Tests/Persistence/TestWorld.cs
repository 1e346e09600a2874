using System.Globalization;
using Quibboku.Persistence;

namespace Quibboku.Tests.Persistence;

/// <summary>A temporary data folder, deleted with everything in it when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("quibboku-prefs-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A fresh SQLite player data file made current for one test.</summary>
public sealed class TestWorld : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly IDisposable _scope;

    public TestWorld()
    {
        Store = SqlitePreferenceStore.OpenFolder(_folder.Path);
        _scope = PreferenceStore.Use(Store);
    }

    public SqlitePreferenceStore Store { get; }

    public string DataDir => _folder.Path;

    public void Dispose()
    {
        _scope.Dispose();
        _folder.Dispose();
    }
}

/// <summary>Runs code under another current culture, as after the player changed the system language.</summary>
public static class Culture
{
    public static T Under<T>(string name, Func<T> action)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try { return action(); }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    public static void Under(string name, Action action) => Under(name, () => { action(); return 0; });
}
