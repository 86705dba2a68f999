/*
 * Starts one named effect at a time in a new test game, steps the clock frame by frame and checks
 * on which frame the effect lands. The table and the switch in Start share their strings: each
 * case prepares the board, triggers the effect and returns a predicate that tells when it has
 * landed. FrameWhen polls that predicate after each frame. A setup must therefore end at the
 * moment its effect is timed from, because frames stepped before the predicate is returned are not
 * counted.
 */
using System.Numerics;
using Vorkana.Game.Core;
using Vorkana.Game.Platform;

namespace Vorkana.Tests;

/// <summary>
/// When each timed effect lands, counted in 1/60 s frames of the fake clock from the moment it
/// starts: a duration or wait off by a tenth of a second is six frames off and fails.
/// </summary>
public class TimingTests
{
    /// <summary>
    /// One frame in seconds, for waits that cost a whole extra frame: 0.95 s is 57 frames, so the
    /// hammer's merge check is expected on frame 58.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Expected seconds for each effect. A drop slides over 7 minus its row rows, so row 3 gives 4
    /// × 0.025 = 0.1 s, or 6 frames. A string without a case in Start throws an ArgumentException,
    /// so the two must change together.
    /// </summary>
    public static TheoryData<string, float> Timings => new()
    {
        // A drop slides 0.025 s per row it passes, from above the top row to its cell.
        { "drop to row 0", 0.175f },
        { "drop to row 3", 0.1f },
        { "drop to row 6", 0.025f },
        { "merge check after a drop", 0.175f },
        { "merge check after a merge at the top", 0.25f },
        { "highlight fades", 0.5f },
        // A tile's level change.
        { "level change pops to 1.25", 0.1f },
        { "level change pops back", 0.2f },
        { "level change body fades back", 0.25f },
        { "level change ring bursts", 0.25f },
        // A fall takes 0.1 s per row.
        { "fall of one row", 0.1f },
        { "fall of three rows", 0.3f },
        // From the moment a group melts.
        { "melting tile slides in", 0.1f },
        { "main tile changes", 0.1f },
        { "fall after a melt", 0.35f },
        { "next merge check after the fall", 0.7f },
        // From the hammer's blow: the shrink, then the merge check's two waits and a frame.
        { "hammer shrink", 0.25f },
        { "hammer fall", 0.6f },
        { "hammer merge check", 0.95f + Frame },
        // From the second swipe tap.
        { "swipe exchange", 0.3f },
        { "swipe merge check", 0.55f },
        // The unlock after the turn; the removal after the unlock closes, and after the removal closes.
        { "unlock popup after the turn", 0.25f },
        { "removal popup after the unlock closes", 0.25f },
        { "removal shrink starts", 0.35f },
        { "removal tiles gone", 0.6f },
        { "removal merge check", 0.6f + Frame },
        { "removal fall", 0.6f + Frame + 0.35f },
        // Popups.
        { "popup grows", 0.15f },
        { "backdrop dims", 0.15f },
        { "own backdrop dims", 0.25f },
        { "closed popup hides", 0.15f },
        { "backdrop hides", 0.15f },
        { "rating closes its popup", 0.5f },
    };

    /// <summary>
    /// Expected times may fall between two frames: 0.175 s is 10.5 frames, so frames 10 and 11 pass
    /// while 9 and 12 fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timings))]
    public void Each_timed_effect_lands_on_its_frame(string what, float seconds)
    {
        using var g = BoosterTests.Rich(bestLevel: 30);
        g.Data.Prefs.SetString("rated", "true");
        var done = Start(g, what);
        var frame = FrameWhen(g, done);
        var expected = seconds * 60;
        // The extra 0.001 keeps float rounding from rejecting a result that is exactly one frame
        // away.
        Assert.True(Math.Abs(frame - expected) <= 1.001f, $"{what}: at frame {frame}, expected {expected:0.#} ± 1");
    }

