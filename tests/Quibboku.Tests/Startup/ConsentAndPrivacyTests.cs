/*
 * Tests the consent form service and the privacy opt-in, with the test class playing their stores
 * and views. Calls to the views go into _events, and the stored answer lives in a field, so a
 * second service built over the same instance acts as the next run of the game. The dialog does
 * not answer by itself: it keeps its callback in _pendingAnswer until the test calls it.
 */
using Quibboku.Game.Startup;

namespace Quibboku.Tests.Startup;

public sealed class ConsentAndPrivacyTests : IConsentStore, IConsentDialog, IPrivacyOptInView, IPrivacyAcceptanceStore
{
    private ConsentAnswer _stored;
    /// <summary>
    /// While set, reading and writing the answer both throw, as a broken disk would.
    /// </summary>
    private bool _storeFails;
    private readonly List<string> _events = [];
    private Action<ConsentAnswer>? _pendingAnswer;

    ConsentAnswer IConsentStore.Answer
    {
        get => _storeFails ? throw new IOException("disk gone") : _stored;
        set => _stored = _storeFails ? throw new IOException("disk gone") : value;
    }

    void IConsentDialog.Show(ConsentDialogKind kind, ConsentAnswer current, Action<ConsentAnswer> answered)
    {
        _events.Add($"dialog:{kind}:{current}");
        _pendingAnswer = answered;
    }

    void IPrivacyOptInView.Show(string title, string richContent) => _events.Add($"show:{title}");
    void IPrivacyOptInView.Hide() => _events.Add("hide");
    public bool AcceptedPrivacyPolicy { get; set; }
    public DateTime LastPrivacyPolicyAcceptedDate { get; set; }

    /// <summary>
    /// Builds a new service over the same store and runs the info update the other calls build on.
    /// The callback fills the list with null for success or with an error text.
    /// </summary>
    private (ConsentFormService Service, List<string?> Results) UpdatedService()
    {
        var service = new ConsentFormService(this, this);
        var results = new List<string?>();
        service.RequestConsentInfoUpdate(e => results.Add(e));
        return (service, results);
    }

    [Fact]
    public void The_form_is_asked_once_and_its_answer_kept_then_offered_as_privacy_options()
    {
        var (service, results) = UpdatedService();
        Assert.True(service.ConsentFormRequired);
        Assert.False(service.PrivacyOptionsRequired);
        service.LoadAndShowConsentFormIfRequired(e => results.Add("dismissed"));
        // The dialog is open but unanswered here; the answer is stored only once the callback
        // below is invoked.
        Assert.Equal(["dialog:ConsentForm:Unknown"], _events);
        _pendingAnswer!(ConsentAnswer.Denied);
        Assert.Equal(ConsentAnswer.Denied, _stored);

        // The next run finds the answer: no form, the privacy options instead.
        (service, results) = UpdatedService();
        service.LoadAndShowConsentFormIfRequired(e => results.Add("dismissed"));
        // With an answer in the store, the dismissed callback comes at once and no dialog opens.
        // The list is the new one from the second service, so nothing from the first run is in it.
        Assert.Equal([null, "dismissed"], results);
        Assert.True(service.PrivacyOptionsRequired);
        service.ShowPrivacyOptionsForm(_ => { });
        Assert.Equal("dialog:PrivacyOptions:Denied", _events[^1]);
        // The privacy options can change an earlier refusal, and the new answer must reach both
        // the service and the store.
        _pendingAnswer!(ConsentAnswer.Granted);
        Assert.True(service.ConsentGranted);
        Assert.Equal(ConsentAnswer.Granted, _stored);
    }

    [Fact]
    public void An_unreadable_answer_is_reported_as_an_error_and_grants_nothing()
    {
        // A granted answer is in the store before reading fails, so the test shows that consent is
        // not assumed when the answer cannot be read.
        _stored = ConsentAnswer.Granted;
        _storeFails = true;
        var (service, results) = UpdatedService();
        Assert.Contains("disk gone", Assert.Single(results));
        Assert.False(service.ConsentGranted);
    }

    /// <summary>
    /// Only the absolute http, https and mailto links are passed on; other schemes, a relative
    /// path, an empty id and null open nothing.
    /// </summary>
    [Theory]
    [InlineData("https://quibboku.example/privacy", true)]
    [InlineData("http://quibboku.example/privacy", true)]
    [InlineData("mailto:support@quibboku.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_tap_opens_only_web_and_mail_links(string? linkId, bool opened)
    {
        var opens = new List<string>();
        var optIn = new PrivacyOptIn(this, this, opens.Add, () => DateTime.UtcNow, () => { });
        optIn.OnContentLinkTapped(linkId);
        Assert.Equal(opened ? [linkId!] : [], opens);
    }

    [Fact]
    public void Play_records_the_acceptance_in_utc_hides_the_panel_and_starts_the_game()
    {
        // The clock is passed in as a function, so the recorded date can be compared exactly.
        var now = new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        var optIn = new PrivacyOptIn(this, this, _ => { }, () => now, () => _events.Add("init"));
        optIn.showPrivacyPolicyOptIn("First Things First!", "text");
        optIn.OnPrivacyPolicyPlayButtonPressed();

        // The panel must be hidden before the game is initialised, hence the comparison of the
        // whole list in order.
        Assert.Equal(["show:First Things First!", "hide", "init"], _events);
        Assert.True(AcceptedPrivacyPolicy);
        Assert.Equal(now, LastPrivacyPolicyAcceptedDate);
    }
}
