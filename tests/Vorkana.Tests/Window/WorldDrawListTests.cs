/*
 * Builds small scenes in memory and compares what WorldDrawList.Build puts into Items with the
 * expected draw order and with the scene graph's own world values. Both tests hang their objects
 * under scene.World through Add and then build the list once. xUnit creates a new instance of the
 * class for each test, so the scene starts fresh each time.
 */
using System.Numerics;
using Vorkana.Desktop;
using Vorkana.Game.Platform;

namespace Vorkana.Tests.Window;

public class WorldDrawListTests
{
    private readonly Scene scene = new();

    private SceneObject Add(string name, SceneObject parent, Vector3 pos, Component? c = null)
    {
        var o = new SceneObject(scene, name);
        o.SetParent(parent);
        o.LocalPosition = pos;
        if (c is not null)
        {
            o.AddComponent(c);
        }
        return o;
    }

    [Fact]
    public void Drawing_order_comes_first_then_the_further_object_then_scene_order()
    {
        var w = scene.World;
        // Greatest z of all, yet expected last: SortingOrder outranks depth.
        Add("Top", w, new Vector3(0, 0, 100), new SpriteRenderer { SortingOrder = 10 });
        Add("Near", w, new Vector3(0, 0, -1), new SpriteRenderer());
        Add("Far", w, new Vector3(0, 0, 5), new SpriteRenderer());
        // Ties with Far on drawing order and z, so only the order of adding puts it second, and a
        // label sorts among sprites.
        Add("FarLabel", w, new Vector3(0, 0, 5), new TextLabel { Text = "x" });
        Add("Back", w, Vector3.Zero, new SpriteRenderer { SortingOrder = -3 });
        // With -50 it would head the list if inactive objects were collected.
        Add("Hidden", w, Vector3.Zero, new SpriteRenderer { SortingOrder = -50 }).SetActive(false);
        Add("Collider", w, Vector3.Zero, new BoxCollider2D());
        var parent = Add("Parent", w, new Vector3(0, 0, 2));
        Add("Child", parent, new Vector3(0, 0, 2), new SpriteRenderer()); // z adds up to 4

        var list = new WorldDrawList();
        list.Build(w);
        var names = new List<string>();
        foreach (var item in list.Items)
        {
            names.Add(item.Component.Owner.Name);
        }
        // Between Back (-3) and Top (10) the z values fall 5, 5, 4, -1; Child stands at 4 only
        // because its parent's 2 is added to its own 2.
        Assert.Equal(["Back", "Far", "FarLabel", "Child", "Near", "Top"], names);
    }

    [Fact]
    public void Placement_down_the_tree_agrees_with_the_scene_graph()
    {
        var a = Add("A", scene.World, new Vector3(1, 2, 0));
        a.LocalScale = new Vector3(2, 3, 1);
        a.LocalRotation = 90;
        var b = Add("B", a, new Vector3(1, 0.5f, 0));
        b.LocalScale = new Vector3(0.5f, -1, 1);
        b.LocalRotation = -30;
        var c = Add("C", b, new Vector3(0.25f, 1, 0), new SpriteRenderer());

        var list = new WorldDrawList();
        list.Build(scene.World);
        var item = Assert.Single(list.Items.ToArray());
        Assert.Same(c, item.Component.Owner);
        // The expected values come from the scene graph, so this checks that two calculations
        // agree under uneven scale, a mirrored axis and nested rotation; scale must match exactly,
        // the rest to four decimals.
        var expected = c.Position;
        Assert.Equal(expected.X, item.Position.X, 4);
        Assert.Equal(expected.Y, item.Position.Y, 4);
        Assert.Equal(c.WorldScale, item.Scale);
        Assert.Equal(c.WorldRotation, item.Rotation, 4);
    }
}