    /// <summary>Steps whole frames and returns the first one after which <paramref name="done"/> holds.</summary>
    private static int FrameWhen(TestGame g, Func<bool> done)
    {
        // A predicate that holds from the start would be reported as frame 1 without measuring
        // anything.
        Assert.False(done(), "done before it started");
        for (var frame = 1; frame <= 300; frame++)
        {
            g.Step();
            if (done())
            {
                return frame;
            }
        }
        throw new Xunit.Sdk.XunitException("never happened within 5 s");
    }

    /// <summary>
    /// Stops on the first frame where the condition holds, which makes that frame the zero point of
    /// the count that follows. The condition is tested before each step, so one that already holds
    /// costs no frame; the limit is 600 frames, or 10 s.
    /// </summary>
    private static void RunUntil(TestGame g, Func<bool> condition)
    {
        for (var i = 0; i < 600 && !condition(); i++)
        {
            g.Step();
        }
        Assert.True(condition(), "the effect never started");
    }

    private static bool Near(float a, float b) => Math.Abs(a - b) < 1e-4f;

    /// <summary>
    /// Compares positions rather than the link between tile and cell, because a dropped tile is
    /// linked to its cell before it has moved there.
    /// </summary>
    private static bool At(Item tile, Square cell) => Vector3.Distance(tile.Owner.Position, cell.Owner.Position) < 1e-4f;

    /// <summary>
    /// The log also holds earlier sounds, so callers take this count before the trigger and then
    /// wait for a higher one.
    /// </summary>
    private static int Count(TestGame g, string sound) => g.Sound.Played.Count(s => s == sound);

