/*
 * Booster kinds with explicit numbers; NONE is zero, the enum's default.
 */
namespace Vorkana.Game.Progress;

public enum BoosterType
{
    NONE = 0,
    HAMMER = 1,
    SWIPE = 2,
    BACK = 3,
}
