/*
 * Builds the dashboard's two pages as HTML strings. SignIn and Render each compose a body and hand
 * it to Document, which adds the head and the inline styles. Render fills one StringBuilder in
 * page order: a Section for each chart, drawn by SvgBarChart and followed by its numbers, then the
 * server table and the crash reports. Document and Section insert the markup they are given as it
 * stands, so text from data must pass through Encode before it reaches them.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Quibboku.Cloud.Server.Dashboard;

/// <summary>The dashboard's HTML: self-contained, with its styles inline and no script or font from elsewhere.</summary>
public static class DashboardPage
{
    /// <summary>
    /// A plain raw string, so the CSS braces stand for themselves; Document inserts it as a value,
    /// where they need no doubling either. The chart, bar, axis, scale, label and count classes are
    /// the ones SvgBarChart writes, so a rename must be made in both places.
    /// </summary>
    private const string Style = """
        body{margin:0;font-family:"DejaVu Sans",sans-serif;background:linear-gradient(#1B2A4A,#24386A);color:#EEF2FA;min-height:100vh}
        main{max-width:1400px;margin:0 auto;padding:16px 24px}
        h1{font-size:22px;margin:8px 0 16px} h2{font-size:16px;margin:0 0 8px}
        .grid{display:grid;grid-template-columns:repeat(auto-fit,minmax(420px,1fr));gap:16px}
        section{background:#DCE6F7;color:#1B2A4A;border-radius:10px;padding:12px 16px}
        .chart{width:100%;height:auto} .bar{fill:#E8913A} .bar:hover{fill:#C96A12} .axis{stroke:#1B2A4A;stroke-width:1}
        .scale{font-size:13px;text-anchor:end;fill:#1B2A4A} .label{font-size:12px;text-anchor:middle;fill:#1B2A4A}
        .count{font-size:13px;text-anchor:middle;fill:#1B2A4A}
        table{border-collapse:collapse;width:100%;font-size:12px;margin-top:6px} td,th{padding:2px 6px;border-bottom:1px solid #C3D2EE;text-align:left}
        td.n{text-align:right} details summary{cursor:pointer;font-size:12px;margin-top:4px}
        form.login{max-width:360px;margin:12vh auto;background:#DCE6F7;color:#1B2A4A;padding:24px;border-radius:10px}
        input{font-size:16px;padding:6px;width:100%;box-sizing:border-box;margin:8px 0} button{font-size:16px;padding:6px 16px;background:#E8913A;border:0;border-radius:6px;color:#1B2A4A;font-weight:bold}
        .error{color:#B3261E} header{display:flex;justify-content:space-between;align-items:center}
        """;

    /// <summary>The sign-in form, with <paramref name="error"/> shown above it when there is one.</summary>
    public static string SignIn(string? error) => Document("Quibboku dashboard: sign in", $"""
        <form class="login" method="post" action="/dashboard/login">
        <h1>Quibboku dashboard</h1>
        {(error is null ? "" : $"<p class=\"error\">{HtmlEncoder.Default.Encode(error)}</p>")}
        <label for="key">Operator key</label>
        <input id="key" name="key" type="password" autocomplete="current-password" autofocus required>
        <button type="submit">Sign in</button>
        </form>
        """);

    /// <summary>The figures of <paramref name="report"/>, each chart with its numbers in a table below.</summary>
    public static string Render(DashboardReport report, IReadOnlyList<(string Label, string Value)> server)
    {
        // Cuts the year off a yyyy-MM-dd label, leaving MM-dd so that it fits under a narrow bar.
        // The table below the chart still shows the full day.
        static string Day(string day) => day[5..];
        var body = new StringBuilder();
        body.Append(CultureInfo.InvariantCulture, $"""
            <main><header><h1>Quibboku — the last {report.Days} days to {report.Today} (UTC)</h1>
            <form method="post" action="/dashboard/logout"><button type="submit">Sign out</button></form></header><div class="grid">
            """);
        // A label under every fifth bar: with 30 days these are the bars 0, 5, 10, 15, 20 and 25,
        // as labels under all of them would overlap.
        Section(body, "Players active per day", SvgBarChart.Render("Players active per day", report.ActivePerDay, 5, Day), report.ActivePerDay);
        Section(body, "New players per day", SvgBarChart.Render("New players per day", report.NewPerDay, 5, Day), report.NewPerDay);
        Section(body, "Games started per level", SvgBarChart.Render("Games started per level", report.StartedPerLevel), report.StartedPerLevel);
        Section(body, "Games won per level", SvgBarChart.Render("Games won per level", report.WonPerLevel), report.WonPerLevel);
        Section(body, "Co-op games by number of players", SvgBarChart.Render("Co-op games by number of players", report.CoopGamesBySize), report.CoopGamesBySize);
        // Labels every bar, in the shortened form; the hover text and the table keep the full
        // event name.
        Section(body, "Rate-us flow", SvgBarChart.Render("Rate-us flow", report.RateUs, 1, ShortRateUsName), report.RateUs);
        body.Append("<section><h2>Server</h2><table>");
        // Health check names and statuses come from the caller as plain text, so both are encoded
        // here.
        foreach (var (label, value) in server) body.Append(CultureInfo.InvariantCulture, $"<tr><td>{Encode(label)}</td><td class=\"n\">{Encode(value)}</td></tr>");
        body.Append("</table></section>");
        body.Append(CultureInfo.InvariantCulture, $"<section><h2>Crash reports: {report.CrashCount}</h2>");
        body.Append("<table><tr><th>Time (UTC)</th><th>Exception</th><th>Message</th><th>Version</th></tr>");
        // The slice keeps the first 19 characters, the length of yyyy-MM-ddTHH:mm:ss, and drops
        // fractions and zone. It throws on a shorter text, so stored timestamps must be at least
        // that long. Exception type, message and version come from the reports and are encoded as
        // text.
        foreach (var crash in report.LatestCrashes)
            body.Append(CultureInfo.InvariantCulture, $"<tr><td>{Encode(crash.Time[..19])}</td><td>{Encode(crash.ExceptionType)}</td><td>{Encode(crash.Message)}</td><td>{Encode(crash.AppVersion)}</td></tr>");
        body.Append("</table></section></div></main>");
        return Document("Quibboku dashboard", body.ToString());
    }

    /// <summary>
    /// Appends one card: heading, chart and a collapsed table of the same values. The chart must be
    /// finished markup, since encoding it here would show its tags as text; title and labels are
    /// encoded here.
    /// </summary>
    private static void Section(StringBuilder body, string title, string chart, IReadOnlyList<DashboardValue> values)
    {
        body.Append(CultureInfo.InvariantCulture, $"<section><h2>{Encode(title)}</h2>{chart}<details><summary>Numbers</summary><table>");
        foreach (var value in values)
            body.Append(CultureInfo.InvariantCulture, $"<tr><td>{Encode(value.Label)}</td><td class=\"n\">{value.Value}</td></tr>");
        body.Append("</table></details></section>");
    }

    /// <summary>
    /// Strips the parts the event names share: "rate_us_enjoy_yes_clicked" becomes "enjoy_yes" and
    /// "rate_us_flow_impression" becomes "impression". A name without these parts comes back
    /// unchanged.
    /// </summary>
    private static string ShortRateUsName(string name) =>
        name.Replace("rate_us_", "", StringComparison.Ordinal).Replace("_clicked", "", StringComparison.Ordinal).Replace("flow_", "", StringComparison.Ordinal);

    private static string Encode(string text) => HtmlEncoder.Default.Encode(text);

    /// <summary>
    /// Encodes the title but not the body, which is already HTML when it arrives.
    /// </summary>
    private static string Document(string title, string body) => $"""
        <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{Encode(title)}</title><style>{Style}</style></head><body>{body}</body></html>
        """;
}