    /// <summary>
    /// Sets the effect up and starts it, between frames or on the frame just stepped (a release);
    /// the next frame is frame 1. Returns when it has landed.
    /// </summary>
    private static Func<bool> Start(TestGame g, string what)
    {
        switch (what)
        {
            case "drop to row 0":
                return Drop(g, 0);
            case "drop to row 3":
                return Drop(g, 3);
            case "drop to row 6":
                return Drop(g, 6);
            case "merge check after a drop":
                {
                    g.Queue.next[0] = 5;
                    g.Hold(g.CellPoint(1, 0));
                    g.Release(g.CellPoint(1, 0));
                    // The move count shows that the release was taken; without it, a board left
                    // idle because nothing dropped would also pass as settled.
                    return () => g.Game.Moves > 0 && !g.Game.Settling;
                }
            case "merge check after a merge at the top":
                {
                    // Fills the column with 20 and 21 in turn and a 5 on top, so the queued 5
                    // finds no free cell and can only merge into that top tile.
                    for (var r = 0; r < 7; r++)
                    {
                        g.PlaceTile(0, r, r == 6 ? 5 : 20 + r % 2);
                    }
                    g.Queue.next[0] = 5;
                    g.Hold(g.CellPoint(0, 0));
                    g.Release(g.CellPoint(0, 0));
                    return () => g.Game.Moves > 0 && !g.Game.Settling;
                }
            case "highlight fades":
                {
                    g.Board.SelectCol(2);
                    var hl = g.Board.GetSquare(2, 3)!.hlRenderer;
                    g.Board.UnselectCol(2, true);
                    return () => Near(hl.Color.A, 0f);
                }
            case "level change pops to 1.25":
            case "level change pops back":
            case "level change body fades back":
            case "level change ring bursts":
                return LevelChange(g, what);
            case "fall of one row":
                return Fall(g, 1);
            case "fall of three rows":
                return Fall(g, 3);
            case "melting tile slides in":
            case "main tile changes":
            case "fall after a melt":
            case "next merge check after the fall":
                return Melt(g, what);
            case "hammer shrink":
            case "hammer fall":
            case "hammer merge check":
                {
                    // Column 0 holds 5, 9, 5 from the bottom. With the 9 gone the upper 5 falls
                    // onto the lower one, so one setup shows the shrink, the fall and the merge
                    // that proves the check ran.
                    var bottom = g.PlaceTile(0, 0, 5);
                    var hit = g.PlaceTile(0, 1, 9);
                    var top = g.PlaceTile(0, 2, 5);
                    g.Game.Hammer(g.Board.GetSquare(0, 1)!);
                    return what switch
                    {
                        "hammer shrink" => () => hit.Destroyed,
                        "hammer fall" => () => top.square?.row == 1,
                        _ => () => bottom.destroying || top.destroying,
                    };
                }
            case "swipe exchange":
            case "swipe merge check":
                {
                    // Row 0 holds 5, empty, empty, 9, 5. Exchanging columns 0 and 3 brings the
                    // first 5 next to the one in column 4, which gives the merge check a pair to
                    // find.
                    var a = g.PlaceTile(0, 0, 5);
                    g.PlaceTile(3, 0, 9);
                    var c = g.PlaceTile(4, 0, 5);
                    g.Game.Swipe(g.Board.GetSquare(0, 0)!);
                    var second = g.Board.GetSquare(3, 0)!;
                    g.Game.Swipe(second);
                    return what == "swipe exchange" ? () => a.square == second : () => a.destroying || c.destroying;
                }
            case "unlock popup after the turn":
                {
                    // The 7 dropped into column 1 lands beside this one and the pair makes an 8,
                    // one above the best level set here. The count starts once that turn has
                    // settled, not at the tap.
                    g.PlaceTile(0, 0, 7);
                    g.Data.Level = 7;
                    g.Queue.next[0] = 7;
                    g.Tap(1);
                    RunUntil(g, () => !g.Game.Settling);
                    return () => g.UI.openedPopups.Contains(g.UI.GetPopUp("UnlockTile")!);
                }
            case "removal popup after the unlock closes":
                {
                    // A tile low enough to go, or no popup names it.
                    g.PlaceTile(0, 0, 1);
                    g.Data.Level = 13;
                    g.UI.OpenPopup("UnlockTile");
                    // Waits 18 frames, twice the 0.15 s a popup takes to grow, so the close starts
                    // from a fully open popup.
                    g.Host.Run(0.3f);
                    g.UI.ClosePopup("UnlockTile");
                    return () => g.UI.openedPopups.Contains(g.UI.GetPopUp("RemoveTile")!);
                }
            case "removal shrink starts":
            case "removal tiles gone":
            case "removal merge check":
            case "removal fall":
                {
                    // Only the 1 is removed. The 20 above it falls to row 0 beside the 21, which
                    // it does not match, so no merge disturbs the timing.
                    var low = g.PlaceTile(0, 0, 1);
                    var above = g.PlaceTile(0, 1, 20);
                    g.PlaceTile(1, 0, 21);
                    g.Data.Level = 13;
                    g.UI.RemoveTile(1);
                    RunUntil(g, () => g.UI.IsShowing("RemoveTile"));
                    g.Host.Run(0.3f);
                    var scale = low.Owner.LocalScale.X;
                    g.UI.ClosePopup("RemoveTile");
                    // Counted from the close, the shrink starts at 0.35 s, the tile is gone at 0.6
                    // s, Settling turns on a frame later and the tile above is linked to row 0
                    // another 0.35 s on.
                    return what switch
                    {
                        "removal shrink starts" => () => low.Owner.LocalScale.X < scale,
                        "removal tiles gone" => () => low.Destroyed,
                        "removal merge check" => () => g.Game.Settling,
                        _ => () => above.square?.row == 0,
                    };
                }
            case "popup grows":
            case "backdrop dims":
                {
                    var popup = g.UI.GetPopUp("PlaySettings")!;
                    g.UI.OpenPopup("PlaySettings");
                    var backdrop = g.UI.popUpBG.GetComponent<UiImage>()!;
                    return what == "popup grows" ? () => Near(popup.LocalScale.X, 1f) : () => Near(backdrop.Color.A, 0.6f);
                }
            case "own backdrop dims":
                {
                    var own = g.UI.GetPopUp("DailyBonus")!.Child("BG")!.GetComponent<UiImage>()!;
                    g.UI.OpenPopup("DailyBonus");
                    return () => Near(own.Color.A, 0.8f);
                }
            case "closed popup hides":
            case "backdrop hides":
                {
                    var popup = g.UI.GetPopUp("PlaySettings")!;
                    g.UI.OpenPopup("PlaySettings");
                    // Lets the opening animation end first, so that only the closing is timed.
                    g.Host.Run(0.3f);
                    g.UI.ClosePopup("PlaySettings");
                    return what == "closed popup hides" ? () => !popup.ActiveSelf : () => !g.UI.popUpBG.ActiveSelf;
                }
            case "rating closes its popup":
                {
                    var rate = g.UI.GetPopUp("Rate")!;
                    g.UI.OpenPopup("Rate");
                    g.Host.Run(0.3f);
                    g.UI.Review(5);
                    return () => !g.UI.openedPopups.Contains(rate);
                }
            default:
                throw new ArgumentException(what);
        }
    }

