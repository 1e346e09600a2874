/*
 * Registers the dashboard's services and maps its three routes; AddDashboard must run before the
 * app is built, as the handlers take DashboardSessions and DashboardQueries from the container.
 */
namespace Quibboku.Cloud.Server.Dashboard;

public static class DashboardSetup
{
    /// <summary>Registers the dashboard's sessions and queries.</summary>
    public static IServiceCollection AddDashboard(this IServiceCollection services)
    {
        // Must be a singleton: session ids live in this object's memory, so a new instance per
        // request would know none of them.
        services.AddSingleton<DashboardSessions>();
        services.AddSingleton<DashboardQueries>();
        return services;
    }

    /// <summary>Maps the operator's dashboard under /dashboard.</summary>
    public static IEndpointRouteBuilder MapDashboard(this IEndpointRouteBuilder app)
    {
        app.MapGet("/dashboard", DashboardEndpoints.Show);
        app.MapPost("/dashboard/login", DashboardEndpoints.SignIn).DisableAntiforgery();
        app.MapPost("/dashboard/logout", DashboardEndpoints.SignOut).DisableAntiforgery();
        return app;
    }
}
