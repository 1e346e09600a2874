using Quibboku.Engine.Diagnostics;
using Quibboku.Util;

namespace Quibboku.Links;

/// <summary>The controller's side of received links: drops a link that repeats the last one, then hands it on.</summary>
public sealed class DynamicLinkReceiver
{
    /// <summary>The last link handled.</summary>
    public ReceivedDynamicLink? receivedDynamicLinkEventArgs { get; private set; }

    /// <summary>Subscribed to <see cref="DynamicLinkManager.DynamicLinkReceived"/>.</summary>
    public void OnDynamicLink(object? sender, ReceivedDynamicLink record)
    {
        Log.Info("GameManager: OnDynamicLink()");
        handleDynamicLinkReceived(sender, record);
    }

    /// <summary>Handles a link unless it is empty or repeats the last one handled.</summary>
    public void handleDynamicLinkReceived(object? sender, ReceivedDynamicLink? record)
    {
        if (record is null || string.IsNullOrEmpty(record.Url)) return;
        if (AndroidSameLinkAsAlreadyReceived(sender, record))
        {
            Log.Info("A link that repeats the last one was ignored");
            return;
        }
        receivedDynamicLinkEventArgs = record;
        DeeplinkHandler.handleDynamicLinkParams(QuibbUtilities.GetParams(record.Url), record);
    }

    /// <summary>True when <paramref name="record"/> is the last link handled, or has the same URL text.</summary>
    public bool AndroidSameLinkAsAlreadyReceived(object? sender, ReceivedDynamicLink record) =>
        receivedDynamicLinkEventArgs is { } last && (ReferenceEquals(last, record) || last.Url == record.Url);

    /// <summary>Feeds a link directly, past the repeat filter (for manual testing).</summary>
    public static void TestTriggerOnDynamicLink(string url) => DeeplinkHandler.handleDynamicLinkParams(QuibbUtilities.GetParams(url), null);
}
