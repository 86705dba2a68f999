/*
 * Horizontal placement of a label's text; Center is the zero value.
 */
namespace Vorkana.Game.Platform;

public enum TextAlign { Center, Left, Right }
