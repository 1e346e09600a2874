namespace Quibboku.Cloud.Server.Analytics;

public static class AnalyticsCollectorSetup
{
    public static IServiceCollection AddAnalyticsCollector(this IServiceCollection services) => services;

    public static IEndpointRouteBuilder MapAnalyticsCollector(this IEndpointRouteBuilder app) => app;
}
