namespace Quibboku.Cloud.Server.Links;

/// <summary>Settings of the short-link service, bound from "Cloud:Links".</summary>
public sealed class ShortLinkOptions
{
    /// <summary>Base of the short links handed out (for example https://q.example.org); empty uses the address the request came to.</summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>Links one install may create per minute. Default 20.</summary>
    public int CreatePerMinute { get; set; } = 20;

    /// <summary>
    /// Hosts a web link may send the browser to straight away (for example quibboku.example). A web
    /// link to any other host shows the "Open in Quibboku" page with the link instead of redirecting,
    /// so the service cannot be used to disguise links to other sites. Default: none.
    /// </summary>
    public string[] RedirectHosts { get; set; } = [];

    /// <summary>Links one address may create per minute, whatever the install ids it sends. Default 100.</summary>
    public int CreatePerMinutePerAddress { get; set; } = 100;
}
