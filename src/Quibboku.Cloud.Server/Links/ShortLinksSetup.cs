namespace Quibboku.Cloud.Server.Links;

public static class ShortLinksSetup
{
    public static IServiceCollection AddShortLinks(this IServiceCollection services) => services;

    public static IEndpointRouteBuilder MapShortLinks(this IEndpointRouteBuilder app) => app;
}
