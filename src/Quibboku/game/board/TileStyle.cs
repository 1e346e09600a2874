using Quibboku.Engine.Core;

namespace Quibboku.Game.Board;

/// <summary>
/// How a digit looks: the numeral and cell colours, the picture's trigger, and the character's own colour
/// (the numeral's underline in the numerals-only mode).
/// </summary>
public sealed record TileStyle(int Number, Color TileColor, Color TextColor, string QuibbAnimatorTrigger, Color CharacterColor);
