/*
 * Checks the operator dashboard in two ways: with plain HTTP for who may see it and what the page
 * says, and in headless Chromium for signing in and the drawn charts. Both tests first call
 * StoreSessionAsync, which posts a small known session through the analytics and crash endpoints.
 * They share one server, so the session may arrive twice; exact counts such as "Easy: 2" hold
 * because its record ids are fixed and a repeated id is stored once.
 */
using System.Net;
using System.Net.Http.Json;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Quibboku.Cloud.Analytics;
using Quibboku.Cloud.Http;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Dashboard;

/// <summary>
/// Takes the key from the test class, so the server and the sign-in steps can't drift apart.
/// </summary>
public sealed class DashboardServerFixture() : ServerFixture(new Dictionary<string, string> { ["Cloud__Realtime__OperatorKey"] = DashboardTests.OperatorKey });

public class DashboardTests(DashboardServerFixture fixture) : IClassFixture<DashboardServerFixture>
{
    public const string OperatorKey = "dashboard-operator-key";
    private readonly CloudServerProcess _server = fixture.Server;

    [Fact]
    public async Task Only_a_signed_in_operator_sees_the_figures()
    {
        await StoreSessionAsync();
        // Redirects are not followed, so the test can see the 302 and its Set-Cookie header. The
        // handler still keeps the cookie and sends it with the later requests, which is what signs
        // them in.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = true }) { BaseAddress = _server.BaseUri };

        // Without a cookie the same address answers with the sign-in form. GetStringAsync throws
        // on an error status, so this page must come with a success code.
        var anonymous = await http.GetStringAsync("dashboard");
        Assert.Contains("Operator key", anonymous);
        Assert.DoesNotContain("Games started", anonymous);

        using var wrong = await http.PostAsync("dashboard/login", new FormUrlEncodedContent([new("key", "guess")]));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Contains("That is not the operator key.", await wrong.Content.ReadAsStringAsync());

        using var right = await http.PostAsync("dashboard/login", new FormUrlEncodedContent([new("key", OperatorKey)]));
        Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
        // HttpOnly keeps page scripts from reading the cookie, and SameSite=Strict keeps the
        // browser from sending it along with requests that other sites start.
        var cookie = Assert.Single(right.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);

        var page = await http.GetStringAsync("dashboard");
        Assert.Contains("Games started per level", page);
        Assert.Contains("<title>Easy: 2</title>", page);          // two starts at Easy
        Assert.Contains("<title>2: 1</title>", page);             // one co-op game of two players
        Assert.Contains("<title>rate_us_flow_impression: 1</title>", page);
        Assert.Contains("Crash reports: 1", page);
        Assert.Contains("&lt;b&gt;out of step&lt;/b&gt;", page);   // crash messages are shown as text, not markup

        // The same client asks again afterwards and must get the key form, so signing out has to
        // end the session its cookie stood for.
        using var signOut = await http.PostAsync("dashboard/logout", null);
        Assert.Contains("Operator key", await http.GetStringAsync("dashboard"));
    }

