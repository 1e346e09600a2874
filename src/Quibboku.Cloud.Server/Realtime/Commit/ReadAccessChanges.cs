namespace Quibboku.Cloud.Server.Realtime.Commit;

/// <summary>
/// Which listened regions a write can open or close to readers. Reading a leader's puzzles depends
/// on the party's guest list (a guest who leaves or is removed loses them), so a write at or above
/// <c>MultiPlayer/{gen}/party/{leader}/guests</c> has the listeners below
/// <c>MultiPlayer/{gen}/sodukoPuzzles/{leader}</c> checked again; every other read right depends
/// on the path and the user alone.
/// </summary>
internal static class ReadAccessChanges
{
    private const string Generations = "MultiPlayer";

    public static IEnumerable<string[]> RegionsAffectedBy(IEnumerable<string[]> writtenKeys)
    {
        HashSet<string>? regions = null;
        foreach (var keys in writtenKeys)
        {
            var region = RegionOf(keys);
            if (region is null) continue;
            regions ??= new HashSet<string>(StringComparer.Ordinal);
            if (regions.Add(string.Join('/', region))) yield return region;
        }
    }

    private static string[]? RegionOf(string[] keys)
    {
        if (keys.Length == 0) return [];
        if (keys[0] != Generations) return null;
        return keys.Length switch
        {
            1 => [Generations],
            2 => [Generations, keys[1], "sodukoPuzzles"],
            _ when keys[2] != "party" => null,
            3 => [Generations, keys[1], "sodukoPuzzles"],
            4 => [Generations, keys[1], "sodukoPuzzles", keys[3]],
            _ => keys[4] == "guests" ? [Generations, keys[1], "sodukoPuzzles", keys[3]] : null,
        };
    }
}
