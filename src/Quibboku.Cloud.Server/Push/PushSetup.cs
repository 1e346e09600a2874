namespace Quibboku.Cloud.Server.Push;

public static class PushSetup
{
    public static IServiceCollection AddPush(this IServiceCollection services) => services;

    public static IEndpointRouteBuilder MapPush(this IEndpointRouteBuilder app) => app;
}
