/*
 * Tells which phase UIManager is in; PauseVeil rises only in GAME.
 */
namespace Vorkana.Game.UI;

public enum State
{
    MENU = 0,
    PREGAME = 1,
    GAME = 2,
    LOSE = 3,
}
