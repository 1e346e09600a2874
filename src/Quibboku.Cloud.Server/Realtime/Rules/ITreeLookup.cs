namespace Quibboku.Cloud.Server.Realtime.Rules;

/// <summary>
/// Whether a node exists in a part of the tree the judging writer does not hold itself (in a cluster,
/// another partition's shards). Without one the rules read the tree they are given.
/// </summary>
internal interface ITreeLookup
{
    bool Has(string[] keys);
}
