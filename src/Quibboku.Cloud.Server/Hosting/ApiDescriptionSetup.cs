/*
 * Sets up the server's OpenAPI document. AddApiDescription registers it with its title and text,
 * Describe attaches tags, types and statuses to an endpoint as it is mapped, and MapApiDescription
 * serves the result.
 */
namespace Quibboku.Cloud.Server.Hosting;

public static class ApiDescriptionSetup
{
    /// <summary>The OpenAPI document of the HTTP endpoints.</summary>
    public static IServiceCollection AddApiDescription(this IServiceCollection services)
    {
        // The name "v1" becomes part of the address, /openapi/v1.json.
        services.AddOpenApi("v1", o => o.AddDocumentTransformer((document, _, _) =>
        {
            document.Info.Title = "Quibboku online services";
            document.Info.Description = "The HTTP endpoints of the server; the realtime tree speaks WebSocket at /realtime (docs/protocol.md). " +
                "Every error answer is application/problem+json with \"detail\", \"error\" and \"message\".";
            return Task.CompletedTask;
        }));
        return services;
    }

    /// <summary>Describes one endpoint: what it does, the JSON it takes and answers, and the error statuses it may answer.</summary>
    public static RouteHandlerBuilder Describe(this RouteHandlerBuilder endpoint, string tag, string summary, Type? request, Type? answer,
        int status = StatusCodes.Status200OK, params int[] errors)
    {
        endpoint.WithTags(tag).WithSummary(summary);
        // Routing reads this metadata too, so a body of another content type can be turned away
        // before the handler runs.
        if (request is not null) endpoint.Accepts(request, "application/json");
        // Without an answer type the status is described as having no body, so no content type is
        // given.
        endpoint.Produces(status, answer, answer is null ? null : "application/json");
        foreach (var error in errors) endpoint.ProducesProblem(error);
        return endpoint;
    }

    /// <summary>Maps GET /openapi/v1.json.</summary>
    public static IEndpointRouteBuilder MapApiDescription(this IEndpointRouteBuilder app)
    {
        app.MapOpenApi();
        return app;
    }
}
