/*
 * Plays real moves in a TestGame and watches the board's cues frame by frame: sparks, rings,
 * gains, the chain label, camera shake, column wiggle, the new-best banner and the achievement
 * toast. Most tests note the camera's place first, provoke a cue, sample it while stepping, then
 * call Finish and AssertNothingLeft to show that all is back at rest. Shown sorts the pooled
 * pieces under Effects for the burst test, and StackForChain sets up a chain of known length.
 * Finish has to come before AssertNothingLeft except where a test cuts the cue short itself.
 */
using System.Numerics;
using Vorkana.Game.Core;
using Vorkana.Game.Platform;
using Vorkana.Game.Services;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>The board's cues: shown when they should be, gone afterwards, and never changing the game.</summary>
public sealed class FeedbackTests
{
    /// <summary>
    /// Looked up on each use instead of being kept in a field, because the instance belongs to the
    /// game a test has just built. Use it after creating the TestGame.
    /// </summary>
    private static Feedback Fx => Feedback.THIS!;

    private static SceneObject Effects(TestGame g) => g.Scene.Find("/World/Effects")!;

    /// <summary>The pooled pieces shown now, by kind.</summary>
    private static (int sparks, int rings, string[] gains) Shown(TestGame g)
    {
        var sparks = 0;
        var rings = 0;
        var gains = new List<string>();
        foreach (var o in Effects(g).Children)
        {
            // Pieces stay children of Effects between uses and are merely switched off, so
            // inactive ones are skipped. The chain label is skipped by name, as its text would
            // otherwise count as a gain.
            if (!o.ActiveSelf || o.Name == "Chain")
            {
                continue;
            }
            if (o.GetComponent<TextLabel>() is { } label)
            {
                gains.Add(label.Text);
            }
            else if (o.GetComponent<SpriteRenderer>()?.Shape == Shape.Ring)
            {
                rings++;
            }
            else
            {
                // Whatever has neither a label nor a ring shape counts as a spark, so a new kind
                // of piece under Effects would need its own branch here.
                sparks++;
            }
        }
        return (sparks, rings, [.. gains]);
    }

    /// <summary>A column of tiles falling by one from the bottom up: a drop of the top's level sets off a chain of that many steps.</summary>
    private static void StackForChain(TestGame g, int steps, int col = 0, int top = 3)
    {
        for (var r = 0; r < steps; r++)
        {
            // With 5 steps and a top of 3 the column reads 7, 6, 5, 4, 3 from the floor. The
            // dropped 3 merges with the 3 into a 4, that with the 4 into a 5, and so on until an 8
            // is left: top + steps.
            g.PlaceTile(col, r, top + steps - 1 - r);
        }
        g.Queue.next[0] = top;
    }

    /// <summary>Steps until the board is still and every cue has ended.</summary>
    private static void Finish(TestGame g)
    {
        g.Settle();
        // Capped at 600 frames so that a cue that doesn't end fails the assertion below instead of
        // hanging the run.
        for (var i = 0; i < 600 && Fx.Playing; i++)
        {
            g.Step();
        }
        Assert.False(Fx.Playing, "a cue never ended");
    }

    /// <summary>
    /// The camera's place must be read before the cue starts, or a shaken position would be taken
    /// for rest. Besides the Feedback flags this checks the objects themselves, as a flag may be
    /// cleared while something is still displaced.
    /// </summary>
    private static void AssertNothingLeft(TestGame g, Vector2 cameraRest)
    {
        Assert.Equal(0, Fx.LivePieces);
        Assert.All(Effects(g).Children, o => Assert.False(o.ActiveSelf, $"{o.Name} still shows"));
        Assert.False(Fx.ChainShowing || Fx.Shaking || Fx.BestShowing);
        // -1 stands for no column, since 0 is a real one.
        Assert.Equal(-1, Fx.WigglingColumn);
        Assert.Equal(cameraRest, g.Scene.Camera.Position);
        Assert.False(g.Scene.Find("/Canvas/UI/NewBest")!.ActiveSelf);
        foreach (var s in g.Board.squares)
        {
            Assert.Equal(0f, s.spriteRenderer.Owner.LocalPosition.X);
            Assert.Equal(0f, s.hlRenderer.Owner.LocalPosition.X);
        }
        // Each part of a tile is held against the same-named part of the template, so a merge that
        // moved or bounced a part must have put it back exactly.
        var template = g.Scene.Find("/World/Templates/Item")!;
        foreach (var tile in g.Game.items)
        {
            foreach (var part in tile.Owner.Children)
            {
                Assert.Equal(template.Child(part.Name)!.LocalPosition, part.LocalPosition);
            }
        }
    }

