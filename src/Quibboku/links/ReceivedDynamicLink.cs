namespace Quibboku.Links;

/// <summary>A link the game received: its full URL text.</summary>
public sealed record ReceivedDynamicLink(string Url);
