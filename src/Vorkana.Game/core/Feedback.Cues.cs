using System.Numerics;

namespace Vorkana.Game.Core;

/// <summary>The cues that are one of a kind: the chain's label, the shake, the wiggle and the best banner.</summary>
public sealed partial class Feedback
{
    /// <summary>The chain's label over the board (a plate and a text).</summary>
    public SceneObject chain = null!;
    public TextLabel chainText = null!;

    /// <summary>The "new best" banner by the score, on the interface.</summary>
    public SceneObject? bestBanner;

    public const float ChainLife = 0.9f;
    public const float ShakeLife = 0.3f;
    public const float WiggleLife = 0.4f;
    public const float BestLife = 1.8f;

    /// <summary>The shake's reach in canvas pixels.</summary>
    public const float ShakePixels = 7f;

    /// <summary>Chains this long shake the board.</summary>
    public const int ShakeFrom = 4;

    private const float WiggleReach = 0.09f;

    private double chainStart = -1;
    private double shakeStart = -1;
    private double wiggleStart = -1;
    private double bestStart = -1;
    private Vector2 cameraRest;
    private Rgba[] chainColors = [];
    private IColored[] chainParts = [];
    private Rgba[] bestColors = [];
    private IColored[] bestParts = [];

    /// <summary>What the wiggle moves (the column's cells and its tiles' faces) and where each stood.</summary>
    private readonly SceneObject?[] wiggled = new SceneObject?[64];
    private readonly float[] wiggledX = new float[64];
    private int wiggledCount;

    /// <summary>The rings of the column's cells a calm wiggle flashes.</summary>
    private readonly SpriteRenderer?[] flashed = new SpriteRenderer?[16];
    private int flashedCount;
    private bool wiggleFlash;

    /// <summary>The refused column's flash: a warm white.</summary>
    private static readonly Rgba FlashColour = new(1f, 0.8f, 0.75f, 0.9f);

    /// <summary>Step texts of the chain's label by length, made when first shown in a language.</summary>
    private readonly string?[] chainTexts = new string?[16];
    private string chainLang = "";

    /// <summary>The banner has shown in this game (or the game began past the best already).</summary>
    private bool bestShown;

    /// <summary>The column wiggling now, or -1.</summary>
    public int WigglingColumn { get; private set; } = -1;

    public bool ChainShowing => chainStart >= 0;

    public bool Shaking => shakeStart >= 0;

    public bool BestShowing => bestStart >= 0;

    /// <summary>The best banner's showings in this game: 0 or 1.</summary>
    public int BestShownCount { get; private set; }

    private void AwakeCues()
    {
        (chainParts, chainColors) = Parts(chain);
        (bestParts, bestColors) = Parts(bestBanner);
        chain.SetActive(false);
        bestBanner?.SetActive(false);
    }

    private static (IColored[], Rgba[]) Parts(SceneObject? root)
    {
        if (root is null)
        {
            return ([], []);
        }
        var parts = root.AllComponents().OfType<IColored>().ToArray();
        return (parts, [.. parts.Select(p => p.Color)]);
    }

    /// <summary>Step <paramref name="step"/> of a turn's chain: labelled from the second on, shaken from the fourth.</summary>
    public void Chain(int step)
    {
        if (step < 2)
        {
            return;
        }
        chainText.Text = ChainText(step);
        chainStart = Clock.Time;
        chain.SetActive(true);
        if (step >= ShakeFrom)
        {
            Shake();
        }
        Run();
    }