    public static TheoryData<string> Bursts => new() { "merge", "hammer" };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void A_merge_or_hammer_blow_bursts_and_rings_at_its_tile_and_then_leaves_nothing(string what)
    {
        using var g = BoosterTests.Rich();
        var rest = g.Scene.Camera.Position;
        g.PlaceTile(0, 0, 3);
        // The 9 is the hammer's target. In the merge case it stays as a bystander that must
        // survive, just as the 3 in column 0 must survive the hammer.
        var target = g.PlaceTile(1, 0, 9);
        if (what == "merge")
        {
            g.Queue.next[0] = 3;
            g.Tap(0);
        }
        else
        {
            g.UI.UpdateBoosters();
            g.Data.Booster("Hammer");
            g.Host.Run(0.4f);
            g.Tap(1);
        }
        // Sparks, rings and gains need not peak on the same frame, so each keeps its own maximum
        // over 60 frames. Gains go into a set because one label is seen on many frames.
        var most = (sparks: 0, rings: 0, gains: new HashSet<string>());
        for (var i = 0; i < 60; i++)
        {
            var (sparks, rings, gains) = Shown(g);
            most = (Math.Max(most.sparks, sparks), Math.Max(most.rings, rings), [.. most.gains, .. gains]);
            g.Step();
        }
        Assert.True(most.sparks >= 10, $"{what}: {most.sparks} sparks");
        Assert.True(most.rings >= 1, $"{what}: no ring");
        // The merge's gain is the points it scored: the new element's number.
        Assert.Equal(what == "merge" ? ["+4"] : [], most.gains);
        Finish(g);
        AssertNothingLeft(g, rest);
        // The merge turns two 3s into a 4 in column 0; the hammer works on column 1 and leaves the
        // 3 as it was.
        Assert.Equal(what == "merge" ? 4 : 3, g.Board.GetItem(0, 0)!.level);
        Assert.True(what == "hammer" ? target.Destroyed : !target.Destroyed);
    }

