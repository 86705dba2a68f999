/*
 * Flies coins to a counter each time the widget is enabled. Awake keeps their starting positions,
 * which Animate restores before it starts the sequence and dims the backdrop. IAnimate then
 * launches the coins in turn and clears the backdrop.
 */
using System.Numerics;

namespace Vorkana.Game.UI;

/// <summary>The flying coins: five coins leave their places one after another and land on the coin counter.</summary>
public sealed class UICoins : Behaviour
{
    public List<SceneObject> coins = [];
    public List<Vector3> initPos = [];
    public SceneObject? BG;
    public SceneObject target = null!;

    protected internal override void Awake()
    {
        initPos = [.. coins.Select(c => c.Position)];
    }

    /// <summary>Each showing of the widget is one flight.</summary>
    protected internal override void OnEnable() => Animate();

    public void Animate()
    {
        for (var i = 0; i < 5 && i < coins.Count && i < initPos.Count; i++)
        {
            // A finished flight leaves the coin on the target at zero scale, so both are reset.
            coins[i].Position = initPos[i];
            coins[i].LocalScale = Vector3.One;
        }
        StartSequence(IAnimate());
        if (BG is not null)
        {
            BG.SetActive(true);
            if (BG.GetComponent<UiImage>() is { } image)
            {
                Scene.Tweens.Fade(image, 0.65f, 0.01f);
            }
        }
    }

    public IEnumerator<Wait> IAnimate()
    {
        yield return Wait.Seconds(0.5f);
        // Read once, after the wait, so the coins share one end point.
        var end = target.Position;
        foreach (var coin in coins)
        {
            var c = coin;
            Scene.Tweens.Move(c, end, 0.5f).OnComplete(() =>
            {
                AudioManager.THIS.PlaySound("CoinsCollision");
                Scene.Tweens.Scale(c, Vector3.Zero, 0.15f);
            });
            // With five coins, launches run from 0.5 to 0.9 s; the backdrop starts fading at 1.1
            // s, before the last landing at 1.4 s.
            yield return Wait.Seconds(0.1f);
        }
        if (BG is not null && BG.GetComponent<UiImage>() is { } image)
        {
            var bg = BG;
            Scene.Tweens.Fade(image, 0f, 0.15f).OnComplete(() => bg.SetActive(false));
        }
    }
}
