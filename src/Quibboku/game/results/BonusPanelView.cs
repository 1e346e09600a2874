using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Game.Results;

/// <summary>The bonus panel's images: the "great job" badge over its background, or the header over the front colour.</summary>
public sealed class BonusPanelView : Component
{
    public Image? GreatJobImage, BonusHeaderImage, BonusBackground, BonusFrontColor;

    /// <summary>The badge and background shown; header and front colour hidden.</summary>
    public void ShowGreatJob()
    {
        GreatJobImage?.Owner.SetActive(true);
        BonusBackground?.Owner.SetActive(true);
        BonusHeaderImage?.Owner.SetActive(false);
        BonusFrontColor?.Owner.SetActive(false);
    }
}
