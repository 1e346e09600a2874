namespace Quibboku.Cloud.Server.Config;

public static class RemoteConfigSetup
{
    public static IServiceCollection AddRemoteConfig(this IServiceCollection services) => services;

    public static IEndpointRouteBuilder MapRemoteConfig(this IEndpointRouteBuilder app) => app;
}
