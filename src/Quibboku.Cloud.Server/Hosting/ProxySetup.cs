using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;

namespace Quibboku.Cloud.Server.Hosting;

/// <summary>Settings for running behind a TLS proxy, bound from "Cloud:Proxy".</summary>
public sealed class ProxyOptions
{
    /// <summary>Addresses of the proxies whose X-Forwarded-For and X-Forwarded-Proto are believed (for example 127.0.0.1). Default: none.</summary>
    public string[] KnownProxies { get; set; } = [];

    /// <summary>Networks of such proxies in CIDR form (for example 10.0.0.0/8). Default: none.</summary>
    public string[] KnownNetworks { get; set; } = [];
}

public static class ProxySetup
{
    /// <summary>Binds and checks <see cref="ProxyOptions"/>.</summary>
    public static IServiceCollection AddProxySupport(this IServiceCollection services)
    {
        services.AddCheckedOptions<ProxyOptions>("Cloud:Proxy", (o, rules) =>
        {
            foreach (var proxy in o.KnownProxies)
                rules.Check(IPAddress.TryParse(proxy, out _), nameof(o.KnownProxies), $"holds \"{proxy}\", which is not an IP address");
            foreach (var network in o.KnownNetworks)
                rules.Check(System.Net.IPNetwork.TryParse(network, out _), nameof(o.KnownNetworks), $"holds \"{network}\", which is not a network such as 10.0.0.0/8");
        });
        return services;
    }

    /// <summary>
    /// Takes the client's address and scheme from the forwarded headers of the configured proxies
    /// only, so each player behind the proxy is counted on their own in the per-address limits.
    /// With no proxy configured the headers are ignored: anyone could send them.
    /// </summary>
    public static void UseProxySupport(this WebApplication app)
    {
        var proxy = app.Services.GetRequiredService<IOptions<ProxyOptions>>().Value;
        if (proxy.KnownProxies.Length == 0 && proxy.KnownNetworks.Length == 0) return;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var address in proxy.KnownProxies) options.KnownProxies.Add(IPAddress.Parse(address));
        foreach (var network in proxy.KnownNetworks) options.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(network));
        app.UseForwardedHeaders(options);
    }
}
