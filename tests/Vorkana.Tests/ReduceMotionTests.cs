/*
 * Reduces each visual effect to one number, such as a distance, a count or a number of frames, and
 * requires it to be above zero without the setting and exactly zero with it. Effects maps a name
 * to its measuring method, EffectCases pairs each name with both settings, and the theory creates
 * the game through Game before measuring. Other tests play the same moves with and without the
 * setting to show that timing, board and score stay equal, or follow the choice through the
 * settings popup and a restart. Motion.Reduced and Feedback.THIS are static, so they are shared
 * between the games a test creates one after another.
 */
using System.Numerics;
using Vorkana.Game;
using Vorkana.Game.Core;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>"Reduce motion": the effects calm down or go, the rules keep their time, and the choice is kept.</summary>
public sealed class ReduceMotionTests
{
    /// <summary>
    /// Looked up anew at each use, so it gives the current Feedback and not one kept from an
    /// earlier game.
    /// </summary>
    private static Feedback Fx => Feedback.THIS!;

    private static TestGame Game(bool reduced)
    {
        // SetReduceMotion flips the setting, as the restart test below shows, so it is called only
        // when the setting is wanted. The assertion catches a game that did not begin with it off.
        var g = BoosterTests.Rich();
        if (reduced)
        {
            g.Data.SetReduceMotion();
        }
        Assert.Equal(reduced, Motion.Reduced);
        return g;
    }

    /// <summary>A column that chains <paramref name="steps"/> merges when its top level is dropped on it.</summary>
    private static void StackForChain(TestGame g, int steps)
    {
        // For steps 4 the rows from 0 up hold 6, 5, 4, 3 and the next tile is 3. The drop makes 4,
        // which meets 4, then 5 and 6 in turn: four merges.
        for (var r = 0; r < steps; r++)
        {
            g.PlaceTile(0, r, 3 + steps - 1 - r);
        }
        g.Queue.next[0] = 3;
    }

    /// <summary>Runs frames while <paramref name="busy"/> holds (at most 10 s), keeping the largest of <paramref name="measure"/>.</summary>
    private static float Most(TestGame g, Func<float> measure, Func<bool> busy)
    {
        var most = 0f;
        // The condition is tested before the first step, so the action must already be under way
        // when this is called; otherwise the result is 0. The limit of 600 frames ends the loop
        // even if an effect never stops.
        for (var i = 0; i < 600 && busy(); i++)
        {
            g.Step();
            most = MathF.Max(most, measure());
        }
        return most;
    }

    private static float Shake(TestGame g)
    {
        // The resting position is taken before the tap, and the largest distance from it is the
        // shake. Frames run on while effects play, since these may outlast the settling.
        var rest = g.Scene.Camera.Position;
        StackForChain(g, 4);
        g.Tap(0);
        return Most(g, () => Vector2.Distance(rest, g.Scene.Camera.Position), () => g.Game.Settling || Fx.Playing);
    }

    private static float Wiggle(TestGame g)
    {
        // Filling the column with levels that all differ leaves no room and no merge inside it, so
        // the drop is refused.
        for (var r = 0; r < g.Board.maxRows; r++)
        {
            g.PlaceTile(2, r, 20 + r);
        }
        g.Game.DropInColumn(2);
        return Most(g, () => g.Board.squares.Max(s => MathF.Abs(s.spriteRenderer.Owner.LocalPosition.X)), () => Fx.Playing);
    }

    private static float Sparks(TestGame g)
    {
        g.PlaceTile(0, 0, 3);
        g.Queue.next[0] = 3;
        g.Tap(0);
        var effects = g.Scene.Find("/World/Effects")!;
        // Rings are left out of the count, so a ring still shown with motion reduced is not taken
        // for a spark. Objects without a sprite do not match the pattern either.
        return Most(g, () => effects.Children.Count(o => o.ActiveSelf && o.GetComponent<SpriteRenderer>() is { Shape: not Shape.Ring }), () => g.Game.Settling || Fx.Playing);
    }

