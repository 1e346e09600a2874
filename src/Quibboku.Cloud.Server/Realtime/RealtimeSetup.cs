namespace Quibboku.Cloud.Server.Realtime;

public static class RealtimeSetup
{
    public static IServiceCollection AddRealtime(this IServiceCollection services) => services;

    public static IEndpointRouteBuilder MapRealtime(this IEndpointRouteBuilder app) => app;
}
