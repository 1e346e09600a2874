namespace Quibboku.Cloud.Server.Realtime.Storage;

/// <summary>
/// Durable storage of the tree as its leaves. <see cref="Commit"/> returns only when the changes
/// would survive the server process being killed; another engine (a distributed one) can take the
/// place of the SQLite file behind this interface.
/// </summary>
public interface ITreeStore : IDisposable
{
    /// <summary>Every stored leaf: its path and the JSON text of its primitive value.</summary>
    IEnumerable<(string Path, string Json)> LoadLeaves();

    /// <summary>Applies all <paramref name="changes"/> at once, in order, durably.</summary>
    void Commit(IReadOnlyList<SubtreeChange> changes);
}

/// <summary>
/// The subtree at <see cref="Path"/> ("" for the root) now holds exactly <see cref="Leaves"/>; leaf nodes above it are gone.
/// <see cref="Before"/> says what stood there, so the store can skip the deletes that would find nothing.
/// </summary>
public sealed record SubtreeChange(string Path, IReadOnlyList<(string Path, string Json)> Leaves, ReplacedShape Before = ReplacedShape.Unknown);

/// <summary>What a change replaced: lets the common leaf-over-leaf write cost one statement.</summary>
public enum ReplacedShape
{
    /// <summary>Anything: a subtree and leaves above may have to go.</summary>
    Unknown,

    /// <summary>Nothing stood there and no leaf stood above.</summary>
    Absent,

    /// <summary>A leaf stood there and no leaf stood above.</summary>
    Leaf,

    /// <summary>A map stood there (so no leaf stood above).</summary>
    Map,
}