    /// <summary>How far the chain's label and the merge's gain stray from still: its scale off 1, the gain's rise.</summary>
    private static float Bounce(TestGame g)
    {
        StackForChain(g, 2);
        g.Tap(0);
        var effects = g.Scene.Find("/World/Effects")!;
        var gainFrom = new Dictionary<SceneObject, float>();
        float Stray()
        {
            var most = Fx.ChainShowing ? MathF.Abs(Fx.chain.LocalScale.X - 1f) : 0f;
            foreach (var o in effects.Children.Where(o => o.ActiveSelf && o.GetComponent<TextLabel>() is not null && o.Name != "Chain"))
            {
                // TryAdd succeeds only the first time a label is seen, which makes its height then
                // the starting point and its rise 0. A label first seen at 2.0 and later at 2.3
                // has risen 0.3.
                var from = gainFrom.TryAdd(o, o.Position.Y) ? o.Position.Y : gainFrom[o];
                most = MathF.Max(most, o.Position.Y - from);
            }
            return most;
        }
        return Most(g, Stray, () => g.Game.Settling || Fx.Playing);
    }

    /// <summary>The unlock window's rays turning.</summary>
    private static float Spin(TestGame g)
    {
        var rays = g.Scene.Find("/Canvas/UI/Popups/UnlockTile/Content/Rays")!;
        g.UI.OpenPopup("UnlockTile");
        var from = rays.LocalRotation;
        g.Host.Run(1f);
        return MathF.Abs(rays.LocalRotation - from);
    }

    /// <summary>Frames the next-tiles panel spends on its way out when a booster is chosen.</summary>
    private static float Slide(TestGame g)
    {
        var panel = g.UI.nexTiles;
        var from = panel.LocalPosition.X;
        g.UI.UpdateBoosters();
        g.Data.Booster("Hammer");
        var frames = 0;
        for (var i = 0; i < 60; i++)
        {
            g.Step();
            var x = panel.LocalPosition.X;
            // Only frames strictly between the start and 1000 count, so a panel that jumps there
            // in one step gives 0. The assertion after the loop makes sure it did arrive.
            frames += x != from && x != 1000f ? 1 : 0;
        }
        Assert.Equal(1000f, panel.LocalPosition.X);
        return frames;
    }

