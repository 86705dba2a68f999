/*
 * Tests the scene engine on its own: behaviour callbacks, sequences, tweens, copying, transforms,
 * ray hits and the version number of the picture. Most tests make an empty Scene with NewScene,
 * hang objects under its World or Canvas, and move time on with Frames in steps of a sixtieth of a
 * second, so durations can be checked as frame counts. Exceptions thrown by behaviours, sequences
 * and tween callbacks are expected to end up in the scene's log, which NewScene hands back for
 * that purpose. The last test needs something to draw and uses a whole TestGame.
 */
using System.Numerics;
using Vorkana.Game.Platform;

namespace Vorkana.Tests;

public class EngineTests
{
    /// <summary>
    /// Writes down each callback by name as it arrives, so a test can compare the order of a whole
    /// life with one list.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public List<string> Seen { get; } = [];
        public bool ThrowInUpdate;

        protected internal override void Awake() => Seen.Add("awake");

        protected internal override void Start()
        {
            Seen.Add("start");
        }

        protected internal override void Update()
        {
            Seen.Add("update");
            // Thrown after the entry is added, so a failing update still counts as one that was
            // called.
            if (ThrowInUpdate)
            {
                throw new InvalidOperationException("boom");
            }
        }

        protected internal override void OnEnable() => Seen.Add("enable");

        protected internal override void OnDisable() => Seen.Add("disable");

        protected internal override void OnPause(bool paused) => Seen.Add(paused ? "pause" : "resume");

