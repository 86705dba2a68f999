using Vorkana.Game.Core.Rules;

namespace Vorkana.Game.Core;

/// <summary>One merge group: the tiles that melt away and the main tile that survives and gains levels.</summary>
public sealed class Combine
{
    public int level;
    public List<Item> items;
    public Item main;

    /// <summary>Levels the main tile gains.</summary>
    public int gain;

    /// <summary>A group the rules found: <paramref name="tiles"/> holds the scene's tile for each of the rules' tile numbers.</summary>
    public Combine(MergeGroup group, IReadOnlyList<Item> tiles)
    {
        level = group.Level;
        main = tiles[group.Main];
        items = [.. group.Melting.Select(t => tiles[t])];
        gain = group.Gain;
    }

    /// <summary>
    /// Slides the melting tiles into the main tile; 0.1 s later the main tile changes and they go.
    /// <paramref name="pitch"/> is the merge sound's, higher along a chain.
    /// </summary>
    public void Melt(float pitch = 1f)
    {
        var target = main.Owner.Position;
        var scene = main.Scene;
        foreach (var p in items)
        {
            scene.Tweens.Move(p.Owner, target, 0.1f);
            p.square = null;
            p.numberText.Owner.SetActive(false);
            p.nameText.Owner.SetActive(false);
            p.specularRenderer.Owner.SetActive(false);
            p.destroying = true;
        }
        var audio = AudioManager.THIS;
        audio.PlaySound("Merge", pitch);
        if (items.Count >= 2)
        {
            audio.PlaySound("MergeSpecial");
        }
        scene.Sequences.Delay(0.1f, () =>
        {
            if (!main.Destroyed)
            {
                main.next = gain;
                main.Change(0);
            }
            foreach (var p in items)
            {
                GameManager.THIS.DestroyItem(p.Owner);
            }
        });
    }
}
