using System.Text.Json;
using Quibboku.Cloud.Server.Realtime.Storage;

namespace Quibboku.Cloud.Server.Realtime.Generation;

/// <summary>
/// Gives a tree without a co-op generation its first one. Clients wait for a value at
/// <see cref="CoopGenerationOptions.NodePath"/> before they start co-op, and only operators may write
/// it, so a fresh server would otherwise never host a co-op game. The seed is stored as the tree is
/// loaded at start, before any client is served; a value the operators set is never replaced.
/// </summary>
internal sealed class CoopGenerationSeed(ITreeStore inner, string generation, ILogger log) : ITreeStore
{
    private const string Node = CoopGenerationOptions.NodePath;

    /// <summary><paramref name="store"/> seeded with <paramref name="generation"/>; a generation that cannot be a key stops the start.</summary>
    public static ITreeStore Wrap(ITreeStore store, string generation, ILogger log)
    {
        if (CoopGenerationOptions.Check(generation) is { } error)
        {
            store.Dispose();
            throw new InvalidOperationException($"Cloud:Realtime:CoopGeneration \"{generation}\" is not usable: {error}.");
        }
        return new CoopGenerationSeed(store, generation, log);
    }

    public IEnumerable<(string Path, string Json)> LoadLeaves()
    {
        var found = false;
        foreach (var leaf in inner.LoadLeaves())
        {
            if (leaf.Path == Node || leaf.Path.StartsWith(Node + "/", StringComparison.Ordinal)) found = true;
            yield return leaf;
        }
        if (found) yield break;
        var seed = (Node, JsonSerializer.Serialize(generation));
        inner.Commit([new SubtreeChange(Node, [seed], ReplacedShape.Absent)]);
        log.LogInformation("Set the co-op generation {Node} to \"{Generation}\" (Cloud:Realtime:CoopGeneration), as the tree had none", Node, generation);
        yield return seed;
    }

    public void Commit(IReadOnlyList<SubtreeChange> changes) => inner.Commit(changes);

    public void Dispose() => inner.Dispose();
}