    /// <summary>Frames a popup spends growing into place.</summary>
    private static float PopupGrow(TestGame g)
    {
        g.UI.OpenPopup("Settings");
        var popup = g.UI.GetPopUp("Settings")!;
        var scales = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            g.Step();
            scales.Add(popup.LocalScale.X);
        }
        // A popup stuck at scale 0 would also give no differing frames, so the final scale must be
        // positive before the count means anything.
        Assert.True(scales[^1] > 0);
        return scales.Count(x => x != scales[^1]);
    }

    /// <summary>
    /// The keys serve as test case names as well as lookup keys; an entry added here yields two
    /// more cases.
    /// </summary>
    private static readonly Dictionary<string, Func<TestGame, float>> Effects = new()
    {
        ["shake"] = Shake,
        ["wiggle"] = Wiggle,
        ["sparks"] = Sparks,
        ["bounce"] = Bounce,
        ["spin"] = Spin,
        ["slide"] = Slide,
        ["popup"] = PopupGrow,
    };

    public static TheoryData<string, bool> EffectCases
    {
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (var name in Effects.Keys)
            {
                data.Add(name, false);
                data.Add(name, true);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(EffectCases))]
    public void Each_effect_moves_as_before_without_the_setting_and_not_at_all_with_it(string effect, bool reduced)
    {
        using var g = Game(reduced);
        var motion = Effects[effect](g);
        if (reduced)
        {
            // Exactly zero is required, so an effect that is merely weaker or shorter with the
            // setting fails too.
            Assert.True(motion == 0f, $"{effect} still moves ({motion}) with motion reduced");
        }
        else
        {
            Assert.True(motion > 0f, $"{effect} no longer moves without the setting");
        }
    }

    [Fact]
    public void A_refused_drop_flashes_its_column_instead_and_leaves_the_rings_as_the_skin_has_them()
    {
        using var g = Game(reduced: true);
        for (var r = 0; r < g.Board.maxRows; r++)
        {
            g.PlaceTile(2, r, 20 + r);
        }
        g.Tap(2, 3);
        // The flash shows in the outline's alpha, and its peak is kept while effects play, because
        // it is gone again by the time they end.
        var lit = Most(g, () => g.Board.squares.Where(s => s.col == 2).Max(s => s.outlineRenderer!.Color.A), () => Fx.Playing);
        Assert.True(lit > 0.5f, "the refused column did not flash");
        Assert.Equal(-1, Fx.WigglingColumn);
        Assert.All(g.Board.squares, s => Assert.Equal(Rgba.Clear, s.outlineRenderer!.Color));
        // The aiming highlight fades out on its own time, untouched by the flash.
        g.Host.Run(1f);
        Assert.All(g.Board.squares, s => Assert.Equal(0f, s.hlRenderer.Color.A));

        // A skin that rings its cells gets its rings back after the flash.
        var ringed = g.Host.Content.Skins.FindIndex(s => s.outline.Length > 0);
        g.UI.ActivateBackground(ringed);
        g.Tap(2, 3);
        // The measure is a constant because only the waiting matters here: frames run until the
        // effects have ended.
        Most(g, () => 0f, () => Fx.Playing);
        Assert.All(g.Board.squares, s => Assert.Equal(Rgba.Parse(g.Host.Content.Skins[ringed].outline), s.outlineRenderer!.Color));
    }

    /// <summary>A fall into an empty column and a chain, with and without the setting: the same frames to settle, the same board and score.</summary>
    [Fact]
    public void The_board_keeps_its_timing_with_motion_reduced()
    {
        (int fall, int chain, int[][] board, int score) Play(bool reduced)
        {
            using var g = Game(reduced);
            // Counts the frames until the board is settled, and gives up at 1200 so that a board
            // that never settles cannot hang the test.
            int Settle()
            {
                var frames = 0;
                while (g.Game.Settling && frames < 1200)
                {
                    g.Step();
                    frames++;
                }
                return frames;
            }
            g.Queue.next[0] = 7;
            g.Tap(4);
            var fall = Settle();
            StackForChain(g, 5);
            g.Tap(0);
            // Tuple items are evaluated from left to right, so Settle runs the chain to its end
            // before the board and the score are read. Moving it later would read them too early.
            return (fall, Settle(), g.Levels(), g.Data.Score);
        }
        var usual = Play(false);
        var calm = Play(true);
        // Both phases must take a real number of frames, or the equality below could hold between
        // two games in which nothing moved.
        Assert.True(usual.fall > 5 && usual.chain > 10);
        Assert.Equal((usual.fall, usual.chain, usual.score), (calm.fall, calm.chain, calm.score));
        // The boards are compared on their own because arrays inside a tuple would be compared by
        // reference.
        Assert.Equal(usual.board, calm.board);
    }

    [Fact]
    public void The_built_in_player_plays_the_same_games_with_motion_reduced()
    {
        string Run(bool reduced)
        {
            var dir = Directory.CreateTempSubdirectory("vorkana-motion-").FullName;
            try
            {
                if (reduced)
                {
                    // The session creates its own game, so the setting is put into the preference
                    // file before it starts. The check of Motion.Reduced after the run shows that
                    // the file was read.
                    File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), """{ "ints": { "reduce_motion": 1 }, "texts": {} }""");
                }
                var report = new AutoPlaySession(new AutoPlaySessionOptions { DataDirectory = dir, Seed = 1, Player = new AutoPlayerOptions { Seed = 1 } }).Run(2);
                Assert.Equal(reduced, Motion.Reduced);
                return report.Summary();
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }
        Assert.Equal(Run(false), Run(true));
    }

    [Fact]
    public void The_switch_in_settings_turns_it_on_and_off_and_the_choice_outlives_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("vorkana-motion-").FullName;
        try
        {
            using (var g = new TestGame(play: false, dataDir: dir))
            {
                Assert.False(Motion.Reduced);
                g.UI.OpenPopup("Settings");
                g.Host.Run(0.5f);
                var settings = g.UI.GetPopUp("Settings")!;
                Assert.True(settings.Find("Motion/Button/inactive")!.ActiveSelf);
                // Invokes the button's action directly, without a press on the screen.
                g.Scene.Actions.Invoke(settings.Find("Motion/Button")!.GetComponent<UiButton>()!.Action);
                Assert.True(Motion.Reduced);
                Assert.True(settings.Find("Motion/Button/active")!.ActiveSelf);
                Assert.False(settings.Find("Motion/Button/inactive")!.ActiveSelf);
                Assert.Equal("Reduce motion", settings.Find("Motion/Caption")!.GetComponent<TextLabel>()!.Text);
            }
            // The static flag is cleared by hand, so the next game can get true only from what was
            // stored on disk.
            Motion.Reduced = false;
            using (var g = new TestGame(play: false, dataDir: dir))
            {
                Assert.True(Motion.Reduced);
                g.Data.SetReduceMotion();
                Assert.False(Motion.Reduced);
            }
            // A third game on the same folder shows that switching off is stored just as switching
            // on is.
            using (var g = new TestGame(play: false, dataDir: dir))
            {
                Assert.False(Motion.Reduced);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
