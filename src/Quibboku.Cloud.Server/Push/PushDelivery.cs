namespace Quibboku.Cloud.Server.Push;

/// <summary>
/// What became of one message: sent to this many connections now, kept for this many installs that were not
/// connected, and how many older kept messages those installs dropped to make room.
/// </summary>
internal sealed record PushDelivery(int Delivered, int Queued, int Dropped);
