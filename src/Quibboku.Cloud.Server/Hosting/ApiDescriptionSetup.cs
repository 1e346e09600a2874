namespace Quibboku.Cloud.Server.Hosting;

public static class ApiDescriptionSetup
{
    /// <summary>The OpenAPI document of the HTTP endpoints.</summary>
    public static IServiceCollection AddApiDescription(this IServiceCollection services)
    {
        services.AddOpenApi("v1", o => o.AddDocumentTransformer((document, _, _) =>
        {
            document.Info.Title = "Quibboku online services";
            document.Info.Description = "The HTTP endpoints of the server; the realtime tree speaks WebSocket at /realtime (docs/protocol.md). " +
                "Every error answer is application/problem+json with \"detail\", \"error\" and \"message\".";
            return Task.CompletedTask;
        }));
        return services;
    }

    /// <summary>Maps GET /openapi/v1.json.</summary>
    public static IEndpointRouteBuilder MapApiDescription(this IEndpointRouteBuilder app)
    {
        app.MapOpenApi();
        return app;
    }
}