        protected internal override void OnQuit() => Seen.Add("quit");
    }

    /// <summary>
    /// The log is returned as lines of the form "level: text", where tests look for the message of
    /// an exception the scene caught. The fixed seed keeps runs repeatable.
    /// </summary>
    private static (Scene scene, List<string> log) NewScene()
    {
        var log = new List<string>();
        return (new Scene(new Log((l, s) => log.Add($"{l}: {s}")), seed: 1), log);
    }

    /// <summary>
    /// One call is one sixtieth of a second of game time, so 30 frames make 0.5 s.
    /// </summary>
    private static void Frames(Scene s, int n)
    {
        for (var i = 0; i < n; i++)
        {
            s.Tick(1f / 60f);
        }
    }

    [Fact]
    public void Behaviours_get_their_moments_in_order()
    {
        var (scene, _) = NewScene();
        var o = new SceneObject(scene, "Probe");
        var p = o.AddComponent(new Probe());
        // Until the object hangs under the scene's World nothing is called, not even Awake.
        Assert.Empty(p.Seen);
        o.SetParent(scene.World);
        Frames(scene, 2);
        o.SetActive(false);
        // This frame passes while the object is off and must leave no update in the list.
        Frames(scene, 1);
        o.SetActive(true);
        scene.Pause(true);
        scene.Pause(false);
        scene.Quit();
        // Switching back on gives a second "enable" but no second "awake" or "start": those two
        // come once in a behaviour's life.
        Assert.Equal(["awake", "enable", "start", "update", "update", "disable", "enable", "pause", "resume", "quit"], p.Seen);
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_the_rest_keep_running()
    {
        var (scene, log) = NewScene();
        // The failing probe sits on World itself, above the good one, so its exception must not
        // cut off the objects below it.
        var bad = scene.World.AddComponent(new Probe { ThrowInUpdate = true });
        var good = new SceneObject(scene, "Good");
        good.SetParent(scene.World);
        var g = good.AddComponent(new Probe());
        Frames(scene, 3);
        Assert.Equal(3, g.Seen.Count(s => s == "update"));
        // Three updates and three log lines show that a behaviour that throws is called again on
        // the next frame, not switched off after its first failure.
        Assert.Equal(3, bad.Seen.Count(s => s == "update"));
        Assert.Equal(3, log.Count(l => l.Contains("boom")));
    }

    /// <summary>
    /// Notes the frame at which each kind of wait lets the sequence go on, then fails on purpose so
    /// the test can see what becomes of a sequence that throws.
    /// </summary>
    private static IEnumerator<Wait> Timeline(List<(string what, long frame)> marks, Scene s)
    {
        marks.Add(("begin", s.Clock.Frame));
        yield return Wait.Seconds(0.5f);
        marks.Add(("half", s.Clock.Frame));
        yield return Wait.Seconds(0f);
        marks.Add(("next frame", s.Clock.Frame));
        var go = false;
        // The delay is started from inside the sequence, so Until waits for a flag that something
        // else sets, not for a time of its own.
        s.Sequences.Delay(0.1f, () => go = true);
        yield return Wait.Until(() => go);
        marks.Add(("until", s.Clock.Frame));
        yield return Wait.Frame;
        throw new InvalidOperationException("the sequence fails here");
    }

    [Fact]
    public void Sequences_run_their_first_step_at_once_and_wait_game_time()
    {
        var (scene, log) = NewScene();
        var marks = new List<(string, long)>();
        var p = scene.World.AddComponent(new Probe());
        p.StartSequence(Timeline(marks, scene));
        // No frame has run yet: StartSequence itself carries the sequence to its first wait.
        Assert.Equal([("begin", 0L)], marks);
        Frames(scene, 60);
        // 0.5 s is 30 frames; a wait of zero seconds still costs one, giving 31; the delay of 0.1
        // s is six frames, and with one more the flag is seen at 38.
        Assert.Equal([("begin", 0L), ("half", 30L), ("next frame", 31L), ("until", 38L)], marks);
        Assert.Single(log, l => l.Contains("the sequence fails here"));
        // The sequence that threw is dropped, not kept and tried again.
        Assert.Equal(0, scene.Sequences.Count);
    }

    [Fact]
    public void A_behaviour_switched_off_stops_its_sequences()
    {
        var (scene, _) = NewScene();
        var o = new SceneObject(scene, "O");
        o.SetParent(scene.World);
        var p = o.AddComponent(new Probe());
        var marks = new List<(string, long)>();
        p.StartSequence(Timeline(marks, scene));
        // Switched off while the first wait is running, so only "begin" is ever marked, though the
        // 60 frames would be enough for the whole timeline.
        o.SetActive(false);
        Frames(scene, 60);
        Assert.Single(marks);
    }

    [Fact]
    public void Tweens_follow_each_other_and_end_on_their_targets()
    {
        var (scene, log) = NewScene();
        var o = new SceneObject(scene, "O");
        o.SetParent(scene.World);
        var done = new List<string>();
        // 0.2 s is 12 frames, checked at the middle and at the end. The second tween is started
        // from the first one's completion, which must be allowed while tweens are being advanced.
        scene.Tweens.Move(o, new Vector3(2, 0, 0), 0.2f).OnComplete(() =>
        {
            done.Add("move");
            scene.Tweens.Scale(o, new Vector3(3, 3, 1), 0.1f).OnComplete(() => throw new InvalidOperationException("late"));
        });
        // Six of 12 frames is t = 0.5, and 1 - (1 - 0.5)² = 0.75 of the distance 2 gives 1.5.
        Frames(scene, 6);
        // Half the time, three quarters of the way: the default ease-out.
        Assert.Equal(1.5f, o.Position.X, 3);
        Frames(scene, 6);
        Assert.Equal(new Vector3(2, 0, 0), o.Position);
        // The scale needs six frames; the rest is slack. Its callback throws, yet the target scale
        // is reached, the error is logged and the tween is removed.
        Frames(scene, 10);
        Assert.Equal(new Vector3(3, 3, 1), o.LocalScale);
        Assert.Equal(["move"], done);
        Assert.Single(log, l => l.Contains("late"));
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void Killing_an_object_kills_the_tweens_of_its_components_and_a_destroyed_target_stops()
    {
        var (scene, _) = NewScene();
        var o = new SceneObject(scene, "O");
        o.SetParent(scene.World);
        var sprite = o.AddComponent(new SpriteRenderer { Color = Rgba.White });
        var completed = false;
        scene.Tweens.Fade(sprite, 0f, 1f).OnComplete(() => completed = true);
        // The fade was started on the sprite but the object is what gets killed, so Kill has to
        // reach tweens aimed at the object's components.
        scene.Tweens.Kill(o);
        Frames(scene, 70);
        Assert.False(completed);
        // A killed tween stays where it was: it neither jumps to its end value nor calls
        // OnComplete, even after 70 frames, longer than its one second.
        Assert.Equal(1f, sprite.Color.A);

        scene.Tweens.Move(o, Vector3.One, 1f).OnComplete(() => completed = true);
        // Destroying the target must end its tween without a call to Kill, again with no
        // completion.
        o.Destroy();
        Frames(scene, 70);
        Assert.False(completed);
    }

    [Fact]
    public void A_copy_points_at_its_own_parts_and_keeps_outside_references()
    {
        var (scene, _) = NewScene();
        var outside = new SceneObject(scene, "Outside");
        var template = new SceneObject(scene, "T");
        var child = new SceneObject(scene, "Label");
        child.SetParent(template);
        var label = child.AddComponent(new TextLabel { Text = "x" });
        // Covers the three cases of a copied reference: a part inside the template, an object
        // outside it, and a list that holds an inside part.
        var link = template.AddComponent(new Linker { label = label, other = outside, list = [label] });

        var copy = SceneObject.Instantiate(template, scene.World);
        var copied = copy.GetComponent<Linker>()!;
        Assert.NotSame(link, copied);
        Assert.Same(copy.Find("Label")!.GetComponent<TextLabel>(), copied.label);
        Assert.Same(outside, copied.other);
        // The list must be a new one whose entries are redirected too; with a shared list, a
        // change to the copy would reach the template.
        Assert.NotSame(link.list, copied.list);
        Assert.Same(copied.label, copied.list[0]);
        // Writing to the copy's label and reading the template's shows that the two share no text.
        copied.label.Text = "y";
        Assert.Equal("x", label.Text);
    }

    /// <summary>
    /// Holds references in plain public fields, so the copy test can see which ones Instantiate
    /// redirects.
    /// </summary>
    private sealed class Linker : Component
    {
        public TextLabel label = null!;
        public SceneObject other = null!;
        public List<TextLabel> list = [];
    }

    [Fact]
    public void Child_paths_and_world_positions_follow_the_hierarchy()
    {
        var (scene, _) = NewScene();
        var a = new SceneObject(scene, "Content") { LocalPosition = new Vector3(1, 2, 0.5f), LocalScale = new Vector3(2, 2, 1) };
        a.SetParent(scene.Canvas);
        var b = new SceneObject(scene, "Coins") { LocalPosition = new Vector3(3, 0, 0) };
        b.SetParent(a);
        var c = new SceneObject(scene, "Text");
        c.SetParent(b);
        // A path with a leading slash starts from the scene's roots, one without it from the
        // object asked. A missing child gives null, not an exception.
        Assert.Same(c, scene.Find("/Canvas/Content/Coins/Text"));
        Assert.Same(c, a.Find("Coins/Text"));
        Assert.Null(a.Find("Coins/Nope"));
        // The parent's scale applies to the child's offset: 1 + 2 * 3 = 7 in X.
        Assert.Equal(new Vector3(7, 2, 0.5f), c.Position);
        // Setting a world position works back to a local one: (1 - 1) / 2 - 3 = -3 in X, and 0 -
        // 0.5 = -0.5 in Z.
        c.Position = new Vector3(1, 2, 0);
        Assert.Equal(new Vector3(-3f, 0, -0.5f), c.LocalPosition);
        Assert.True(c.InCanvas);
        // Switching off a parent makes the child inactive in the hierarchy but leaves the child's
        // own switch on, so it returns with the parent.
        b.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
    }

    [Fact]
    public void World_transforms_follow_every_change_above_them_after_being_read()
    {
        var (scene, _) = NewScene();
        var a = new SceneObject(scene, "A");
        a.SetParent(scene.World);
        var b = new SceneObject(scene, "B") { LocalPosition = new Vector3(1, 0, 0.25f) };
        b.SetParent(a);
        var c = new SceneObject(scene, "C") { LocalPosition = new Vector3(0, 1, 0) };
        c.SetParent(b);
        var other = new SceneObject(scene, "Other") { LocalPosition = new Vector3(0, -5, 1) };
        other.SetParent(scene.World);

        // Each step reads first, so a kept transform that missed the change would show.
        var steps = new (Action change, Vector3 position, Vector2 scale)[]
        {
            (() => { }, new(1, 1, 0.25f), Vector2.One),
            (() => a.LocalPosition = new Vector3(10, 0, 0), new(11, 1, 0.25f), Vector2.One),
            (() => a.LocalScale = new Vector3(2, 3, 1), new(12, 3, 0.25f), new(2, 3)),
            (() => b.LocalRotation = 90, new(10, 0, 0.25f), new(2, 3)),
            (() => b.LocalRotation = 0, new(12, 3, 0.25f), new(2, 3)),
            (() => b.SetParent(other), new(1, -4, 1.25f), Vector2.One),
            (() => other.Position = new Vector3(0, 0, 0), new(1, 1, 0.25f), Vector2.One),
            (() => b.SetParent(a, keepWorldPosition: true), new(1, 3, 0.25f), new(2, 3)),
        };
        foreach (var (change, position, scale) in steps)
        {
            _ = c.Position;
            change();
            Assert.Equal(position.X, c.Position.X, 4);
            Assert.Equal(position.Y, c.Position.Y, 4);
            Assert.Equal(position.Z, c.Position.Z, 4);
            Assert.Equal(scale, c.WorldScale);
        }
        // Keeping B at world X 1 under A, which stands at 10 with scale 2, made its local X (1 -
        // 10) / 2 = -4.5. The copy takes over that local value, and its new parent stands at the
        // origin, so C appears at -4.5.
        var copy = SceneObject.Instantiate(b, other).Find("C")!;
        Assert.Equal(-4.5f, copy.Position.X, 4);
        Assert.Equal(1f, copy.Position.Y, 4);
    }

    [Fact]
    public void A_ray_finds_colliders_however_they_come_and_go()
    {
        var (scene, _) = NewScene();
        var board = new SceneObject(scene, "Board");
        board.SetParent(scene.World);
        var empty = new SceneObject(scene, "Tiles");
        empty.SetParent(scene.World);
        // With no collider in the scene a ray gives null.
        Assert.Null(scene.Raycast(Vector2.Zero));

        var cell = new SceneObject(scene, "Cell");
        cell.SetParent(board);
        var box = cell.AddComponent(new BoxCollider2D());
        Assert.Same(box, scene.Raycast(Vector2.Zero));

        // A copy brings its collider along; moved under an object that had none, it is still found.
        var copy = SceneObject.Instantiate(cell, board);
        copy.LocalPosition = new Vector3(3, 0, 0);
        Assert.Same(copy.GetComponent<BoxCollider2D>(), scene.Raycast(new Vector2(3, 0)));
        copy.SetParent(empty);
        Assert.Same(copy.GetComponent<BoxCollider2D>(), scene.Raycast(new Vector2(3, 0)));

        // Gone from where it was: destroyed, or moved under an object that is off.
        cell.Destroy();
        Assert.Null(scene.Raycast(Vector2.Zero));
        var off = new SceneObject(scene, "Off");
        off.SetParent(scene.World);
        off.SetActive(false);
        // Nothing is destroyed here: the collider is merely out of reach while its parent is off,
        // and is hit again once that is switched on.
        copy.SetParent(off);
        Assert.Null(scene.Raycast(new Vector2(3, 0)));
        off.SetActive(true);
        Assert.Same(copy.GetComponent<BoxCollider2D>(), scene.Raycast(new Vector2(3, 0)));
        // The copy once lay under this object but has moved away, so destroying the old parent
        // must not take its collider along.
        empty.Destroy();
        Assert.Same(copy.GetComponent<BoxCollider2D>(), scene.Raycast(new Vector2(3, 0)));
    }

    [Fact]
    public void The_picture_changes_only_when_something_drawn_changes()
    {
        // A returning player: the first game's guide animates its hand, which is a change.
        using var g = new TestGame(bestLevel: 5);
        // Gives the opening two seconds to settle, so the version read next belongs to a picture
        // at rest.
        g.Host.Run(2f);
        var before = g.Scene.Version;
        g.Host.Run(1f);
        // A whole second of frames without input leaves the version as it was, so an unchanged
        // number means there is nothing new to draw.
        Assert.Equal(before, g.Scene.Version);
        Assert.False(g.Scene.Busy);
        // Pressing a cell changes what is drawn, which shows that the version does move and was
        // not simply stuck.
        g.Hold(g.CellPoint(2, 0));
        Assert.NotEqual(before, g.Scene.Version);
    }
}
