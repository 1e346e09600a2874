/*
 * Checks that the topics recorded in the player data follow what the push service has accepted.
 * The service tests share PushTopicManager.instance, give it a new FakePushService through
 * UseService, trigger operations and call Settle before they look at the service's calls or at the
 * recorded topics. The fake notes a request as + or - with the topic name and answers at once,
 * with a failure while Refuse is set. Two further tests check the invitation's JSON and the
 * notifier's arguments without any service.
 */
using System.Text.Json.Nodes;
using Quibboku.Cloud.Push;
using Quibboku.Engine.Hosting;
using Quibboku.Persistence;
using Quibboku.Push;

namespace Quibboku.Tests.Links;

public sealed class PushTopicManagerTests : IDisposable
{
    private readonly IDisposable _prefs = PreferenceStore.Use(new MemoryPreferenceStore());
    private readonly HeadlessHost _host = new() { DrawFrames = false };
    private readonly FakePushService _service = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the memory store is already in use
    /// when the player data wakes.
    /// </summary>
    public PushTopicManagerTests() => PlayerData.Awake();

    public void Dispose()
    {
        // The host goes first, so that the store is still there while it shuts down.
        _host.Dispose();
        _prefs.Dispose();
    }

    // Until every request is answered and its answer has been taken on the main thread.
    private void Settle()
    {
        var patience = System.Diagnostics.Stopwatch.StartNew();
        // Steps at least once, because an answer is taken on the main thread during a step. After
        // ten seconds it gives up, and the test's own assertions report the missing result.
        do
        {
            Thread.Sleep(1);
            _host.Step();
        }
        while (PushTopicManager.instance.PendingRequests > 0 && patience.Elapsed < TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void A_topic_is_recorded_only_once_subscribed_and_recorded_topics_are_subscribed_again_at_start()
    {
        var topics = PushTopicManager.instance;
        topics.UseService(_service);
        // A refused request must leave no record; otherwise the game would take itself for
        // subscribed and not ask again.
        _service.Refuse = true;
        topics.GetNotificationsAboutNewMultiPlayerGames();
        Settle();
        Assert.False(PlayerData.IsSubscribedToPushTopic(PushTopicManager.MultiPlayerTopic));

        _service.Refuse = false;
        topics.GetNotificationsAboutNewMultiPlayerGames();
        topics.AddUserIdAsTopic("user_1");
        // This id is no usable topic name and must be dropped before it reaches the service.
        // user_1, sent the same way, shows that the operation itself works.
        topics.AddUserIdAsTopic("../all");
        Settle();
        Assert.True(PlayerData.IsSubscribedToPushTopic(PushTopicManager.MultiPlayerTopic));
        Assert.True(PlayerData.IsSubscribedToPushTopic("user_1"));
        Assert.DoesNotContain("+../all", _service.Calls);

        // Recorded: not asked again by the if-not-subscribed operations, but renewed when a service is set at start.
        _service.Calls.Clear();
        topics.GetNotificationsAboutNewMultiPlayerGames();
        topics.UseService(_service);
        Settle();
        // Each topic appears once: the repeated request added nothing, and UseService renewed both
        // records. The calls are sorted because their order does not matter here.
        Assert.Equal(["+GetMultiPlayerNotifications", "+user_1"], _service.Calls.Order());
    }

    [Fact]
    public void An_unsubscription_the_service_refused_keeps_the_topic_recorded()
    {
        var topics = PushTopicManager.instance;
        topics.UseService(_service);
        topics.MarkAsBeta();
        Settle();
        // Refusal starts only after the subscription has been accepted, so there is a record to
        // keep. The service still holds the subscription, and the record has to say so.
        _service.Refuse = true;
        topics.UnMarkAsBeta();
        Settle();
        Assert.True(PlayerData.IsSubscribedToPushTopic(PushTopicManager.BetaTopic));
    }

    [Fact]
    public void The_first_token_runs_the_waiting_install_subscription_and_a_repeated_token_is_one_event()
    {
        var topics = PushTopicManager.instance;
        topics.UseService(_service);
        topics.SubscribeNewInstall();
        Settle();
        // Without a push token the install subscription only waits; the first token below releases
        // it.
        Assert.Empty(_service.Calls);

        // Recording starts before the tokens arrive, so both deliveries of the same token would be
        // seen if each logged an event.
        var events = Quibboku.Analytics.AnalyticsComponent.Record();
        topics.receivedPushToken("token-1234");
        topics.receivedPushToken("token-1234");
        Settle();
        Assert.Contains("+OptedInPush", _service.Calls);
        Assert.Contains(_service.Calls, c => c.StartsWith("+Install_", StringComparison.Ordinal));
        Assert.Single(events, e => e.Name == "newPushToken");
    }

    /// <summary>
    /// The day count selects a single day or a range: 3 has its own topic, 15 falls in 14 to 20,
    /// and 40 is past 27.
    /// </summary>
    [Theory]
    [InlineData(3, "ActiveOnDay3", "ActiveOnDay2")]
    [InlineData(15, "ActiveOnDay14To20", "AcdcdePfIti2Dw15")]
    [InlineData(40, "ActiveAfterDay27", "AcliocAvUdm76Kn85")]
    public void Activity_moves_the_install_to_the_topic_of_its_day_count(int days, string joined, string left)
    {
        var topics = PushTopicManager.instance;
        topics.UseService(_service);
        PlayerData.PushToken = "t";
        // Recorded by hand as if an earlier day had subscribed it, so the move has a topic to
        // leave.
        PlayerData.AddSubscribedToPushTopic(left);
        topics.SubscribeActivity(new DateTime(2027, 3, 1, 0, 0, 0, DateTimeKind.Utc), days);
        Settle();
        Assert.Contains("+" + joined, _service.Calls);
        Assert.Contains("-" + left, _service.Calls);
        Assert.Contains("+LastActive_20270301", _service.Calls);
    }

    [Fact]
    public void The_invitation_push_is_json_for_the_members_topic_whatever_the_name_holds()
    {
        // Parsing the body proves that the quotes in the name were escaped for JSON. The name must
        // then come back unchanged, markup included.
        var body = JsonNode.Parse(MultiPlayerInvitePush.Body("member_2", "leader_1", "Zoë \"the\" <b>Ace</b>"))!;

        Assert.Equal("/topics/member_2", (string?)body["to"]);
        Assert.Equal("leader_1", (string?)body["data"]!["multiplayerInvite"]);
        Assert.Equal("Zoë \"the\" <b>Ace</b> started a new multi player game", (string?)body["notification"]!["body"]);
    }

    [Fact]
    public void A_notification_text_is_never_read_as_an_option()
    {
        var arguments = DesktopNotifier.Arguments("--help", "-x body");
        // The "--" ends the options, so a title such as "--help" after it is taken as text.
        Assert.Equal(["--app-name=Quibboku", "--", "--help", "-x body"], arguments);
    }

    private sealed class FakePushService : IPushService
    {
        public bool Refuse { get; set; }

        public List<string> Calls { get; } = [];

        /// <summary>
        /// Empty accessors: the fake raises neither event, and the tests hand tokens to the manager
        /// themselves.
        /// </summary>
        public event EventHandler<string>? TokenReceived { add { } remove { } }

        public event EventHandler<PushMessage>? MessageReceived { add { } remove { } }

        public Task SubscribeAsync(string topic) => Answer("+" + topic);

        public Task UnsubscribeAsync(string topic) => Answer("-" + topic);

        public Task<string> SendAsync(string body) => Task.FromResult("{}");

        private Task Answer(string call)
        {
            // Noted before the answer is chosen, so a refused request shows up in Calls as well.
            Calls.Add(call);
            return Refuse ? Task.FromException(new InvalidOperationException("refused")) : Task.CompletedTask;
        }
    }
}
