using Quibboku.Engine.Core;

namespace Quibboku.Game.Coop;

/// <summary>The colour of each co-op player, given in the order players are first seen; never cleared.</summary>
public sealed class CoopColors
{
    /// <summary>Cyan, red, green; the first player takes red, the second green, the third cyan.</summary>
    public static readonly Color[] userColors = [new(0, 255, 255), new(255, 0, 0), new(0, 255, 0)];

    private readonly Dictionary<string, Color> userToColorDictionary = new(StringComparer.Ordinal);

    public Color getColorByUser(string user)
    {
        if (!userToColorDictionary.TryGetValue(user, out var colour))
            userToColorDictionary[user] = colour = userColors[(userToColorDictionary.Count + 1) % 3];
        return colour;
    }
}
