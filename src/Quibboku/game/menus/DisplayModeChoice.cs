namespace Quibboku.Game.Menus;

/// <summary>
/// What one display mode means for the three mode toggles and for every tile. A stored value other
/// than 1, 2 or 3 (a damaged preference) turns every toggle off and hides the numerals.
/// </summary>
public readonly record struct DisplayModeChoice(bool PicturesToggle, bool NumbersToggle, bool BothToggle, bool NumeralsVisible, bool PicturesVisible)
{
    /// <summary>The choice for a stored mode value (1 pictures, 2 numerals, 3 both).</summary>
    public static DisplayModeChoice For(int mode) => new(
        PicturesToggle: mode == 1,
        NumbersToggle: mode == 2,
        BothToggle: mode == 3,
        NumeralsVisible: mode is 2 or 3,
        PicturesVisible: mode is 1 or 3);
}
