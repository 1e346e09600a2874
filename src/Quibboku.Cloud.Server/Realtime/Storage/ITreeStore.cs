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

/// <summary>The subtree at <see cref="Path"/> ("" for the root) now holds exactly <see cref="Leaves"/>; leaf nodes above it are gone.</summary>
public sealed record SubtreeChange(string Path, IReadOnlyList<(string Path, string Json)> Leaves);