    private string ChainText(int step)
    {
        var data = DataManager.THIS;
        var lang = data.GetLang();
        if (!string.Equals(lang, chainLang, StringComparison.Ordinal))
        {
            Array.Clear(chainTexts);
            chainLang = lang;
        }
        var text = step < chainTexts.Length ? chainTexts[step] : null;
        if (text is null)
        {
            text = data.Lang("_chain").Replace("{0}", step.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
            if (step < chainTexts.Length)
            {
                chainTexts[step] = text;
            }
        }
        return text;
    }

    /// <summary>A light shake of the world camera (none with motion reduced); it always comes back to where it stood before.</summary>
    public void Shake()
    {
        if (Motion.Reduced)
        {
            return;
        }
        if (shakeStart < 0)
        {
            cameraRest = Scene.Camera.Position;
        }
        shakeStart = Clock.Time;
        Run();
    }

    /// <summary>
    /// A refused drop: the column's cells and tiles sway side to side; no tile's place changes.
    /// With motion reduced the rings of the column's cells flash instead, and nothing moves.
    /// </summary>
    public void Wiggle(int col)
    {
        EndWiggle();
        var board = Board.THIS;
        wiggleFlash = Motion.Reduced;
        for (var row = 0; row < board.maxRows; row++)
        {
            if (board.GetSquare(col, row) is not { } cell)
            {
                continue;
            }
            if (wiggleFlash)
            {
                // The cell's ring, not its highlight: the aiming fades that one on its own.
                if (cell.outlineRenderer is { } ring)
                {
                    Flash(ring);
                }
                continue;
            }
            Hold(cell.spriteRenderer.Owner);
            Hold(cell.hlRenderer.Owner);
            if (cell.item is { } tile)
            {
                foreach (var part in tile.Owner.Children)
                {
                    Hold(part);
                }
            }
        }
        WigglingColumn = col;
        wiggleStart = Clock.Time;
        Run();
    }

    private void Flash(SpriteRenderer ring)
    {
        if (flashedCount < flashed.Length)
        {
            flashed[flashedCount] = ring;
            flashedCount++;
        }
    }

    private void Hold(SceneObject o)
    {
        if (wiggledCount < wiggled.Length)
        {
            wiggled[wiggledCount] = o;
            wiggledX[wiggledCount] = o.LocalPosition.X;
            wiggledCount++;
        }
    }

    /// <summary>The score rose from a merge; the first time in a game it passes a best there was before, the banner shows.</summary>
    public void Scored(Item tile, int points, int bestBefore, int score)
    {
        Merged(tile, points);
        if (bestShown || score <= bestBefore)
        {
            return;
        }
        // Passed once in this game; later merges only pass the best this game set.
        bestShown = true;
        if (bestBefore <= 0)
        {
            return;
        }
        BestShownCount++;
        if (bestBanner is not null)
        {
            bestStart = Clock.Time;
            bestBanner.SetActive(true);
        }
        Run();
    }

    /// <summary>A saved game goes on: if its score is the best already, it passed the old best before.</summary>
    public void GameLoaded(int score, int best) => bestShown = score > 0 && score >= best;

    private bool CueFrames(double now)
    {
        var any = false;
        if (chainStart >= 0)
        {
            any |= ChainFrame((float)((now - chainStart) / ChainLife));
        }
        if (shakeStart >= 0)
        {
            any |= ShakeFrame((float)((now - shakeStart) / ShakeLife));
        }
        if (wiggleStart >= 0)
        {
            any |= WiggleFrame((float)((now - wiggleStart) / WiggleLife));
        }
        if (bestStart >= 0)
        {
            any |= BestFrame((float)((now - bestStart) / BestLife));
        }
        return any;
    }

    private bool ChainFrame(float t)
    {
        if (t >= 1f)
        {
            EndChain();
            return false;
        }
        chain.LocalScale = new Vector3(Motion.Reduced ? 1f : Pop(t * ChainLife));
        Fade(chainParts, chainColors, t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f);
        return true;
    }

    private bool BestFrame(float t)
    {
        if (t >= 1f || bestBanner is null)
        {
            EndBest();
            return false;
        }
        bestBanner.LocalScale = new Vector3(Motion.Reduced ? 1f : Pop(t * BestLife));
        Fade(bestParts, bestColors, t < 0.8f ? 1f : 1f - (t - 0.8f) / 0.2f);
        return true;
    }

    /// <summary>Grows past its size and settles back in the first 0.2 s.</summary>
    private static float Pop(float seconds) => seconds switch
    {
        < 0.1f => 0.6f + 5f * seconds,
        < 0.2f => 1.1f - (seconds - 0.1f),
        _ => 1f,
    };

    private bool ShakeFrame(float t)
    {
        if (t >= 1f)
        {
            EndShake();
            return false;
        }
        var reach = ShakePixels / Scene.Camera.PixelsPerUnit * (1f - t);
        var a = t * MathF.Tau * 5f;
        Scene.Camera.Position = cameraRest + new Vector2(MathF.Sin(a), MathF.Cos(a * 1.3f) * 0.6f) * reach;
        // The camera is not a drawn part: say the picture changed.
        Scene.Touch();
        return true;
    }

    private bool WiggleFrame(float t)
    {
        if (t >= 1f)
        {
            EndWiggle();
            return false;
        }
        if (wiggleFlash)
        {
            // Two pulses of the column's rings, back to the skin's by the end.
            var k = MathF.Sin(t * MathF.PI * 2f);
            var rest = Board.THIS.CellOutline;
            for (var i = 0; i < flashedCount; i++)
            {
                flashed[i]!.Color = Rgba.Lerp(rest, FlashColour, k * k);
            }
            return true;
        }
        var dx = WiggleReach * (1f - t * t) * MathF.Sin(t * MathF.Tau * 3f);
        for (var i = 0; i < wiggledCount; i++)
        {
            if (wiggled[i] is { Destroyed: false } o)
            {
                o.LocalPosition = o.LocalPosition with { X = wiggledX[i] + dx };
            }
        }
        return true;
    }

    private static void Fade(IColored[] parts, Rgba[] colors, float alpha)
    {
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i].Color = colors[i].WithAlpha(colors[i].A * alpha);
        }
    }

    private void EndChain()
    {
        chainStart = -1;
        chain.SetActive(false);
    }

    private void EndBest()
    {
        bestStart = -1;
        bestBanner?.SetActive(false);
    }

    private void EndShake()
    {
        if (shakeStart < 0)
        {
            return;
        }
        shakeStart = -1;
        Scene.Camera.Position = cameraRest;
        Scene.Touch();
    }

    private void EndWiggle()
    {
        for (var i = 0; i < wiggledCount; i++)
        {
            if (wiggled[i] is { Destroyed: false } o)
            {
                o.LocalPosition = o.LocalPosition with { X = wiggledX[i] };
            }
            wiggled[i] = null;
        }
        wiggledCount = 0;
        for (var i = 0; i < flashedCount; i++)
        {
            flashed[i]!.Color = Board.THIS.CellOutline;
            flashed[i] = null;
        }
        flashedCount = 0;
        wiggleStart = -1;
        WigglingColumn = -1;
    }

    /// <summary>A new board: the one-of-a-kind cues end and the banner may show again.</summary>
    private void ClearCues()
    {
        EndChain();
        EndBest();
        EndShake();
        EndWiggle();
    }

    /// <summary>A new game begins: its best banner has not shown yet.</summary>
    public void NewGame()
    {
        Clear();
        bestShown = false;
        BestShownCount = 0;
    }
}