    [Fact]
    public async Task A_browser_signs_in_and_shows_the_session()
    {
        await StoreSessionAsync();
        var options = new ChromeOptions { BinaryLocation = Browser.Chromium };
        options.AddArguments("--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--window-size=1400,1000");
        // Chromium refuses to start as root with its sandbox on, as happens in many containers.
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        // The driver service wants the directory and the file name separately, so the found path
        // is split.
        using var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Browser.Driver)!, Path.GetFileName(Browser.Driver));
        service.SuppressInitialDiagnosticInformation = true;
        using var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));

        driver.Navigate().GoToUrl(new Uri(_server.BaseUri, "dashboard"));
        driver.FindElement(By.Id("key")).SendKeys(OperatorKey + Keys.Enter);
        // Pressing Enter does not wait for the next page. Until calls the function again while it
        // returns null, so this ends when at least four h2 headings are there, or fails after 20
        // seconds.
        var heading = new OpenQA.Selenium.Support.UI.WebDriverWait(driver, TimeSpan.FromSeconds(20))
            .Until(d => d.FindElements(By.TagName("h2")).Count > 3 ? d.FindElements(By.TagName("h2")) : null);

        Assert.Contains(heading, h => h.Text == "Players active per day");
        var bars = driver.FindElements(By.CssSelector("svg.chart rect.bar"));
        Assert.True(bars.Count >= 30 + 5, $"{bars.Count} bars drawn");
        // Read through textContent, because Text returns only rendered text and an SVG title is
        // not drawn.
        Assert.Contains(driver.FindElements(By.CssSelector("svg.chart title")), t => t.GetAttribute("textContent") == "Easy: 2");

        // Optional: a picture is saved only when the variable names a file.
        var shot = Environment.GetEnvironmentVariable("QUIBBOKU_DASHBOARD_SCREENSHOT");
        if (!string.IsNullOrEmpty(shot)) ((ITakesScreenshot)driver).GetScreenshot().SaveAsFile(shot);
    }

    // Two players start Easy, one wins; they share one co-op game; one sees the rate-us flow; one crash.
    private async Task StoreSessionAsync()
    {
        // Dated now, so the session falls within the recent days that the page charts.
        var now = DateTimeOffset.UtcNow;
        // The ids are passed in as constants, not generated. New ids on each call would double the
        // counts when both tests run.
        AnalyticsRecord Event(string id, string name, params AnalyticsParameter[] p) => new(id, AnalyticsRecord.EventType, now, name, Parameters: p.ToList());
        var level = AnalyticsParameter.Text("level_name", "Easy");
        var seed = AnalyticsParameter.Text("game_number_seed", "123");
        await PostAsync("dash-a", AnalyticsBatch.Path, new AnalyticsBatch([
            Event("da1", "level_start", level, seed),
            Event("da2", "level_end", level, AnalyticsParameter.Integer("success", 1), seed),
            Event("da3", "multiplayer_level_start", AnalyticsParameter.Text("level_name", "Medium"), seed, AnalyticsParameter.Integer("is_multiplayer_leader", 1)),
            Event("da4", "rate_us_flow_impression", level, AnalyticsParameter.Integer("total_active_days", 4)),
        ]));
        // db2 has the same level and seed as da3 but comes from a second install, so the page must
        // join the two into one game of two players, shown as "2: 1". Changing the seed on one
        // side would break that.
        await PostAsync("dash-b", AnalyticsBatch.Path, new AnalyticsBatch([
            Event("db1", "level_start", level, seed),
            Event("db2", "multiplayer_level_start", AnalyticsParameter.Text("level_name", "Medium"), seed, AnalyticsParameter.Integer("is_multiplayer_leader", 0)),
        ]));
        // The message contains markup on purpose: the first test looks for it in escaped form.
        await PostAsync("dash-b", CrashReport.Path, new CrashReport("dc1", now, "InvalidOperationException", "Board + scene <b>out of step</b>", AppVersion: "1.0.0"));
    }

    private async Task PostAsync(string installId, string path, object body)
    {
        using var http = new HttpClient { BaseAddress = _server.BaseUri };
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body, options: CloudJson.Options) };
        request.Headers.Add(CloudHeaders.InstallId, installId);
        using var response = await http.SendAsync(request);
        // The server's answer serves as the failure message, so a refused record explains itself.
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    private static class Browser
    {
        public static string Chromium => Find("chromium", "QUIBBOKU_CHROMIUM");
        public static string Driver => Find("chromedriver", "QUIBBOKU_CHROMEDRIVER");

        /// <summary>
        /// A non-empty setting wins and is used as given, without a look at the disk. Otherwise the
        /// PATH folders are tried in order, split at ":" as on Unix: "/usr/local/bin:/usr/bin"
        /// tries /usr/local/bin/chromedriver before /usr/bin/chromedriver. If no folder has the
        /// file, FirstOrDefault gives null and the exception says what to install or set.
        /// </summary>
        private static string Find(string name, string setting) =>
            Environment.GetEnvironmentVariable(setting) is { Length: > 0 } configured ? configured
            : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists)
              ?? throw new InvalidOperationException($"{name} is not installed (test.sh installs it as root; or set {setting}).");
    }
}
