namespace Quibboku.Game.Board;

/// <summary>The nine picture characters, one per digit. The names are written as text in shared puzzles, so never rename them.</summary>
public enum QUIBB_TYPE
{
    BlueBlob = 1,
    RedHorns = 2,
    GreenAntennae = 3,
    StripedGhost = 4,
    OrangeStar = 5,
    GreyRock = 6,
    PurplePear = 7,
    Skull = 8,
    Rainbow = 9,
}
