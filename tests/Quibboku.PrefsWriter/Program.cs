using Quibboku.Persistence;

// Writes to the player data in the folder given as the first argument and reports on standard
// output after each write has returned, so that the test can kill it at exactly that point.
//   values  — a fixed set of writes (every store kind and one batch), then "done", then waits.
//   counter — writes 1, 2, 3, … under "counter", printing each number once its write returned.
if (args.Length != 2 || args[1] is not ("values" or "counter"))
{
    Console.Error.WriteLine("usage: Quibboku.PrefsWriter DATA_DIR values|counter");
    return 2;
}

using var prefs = PreferenceStore.Use(SqlitePreferenceStore.OpenFolder(args[0]));
if (args[1] == "values")
{
    PlayerPrefsEx.SetInt("int", -123456);
    PlayerPrefsEx.SetFloat("float", 12.625f);
    PlayerPrefsEx.SetString("string", "Grüße | ok");
    PlayerData.currentScore = 4321;
    PlayerData.ResetCurentMarkerState(9);
    PlayerData.SetCurrentMarkersState(8, 8, 2, 2, 9);
    Console.Out.WriteLine("done");
    Console.Out.Flush();
}
else
{
    for (var i = 1; ; i++)
    {
        PlayerPrefsEx.SetInt("counter", i);
        Console.Out.WriteLine(i);
        Console.Out.Flush();
    }
}
// Stay alive with the file open (no close, no checkpoint) until killed.
Thread.Sleep(Timeout.Infinite);
return 0;
