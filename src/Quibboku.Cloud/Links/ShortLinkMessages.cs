namespace Quibboku.Cloud.Links;

/// <summary>Asks the server for a short link to <paramref name="LongLink"/> (http, https or quibboku).</summary>
public sealed record ShortLinkRequest(string LongLink)
{
    /// <summary>Path of the create endpoint, relative to the server's base address.</summary>
    public const string Path = "links";

    /// <summary>Longest long link the server accepts, in characters.</summary>
    public const int MaxLongLinkLength = 2048;
}

/// <summary>The server's answer: the short link and its code.</summary>
public sealed record ShortLinkResponse(string ShortLink, string Code);
