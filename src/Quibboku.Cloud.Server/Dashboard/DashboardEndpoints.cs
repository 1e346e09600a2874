using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Hosting;
using Quibboku.Cloud.Server.Realtime;

namespace Quibboku.Cloud.Server.Dashboard;

/// <summary>GET /dashboard, POST /dashboard/login and POST /dashboard/logout.</summary>
public static class DashboardEndpoints
{
    /// <summary>The dashboard for a signed-in operator, the sign-in form for anyone else.</summary>
    public static async Task<IResult> Show(HttpContext context, DashboardSessions sessions, DashboardQueries queries, HealthCheckService health)
    {
        NoCaching(context);
        try
        {
            if (!await sessions.IsValidAsync(context.Request.Cookies[DashboardSessions.CookieName]))
                return Results.Content(DashboardPage.SignIn(null), "text/html; charset=utf-8");
        }
        catch (DashboardSessionsUnavailableException)
        {
            return SignInPage(SessionsUnavailable, StatusCodes.Status503ServiceUnavailable);
        }
        var report = queries.Read();
        var checks = await health.CheckHealthAsync(context.RequestAborted);
        var server = checks.Entries.Select(e => (e.Key, e.Value.Status.ToString())).Prepend(("Overall", checks.Status.ToString())).ToList();
        return Results.Content(DashboardPage.Render(report, server), "text/html; charset=utf-8");
    }

    /// <summary>Checks the operator key of the sign-in form and starts a session.</summary>
    public static async Task<IResult> SignIn(HttpContext context, DashboardSessions sessions, IOptions<RealtimeOptions> options, OperatorKeyGuard guard)
    {
        NoCaching(context);
        var form = context.Request.HasFormContentType ? await context.Request.ReadFormAsync(context.RequestAborted) : null;
        var key = form?["key"].ToString() ?? "";
        if (options.Value.OperatorKey.Length == 0)
            return SignInPage("The dashboard is off: the server has no operator key (Cloud:Realtime:OperatorKey).", StatusCodes.Status403Forbidden);
        // Wrong keys count against the address together with those tried on the other operator endpoints.
        switch (await guard.CheckAsync(OperatorKeyGuard.AddressOf(context), key, options.Value.OperatorKey, "dashboard operator key"))
        {
            case KeyCheck.Throttled:
                return SignInPage("Too many wrong keys from this address; try again in a minute.", StatusCodes.Status429TooManyRequests);
            case KeyCheck.Refused:
                return SignInPage("That is not the operator key.", StatusCodes.Status401Unauthorized);
        }
        string session;
        try
        {
            session = await sessions.StartAsync();
        }
        catch (DashboardSessionsUnavailableException)
        {
            return SignInPage(SessionsUnavailable, StatusCodes.Status503ServiceUnavailable);
        }
        context.Response.Cookies.Append(DashboardSessions.CookieName, session, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = context.Request.IsHttps,
            Path = "/dashboard",
            MaxAge = DashboardSessions.Lifetime,
        });
        return Results.Redirect("/dashboard", permanent: false, preserveMethod: false);
    }

    /// <summary>Ends the operator's session.</summary>
    public static async Task<IResult> SignOut(HttpContext context, DashboardSessions sessions)
    {
        try
        {
            await sessions.EndAsync(context.Request.Cookies[DashboardSessions.CookieName]);
        }
        catch (DashboardSessionsUnavailableException)
        {
            // The cookie is removed all the same; the stored session runs out with its lifetime.
        }
        context.Response.Cookies.Delete(DashboardSessions.CookieName, new CookieOptions { Path = "/dashboard" });
        return Results.Redirect("/dashboard");
    }

    private const string SessionsUnavailable =
        "The dashboard cannot check sign-ins just now (the cluster's Redis does not answer); try again in a minute.";

    private static IResult SignInPage(string error, int status) =>
        Results.Content(DashboardPage.SignIn(error), "text/html; charset=utf-8", statusCode: status);

    private static void NoCaching(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        // Everything is blocked except what the pages use: the inline style element and forms
        // posting back to this server. A script, font or outside resource added to DashboardPage
        // will not load until this policy names it.
        context.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; form-action 'self'; frame-ancestors 'none'";
    }
}
