using Quibboku.Game;

namespace Quibboku.Links;

/// <summary>What the controller subscribes to at the end of its start-up: received links and push messages.</summary>
public static class LinkSubscriptions
{
    /// <summary>Makes the links act on <paramref name="game"/> and starts taking received links.</summary>
    public static void Subscribe(GameManager game)
    {
        var links = GameLinks.Use(game);
        if (game.Play.Coop is { } coop) links.Coop = new Game.Coop.CoopLinkTarget(game, coop.Manager);
        var push = Push.PushMessages.Use(game);
        links.SubscribeToPush = push.SubscribeToPush;
        DynamicLinkManager.instance.DynamicLinkReceived += game.OnDynamicLink;
        push.SubscribeToPush();
    }

    /// <summary>Stops taking received links.</summary>
    public static void Unsubscribe(GameManager game)
    {
        if (DynamicLinkManager.Existing is { } manager) manager.DynamicLinkReceived -= game.OnDynamicLink;
        Push.PushMessages.Current?.UnsubscribeFromPush();
    }
}