    /// <summary>
    /// Steps, language and the labels expected in order. A single merge is no chain and shows
    /// nothing; from the second on each step has its own label, so n steps give n - 1 labels.
    /// </summary>
    public static TheoryData<int, string, string[]> Chains => new()
    {
        { 1, "en", [] },
        { 2, "en", ["Chain x2"] },
        { 3, "en", ["Chain x2", "Chain x3"] },
        { 3, "de", ["Kette x2", "Kette x3"] },
        { 4, "en", ["Chain x2", "Chain x3", "Chain x4"] },
        { 5, "en", ["Chain x2", "Chain x3", "Chain x4", "Chain x5"] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void A_chain_says_its_length_rises_in_pitch_and_shakes_from_four_steps_back_to_rest(int steps, string lang, string[] labels)
    {
        using var g = BoosterTests.Rich();
        g.Data.SetLang(lang);
        var rest = g.Scene.Camera.Position;
        StackForChain(g, steps);
        var score = g.Data.Score;
        // Drops the sounds made during setup, so that the merges counted below are those of this
        // drop.
        g.Sound.Playbacks.Clear();
        var seen = new List<string>();
        var shook = 0f;
        g.Tap(0);
        for (var i = 0; i < 600 && (g.Game.Settling || Fx.Playing); i++)
        {
            g.Step();
            // The label stays up for many frames, so a text is noted just when it differs from the
            // last one. The result is the sequence of labels, not one entry a frame.
            if (Fx.ChainShowing && (seen.Count == 0 || seen[^1] != Fx.chainText.Text))
            {
                seen.Add(Fx.chainText.Text);
            }
            // The camera's offset is in world units; multiplying by PixelsPerUnit makes it
            // comparable with Feedback.ShakePixels. The largest offset over the whole chain is
            // kept.
            shook = MathF.Max(shook, Vector2.Distance(rest, g.Scene.Camera.Position) * g.Scene.Camera.PixelsPerUnit);
        }
        Assert.Equal(labels, seen);
        var pitches = g.Sound.Playbacks.Where(p => p.Name == "Merge").Select(p => p.Pitch).ToArray();
        // One merge sound a step, the first as made.
        Assert.Equal(steps, pitches.Length);
        Assert.Equal(1f, pitches[0]);
        for (var i = 1; i < pitches.Length; i++)
        {
            Assert.True(pitches[i] > pitches[i - 1], $"step {i + 1} does not rise: {string.Join(", ", pitches)}");
        }
        if (steps >= Feedback.ShakeFrom)
        {
            // At least one pixel, so the shake can be seen, and at most the limit, with 0.01 for
            // rounding. Below the threshold the camera may not move at all, hence the exact zero
            // in the other branch.
            Assert.InRange(shook, 1f, Feedback.ShakePixels + 0.01f);
        }
        else
        {
            Assert.Equal(0f, shook);
        }
        AssertNothingLeft(g, rest);
        // Every merge still scores as the rules say: a pair's new element, step by step.
        Assert.Equal(3 + steps, g.Board.GetItem(0, 0)!.level);
        Assert.True(g.Data.Score > score);
    }

    /// <summary>
    /// Two reasons for a refusal, each tried by tap and by key. With a best level of 10 the column
    /// is filled first; with 0 the board stays empty, and the first game itself turns down columns
    /// other than the middle one.
    /// </summary>
    public static TheoryData<string, int, int, bool> Refusals => new()
    {
        { "tap on a full column", 10, 0, false },
        { "number key on a full column", 10, 0, true },
        { "tap beside the middle column in the first game", 0, 4, false },
        { "number key beside the middle column in the first game", 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_drop_wiggles_its_column_and_says_no_and_changes_nothing(string what, int bestLevel, int col, bool key)
    {
        using var g = BoosterTests.Rich(bestLevel);
        var rest = g.Scene.Camera.Position;
        if (bestLevel > 0)
        {
            for (var r = 0; r < g.Board.maxRows; r++)
            {
                // Levels 20, 21, 22 and so on differ from tile to tile, so the full column has no
                // pair that could merge and make room.
                g.PlaceTile(col, r, 20 + r);
            }
        }
        var board = g.Levels();
        // A copy, because tests write into Queue.next in place: a reference to the same list would
        // still compare equal after a change.
        var queue = g.Queue.next.ToArray();
        var (moves, score, coins) = (g.Game.Moves, g.Data.Score, g.Data.Coins);
        g.Sound.Played.Clear();

        // Keys and taps enter the game by different ways, DropInColumn and the pointer, and both
        // have to end in the same refusal.
        if (key)
        {
            g.Game.DropInColumn(col);
        }
        else
        {
            g.Tap(col, 3);
        }
        var moved = 0f;
        var others = 0f;
        for (var i = 0; i < 40; i++)
        {
            foreach (var s in g.Board.squares)
            {
                var dx = MathF.Abs(s.spriteRenderer.Owner.LocalPosition.X);
                // The sway goes back and forth through zero, so the largest offset over 40 frames
                // is kept. Other columns are tracked apart and must stay at exactly 0, which shows
                // that the wiggle is confined to the refused one.
                moved = s.col == col ? MathF.Max(moved, dx) : moved;
                others = s.col != col ? MathF.Max(others, dx) : others;
            }
            g.Step();
        }
        Assert.True(moved > 0.03f, $"{what}: the column did not sway");
        Assert.Equal(0f, others);
        // Compares the whole list: one "No" and no other sound, so a refusal that was reported
        // twice or also played a drop would fail.
        Assert.Equal(["No"], g.Sound.Played);
        Finish(g);
        AssertNothingLeft(g, rest);
        Assert.Equal(board, g.Levels());
        Assert.Equal(queue, g.Queue.next);
        Assert.Equal((moves, score, coins), (g.Game.Moves, g.Data.Score, g.Data.Coins));
        BoardChecks.AssertConsistent(g);
    }

    /// <summary>
    /// The counterpart to the refusals: in the same first game column 2, the middle one, takes the
    /// drop and no refusal sounds.
    /// </summary>
    [Fact]
    public void A_taken_drop_is_not_refused()
    {
        using var g = BoosterTests.Rich(0);
        g.Sound.Played.Clear();
        g.Tap(2);
        g.Settle();
        Assert.DoesNotContain("No", g.Sound.Played);
        Assert.Single(g.Game.items);
    }

    public static TheoryData<int, int[]> Bests => new()
    {
        // The best before the game, and how often the banner shows in each of two games in a row.
        { 0, [0, 1] },
        { 5, [1, 1] },
        { 100000, [0, 0] },
    };

    /// <summary>
    /// A best of 0 means there is nothing to beat, so the first game stays silent and the second
    /// beats what the first left. With 5 both games pass the mark, and with 100000 neither gets
    /// there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bests))]
    public void The_new_best_banner_shows_once_a_game_and_only_past_an_earlier_best(int best, int[] shown)
    {
        using var g = BoosterTests.Rich();
        var rest = g.Scene.Camera.Position;
        g.Data.data.highScore = best;
        for (var game = 0; game < shown.Length; game++)
        {
            // Two merged 5s make a 6 worth 6 points, so the merges of the first game bring 4 x 6 =
            // 24. The second game merges 6s into 7s for 4 x 7 = 28, which passes the 24.
            var showings = 0;
            // Four merges a game, each game's worth more than the one before, so the second passes the first.
            var level = 5 + game;
            for (var merge = 0; merge < 4; merge++)
            {
                g.PlaceTile(0, 0, level);
                g.Queue.next[0] = level;
                g.Tap(1);
                for (var i = 0; i < 120; i++)
                {
                    var was = Fx.BestShowing;
                    g.Step();
                    // Counts the frames on which the banner appears, not those on which it stands.
                    // A second showing in the same game would raise the number, and BestShownCount
                    // below must agree with it.
                    showings += !was && Fx.BestShowing ? 1 : 0;
                }
                Finish(g);
                // The drop in column 1 pulls the pair together there. Removing the result clears
                // the board, so the next round again merges exactly one pair.
                g.Board.GetItem(1, 0)!.DestroyItem();
            }
            Assert.Equal(shown[game], showings);
            Assert.Equal(shown[game], Fx.BestShownCount);
            AssertNothingLeft(g, rest);
            // The next game starts against the best this one left.
            g.UI.Restart();
            g.Host.Run(1.1f);
            if (g.UI.IsShowing("Start"))
            {
                g.Queue.Generate(0);
                g.Step();
            }
        }
    }

    [Fact]
    public void A_continued_game_already_past_the_best_does_not_claim_it_again()
    {
        using var g = BoosterTests.Rich();
        g.Data.data.highScore = 5;
        // Two 5s score 6, just past the best of 5, so the banner has had its turn before the game
        // is left.
        g.PlaceTile(0, 0, 5);
        g.Queue.next[0] = 5;
        g.Tap(1);
        Finish(g);
        Assert.Equal(1, Fx.BestShownCount);
        g.UI.Exit();
        g.Host.Run(1f);
        g.UI.Play();
        g.Host.Run(1f);
        // Coming back through the menu sets the count to 0 again, so it can't be what holds the
        // banner back. The score being past the best already has to do that, as the merge of 7s
        // below confirms.
        Assert.Equal(0, Fx.BestShownCount);
        // Columns 3 and 4 lie apart from the 6 that is still in column 1, so this merge is a
        // separate pair.
        g.PlaceTile(3, 0, 7);
        g.Queue.next[0] = 7;
        g.Tap(4);
        Finish(g);
        Assert.Equal(0, Fx.BestShownCount);
    }

    [Fact]
    public void An_unlocked_achievement_shows_a_toast_with_its_name_one_after_another_and_goes()
    {
        using var g = BoosterTests.Rich();
        g.Scene.Services.Get<IGameServices>().SignIn();
        // The start popup's backdrop fades out first.
        g.Host.Run(2f);
        var toast = Toast.THIS!;
        var net = NetworkManager.THIS!;
        var label = g.Scene.Find("/Canvas/UI/Toast/Name")!.GetComponent<TextLabel>()!;
        // The coin counter's button lies under the shown toast.
        var button = g.UI.coins.Find("Button")!.Position;
        var where = new Vector2(button.X, button.Y);
        var buttonBefore = g.Scene.ButtonAt(where);
        // Without this check the later comparison could succeed with no button in either place.
        Assert.NotNull(buttonBefore);

        // 40 percent is progress and not an unlock, so it shows no toast. Reaching 100 does.
        net.UpdateAchievements("achievement_4", 40f);
        Assert.Null(toast.Current);
        net.UpdateAchievements("achievement_4", 100f);
        net.UpdateAchievements("achievement_9", 100f);
        // Already unlocked: no second toast.
        net.UpdateAchievements("achievement_4", 100f);
        g.Step();
        Assert.Equal("achievement_4", toast.Current);
        // One waits while one shows: the repeated unlock of achievement_4 was not queued, or this
        // would be 2.
        Assert.Equal(1, toast.Waiting);
        Assert.Equal(g.Data.Lang("_ach_4"), label.Text);
        Assert.Equal(g.Data.Lang("_ach_toast"), g.Scene.Find("/Canvas/UI/Toast/Title")!.GetComponent<TextLabel>()!.Text);
        g.Host.Run(1f);
        Assert.True(toast.Owner.ActiveSelf);
        // It takes no taps: what was under it still is.
        Assert.Same(buttonBefore, g.Scene.ButtonAt(where));
        Assert.False(g.Scene.PointerOverInterface(new Vector2(0, 800)));

        // The first toast has been up for about a second, so adding one full in, stay and out time
        // lands about a second into the second toast. The next run, with 0.2 s to spare, goes past
        // its end.
        g.Host.Run(Toast.InTime + Toast.StayTime + Toast.OutTime);
        Assert.Equal("achievement_9", toast.Current);
        Assert.Equal(g.Data.Lang("_ach_9"), label.Text);
        g.Host.Run(Toast.InTime + Toast.StayTime + Toast.OutTime + 0.2f);
        Assert.Null(toast.Current);
        Assert.False(toast.Owner.ActiveSelf);
    }

    public static TheoryData<string> Cuts => new() { "new game", "to the menu", "undo" };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cue_cut_short_leaves_nothing_behind(string cut)
    {
        using var g = BoosterTests.Rich();
        var rest = g.Scene.Camera.Position;
        g.Data.data.highScore = 3;
        // A full column of differing levels, so that a tap on column 4 is refused and starts the
        // wiggle.
        for (var r = 0; r < g.Board.maxRows; r++)
        {
            g.PlaceTile(4, r, 40 + r);
        }
        if (cut == "undo")
        {
            // Undo waits for a still board: a merge's sparks and gain outlive the settle.
            g.PlaceTile(0, 0, 3);
            g.Queue.next[0] = 3;
            g.Tap(0);
            g.Settle();
            g.Tap(4, 3);
            // Confirms that cues are in progress when they are cut; otherwise the test would pass
            // with nothing to clean up.
            Assert.True(Fx.LivePieces > 0 && Fx.WigglingColumn == 4);
            var undos = g.Game.snapshots.Count;
            g.UI.back!.Find("Back/Button")!.GetComponent<UiButton>()!.Click();
            Assert.Equal(undos - 1, g.Game.snapshots.Count);
        }
        else
        {
            StackForChain(g, 5);
            // The order matters: the refused tap comes while the board is still, and only then
            // does CreateItem start the chain, so that wiggle and chain overlap.
            g.Tap(4, 3);
            g.Game.CreateItem(g.Board.GetSquare(0, 0)!);
            while (!Fx.Shaking)
            {
                g.Step();
            }
            // One more frame lets the shake reach the camera, which the check below needs to see
            // away from its resting place.
            g.Step();
            Assert.True(Fx.ChainShowing && Fx.LivePieces > 0);
            Assert.NotEqual(rest, g.Scene.Camera.Position);
            if (cut == "new game")
            {
                g.UI.Restart();
            }
            else
            {
                g.UI.Exit();
            }
        }
        // One frame after the cut everything must be gone. The second look 2 s later catches a cue
        // that was merely delayed and would start up again in the new game, in the menu or after
        // the undo.
        g.Step();
        Assert.False(Fx.Playing);
        AssertNothingLeft(g, rest);
        g.Host.Run(2f);
        AssertNothingLeft(g, rest);
    }

    [Fact]
    public void Once_every_cue_has_ended_an_idle_frame_allocates_nothing_and_draws_nothing()
    {
        using var g = BoosterTests.Rich();
        g.Scene.Services.Get<IGameServices>().SignIn();
        // A low best brings the banner into play too. Together with the full column, the five-step
        // chain and the achievement, this sets off the various cues before the idle frames are
        // measured.
        g.Data.data.highScore = 3;
        for (var r = 0; r < g.Board.maxRows; r++)
        {
            g.PlaceTile(4, r, 40 + r);
        }
        StackForChain(g, 5);
        g.Tap(4, 3);
        g.Game.CreateItem(g.Board.GetSquare(0, 0)!);
        NetworkManager.THIS!.UpdateAchievements("achievement_1", 100f);
        Finish(g);
        g.Host.Run(Toast.InTime + Toast.StayTime + Toast.OutTime + 1f);
        Assert.Null(Toast.THIS!.Current);
        // The unlock window turns its rays while it is open: a still screen is one with no window.
        Assert.True(g.UI.IsShowing("UnlockTile"));
        g.UI.ClosePopup("UnlockTile");
        g.Host.Run(2f);
        Assert.DoesNotContain(g.Scene.Find("/Canvas/UI/Popups")!.Children, p => p.ActiveSelf);

        // Both readings are taken after everything has ended, since pieces and labels made on
        // first use would count as allocations. The counter covers this thread alone, so the steps
        // have to run on it.
        var version = g.Scene.Version;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            g.Host.Step();
        }
        // The difference over all 300 frames must be exactly 0 bytes, so even one small object a
        // frame, such as a closure or an enumerator, fails. An unchanged scene version shows that
        // no frame altered anything to be drawn.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(version, g.Scene.Version);
    }
}
