using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Quibboku.Cloud.Server.Hosting;

public static class RequestLimitsSetup
{
    /// <summary>
    /// Applies "Kestrel:Limits" (body, header and request-line sizes, timeouts) to the server. Each
    /// HTTP endpoint also sets a tighter body limit of its own; upgraded WebSocket connections are
    /// bounded by the realtime service instead.
    /// </summary>
    public static void AddRequestLimits(this WebApplicationBuilder builder) =>
        builder.Services.Configure<KestrelServerOptions>(o => builder.Configuration.GetSection("Kestrel:Limits").Bind(o.Limits));
}
