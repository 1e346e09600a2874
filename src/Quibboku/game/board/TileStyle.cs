using Quibboku.Engine.Core;

namespace Quibboku.Game.Board;

/// <summary>How a digit looks: the numeral and cell colours and the picture's trigger.</summary>
public sealed record TileStyle(int Number, Color TileColor, Color TextColor, string QuibbAnimatorTrigger);
