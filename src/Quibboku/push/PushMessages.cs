using Quibboku.Analytics;
using Quibboku.Cloud.Push;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Game;
using Quibboku.Links;
using Quibboku.Persistence;
using Quibboku.Util;

namespace Quibboku.Push;

/// <summary>
/// The controller's side of push messages: the token goes to <see cref="PushTopicManager"/>, each message that
/// is not silent is reported with its campaign tag, an invitation opens the co-op panel, and a message that
/// arrives while the window is in the background is also shown as a desktop notification. Main thread.
/// </summary>
public sealed class PushMessages
{
    private static readonly HostLocal<PushMessages> s_current = new();
    private readonly GameManager _game;
    private IPushService? _attached;
    private bool _wanted;

    private PushMessages(GameManager game)
    {
        _game = game;
        PushTopicManager.instance.ServiceChanged += _ => Attach();
    }

    /// <summary>The push side of the current host, or null before the controller subscribed.</summary>
    public static PushMessages? Current => s_current.Value;

    /// <summary>Makes the push side of the current host act on <paramref name="game"/>.</summary>
    public static PushMessages Use(GameManager game) => s_current.Value = new PushMessages(game);

    /// <summary>Shows a desktop notification; replaced in tests.</summary>
    public Func<string, string, bool> Notify { get; set; } = DesktopNotifier.Show;

    /// <summary>Attaches to the service's token and message events, unless push is off.</summary>
    public void SubscribeToPush()
    {
        if (!PlayerData.PushActivated || PlayerData.UserDisabledPushNotifications) return;
        _wanted = true;
        Attach();
    }

    /// <summary>Detaches from the service's events.</summary>
    public void UnsubscribeFromPush()
    {
        _wanted = false;
        Detach();
    }

    public void OnTokenReceived(object? sender, string token)
    {
        if (PlayerData.PushActivated) PushTopicManager.instance.receivedPushToken(token);
    }

    public void OnMessageReceived(object? sender, PushMessage message)
    {
        if (!PlayerData.PushActivated || message.Data.GetValueOrDefault("silent") == "1") return;
        handlePushMessageReceived(sender, message);
    }

    /// <summary>Reports the message with its campaign tag and acts on its data.</summary>
    public void handlePushMessageReceived(object? sender, PushMessage? message)
    {
        if (message is null) return;
        var campaign = "";
        foreach (var (key, value) in message.Data)
        {
            if (key == "deeplink" && CampaignOf(value) is { } tag) campaign = tag;
            else if (key == "multiplayerInvite") OpenCoopPanel();
        }
        AnalyticsComponent.GotPushNotification(campaign, message.NotificationOpened, message.From, message.CollapseKey, message.MessageId);
        if (_game.Host is { HasFocus: false } && TitleAndBody(message) is var (title, body) && title.Length + body.Length > 0)
            Notify(title, body);
    }

    /// <summary>The "campaign" of a link, or of the link in its "target_url"; null when it names none.</summary>
    public static string? CampaignOf(string link)
    {
        var parameters = QuibbUtilities.GetParams(link);
        if (parameters.TryGetValue("target_url", out var target)) parameters = QuibbUtilities.GetParams(Uri.UnescapeDataString(target));
        return parameters.GetValueOrDefault("campaign");
    }

    private static void OpenCoopPanel()
    {
        try
        {
            GameLinks.Current?.Coop.OpenCoopPanel();
        }
        catch (Exception e)
        {
            Log.Exception(e, "A co-op invitation could not open the co-op panel");
        }
    }

    private static (string Title, string Body) TitleAndBody(PushMessage message)
    {
        string Text(string key) => message.Notification?[key] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
        var title = Text("title");
        return (title.Length > 0 ? title : "Quibboku", Text("body"));
    }

    private void Attach()
    {
        if (!_wanted || PushTopicManager.instance.Service is not { } service || ReferenceEquals(service, _attached)) return;
        Detach();
        service.TokenReceived += OnTokenReceived;
        service.MessageReceived += OnMessageReceived;
        _attached = service;
    }

    private void Detach()
    {
        if (_attached is null) return;
        _attached.TokenReceived -= OnTokenReceived;
        _attached.MessageReceived -= OnMessageReceived;
        _attached = null;
    }
}