    /// <summary>A drop released into column 1 over <paramref name="row"/> filled cells; lands as it reaches its cell.</summary>
    private static Func<bool> Drop(TestGame g, int row)
    {
        for (var r = 0; r < row; r++)
        {
            g.PlaceTile(1, r, 20 + r % 2);
        }
        g.Queue.next[0] = 5;
        g.Hold(g.CellPoint(1, 0));
        var cell = g.Board.GetSquare(1, row)!;
        var collisions = Count(g, "Collision");
        g.Release(g.CellPoint(1, 0));
        // The cell can hold the tile while it is still sliding, so its position and a new
        // Collision sound are needed to tell that it has landed.
        return () => cell.item is { } tile && At(tile, cell) && Count(g, "Collision") > collisions;
    }

    /// <summary>
    /// Raises a 5 to 6 and returns the predicate for one part of the animation. Two of the
    /// predicates keep state, so they must be polled after every frame, as FrameWhen does.
    /// </summary>
    private static Func<bool> LevelChange(TestGame g, string what)
    {
        var tile = g.PlaceTile(0, 0, 5);
        var s = tile.Owner.LocalScale.X;
        var ring = tile.circle.Owner;
        tile.next = 1;
        tile.Change(0);
        // The tile has its normal scale both before the pop and after it, and the ring's end state
        // is zero scale. These flags record that the peak or the burst was seen, so the starting
        // state is not taken for the end.
        var peaked = false;
        var burst = false;
        return what switch
        {
            "level change pops to 1.25" => () => Near(tile.Owner.LocalScale.X, 1.25f * s),
            "level change pops back" => () =>
            {
                peaked |= Near(tile.Owner.LocalScale.X, 1.25f * s);
                return peaked && Near(tile.Owner.LocalScale.X, s);
            }
            ,
            "level change body fades back" => () => tile.spriteRenderer.Color == g.Data.ElementColor(6),
            _ => () =>
            {
                burst |= ring.LocalScale.X > 0;
                return burst && ring.LocalScale == Vector3.Zero;
            }
            ,
        };
    }

    /// <summary>A tile left <paramref name="rows"/> rows above the bottom of an empty column falls.</summary>
    private static Func<bool> Fall(TestGame g, int rows)
    {
        var tile = g.PlaceTile(0, rows, 9);
        var bottom = g.Board.GetSquare(0, 0)!;
        var collisions = Count(g, "Collision");
        tile.Fall();
        return () => At(tile, bottom) && Count(g, "Collision") > collisions;
    }

    /// <summary>
    /// A pair melts side by side in row 0; the 4 above the melting tile falls beside the new 4 and
    /// the next check merges them.
    /// </summary>
    private static Func<bool> Melt(TestGame g, string what)
    {
        // Row 0 holds 3, 3 with a 4 over the left one. The pair becomes a 4 in column 1, the upper
        // 4 falls into column 0 beside it, and the next check finds two 4s.
        var above = g.PlaceTile(0, 1, 4);
        var melting = g.PlaceTile(0, 0, 3);
        var main = g.PlaceTile(1, 0, 3);
        g.Game.StartSequence(g.Game.ICheckMatches(0.25f));
        // Time zero is the frame on which the melt begins; the wait before it is not counted.
        RunUntil(g, () => melting.destroying);
        var target = main.Owner.Position;
        return what switch
        {
            "melting tile slides in" => () => Vector3.Distance(melting.Owner.Position, target) < 1e-4f,
            "main tile changes" => () => main.level == 4,
            "fall after a melt" => () => above.square?.row == 0,
            _ => () => above.destroying || main.destroying,
        };
    }
}
