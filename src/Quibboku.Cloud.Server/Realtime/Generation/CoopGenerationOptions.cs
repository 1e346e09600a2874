using Quibboku.Cloud.Protocol;

namespace Quibboku.Cloud.Server.Realtime.Generation;

/// <summary>The co-op generation setting, bound from the "Cloud:Realtime" section.</summary>
public sealed class CoopGenerationOptions
{
    /// <summary>The node that names the current co-op generation.</summary>
    public const string NodePath = "MultiPlayerCurrentId";

    /// <summary>The generation written to <see cref="NodePath"/> when the tree has none (a first start). Default "20190101".</summary>
    public string CoopGeneration { get; set; } = "20190101";

    /// <summary>Null when <paramref name="generation"/> can name a generation, else why not.</summary>
    public static string? Check(string? generation) =>
        string.IsNullOrWhiteSpace(generation) ? "a generation id cannot be empty" : TreePath.CheckKey(generation);
}
