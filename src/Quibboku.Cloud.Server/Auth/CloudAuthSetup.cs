namespace Quibboku.Cloud.Server.Auth;

public static class CloudAuthSetup
{
    public static IServiceCollection AddCloudAuth(this IServiceCollection services) => services;

    public static IApplicationBuilder UseCloudAuth(this IApplicationBuilder app) => app;

    public static IEndpointRouteBuilder MapAuth(this IEndpointRouteBuilder app) => app;
}
