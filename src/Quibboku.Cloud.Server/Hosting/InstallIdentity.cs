using Quibboku.Cloud.Http;

namespace Quibboku.Cloud.Server.Hosting;

/// <summary>Reads the install id a client sends with every request.</summary>
public static class InstallIdentity
{
    /// <summary>The request's install id, or null when it is missing or malformed.</summary>
    public static string? Of(HttpContext context)
    {
        var value = context.Request.Headers[CloudHeaders.InstallId].ToString();
        return CloudHeaders.IsValidInstallId(value) ? value : null;
    }

    /// <summary>The key a per-client limit is counted under: the install id, else the remote address.</summary>
    public static string PartitionKey(HttpContext context) =>
        Of(context) is { } id ? "install:" + id : "address:" + (context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
}
