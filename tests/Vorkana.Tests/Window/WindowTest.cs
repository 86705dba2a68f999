using System.Globalization;
using System.Numerics;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;

namespace Vorkana.Tests.Window;

/// <summary>
/// What every real-window test class shares: the private X server, a scratch folder holding the
/// game's data folder (kept with its screenshots when the test failed), and the ways a test
/// looks at the window and acts on it.
/// </summary>
public abstract class WindowTest : IDisposable
{
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>An empty board cell.</summary>
    protected static readonly (int R, int G, int B) EmptyCell = GameScreen.ParseHex("#283257");

    protected readonly XvfbServer x;
    private bool passed;

    protected WindowTest(XvfbServer x, string name)
    {
        this.x = x;
        Work = Directory.CreateTempSubdirectory($"vorkana-{name}-").FullName;
    }

    /// <summary>The test's scratch folder.</summary>
    protected string Work { get; }

    protected string DataDir => Path.Combine(Work, "data");

    /// <summary>Marks the test passed, so its scratch folder goes.</summary>
    protected void Passed() => passed = true;

    protected static void WaitUntil(Func<bool> condition, string failure) => Waits.Until(condition, Patience, failure);

    /// <summary>Takes screenshots until one shows what <paramref name="condition"/> looks for.</summary>
    protected static void WaitFor(GameScreen screen, string png, Func<string, bool> condition, string failure) =>
        Waits.Until(() =>
        {
            screen.Shoot(png);
            return condition(png);
        }, Patience, failure);

    /// <summary>
    /// Takes screenshots until the given points have looked the same in four shots in a row: the
    /// board stands still, longer than any pause within a turn.
    /// </summary>
    protected static void WaitStill(GameScreen screen, string png, IReadOnlyList<(int X, int Y)> points, string failure)
    {
        (int R, int G, int B)[]? last = null;
        var same = 0;
        Waits.Until(() =>
        {
            screen.Shoot(png);
            var now = points.Select(p => GameScreen.ColourAt(png, p)).ToArray();
            same = last is not null && now.SequenceEqual(last) ? same + 1 : 0;
            last = now;
            return same >= 3;
        }, Patience, failure);
    }

    /// <summary>
    /// Drops by <paramref name="act"/> (a tap, a key) until the screen shows <paramref name="done"/>.
    /// The board ignores input while a turn settles, so an act is made again only while the result
    /// has not shown: one that was taken has its turn under way, and the next is ignored.
    /// </summary>
    protected static void DropUntil(GameScreen screen, string png, Action act, Func<string, bool> done, string failure)
    {
        var looks = 0;
        Waits.Until(() =>
        {
            // A drop shows within a frame or two; three looks without the result mean it was not taken.
            if (looks++ % 4 == 0)
            {
                act();
            }
            screen.Shoot(png);
            return done(png);
        }, Patience, failure);
    }

    /// <summary>The colours of a column's cells, bottom up.</summary>
    protected static (int R, int G, int B)[] ColumnColours(GameScreen screen, string png, int col) =>
        [.. Enumerable.Range(0, 7).Select(r => GameScreen.ColourAt(png, BelowCentre(screen, col, r)))];

    /// <summary>A real key press and release; X sends it to the window under the pointer.</summary>
    protected void Key(string key) => Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "key", "--delay", "60", key);

    /// <summary>
    /// Presses <paramref name="key"/> until <paramref name="done"/> holds, again every two seconds: a
    /// window that has just appeared may not take keys yet. Only for keys whose effect ends the
    /// window's reading of keys (a quit, a notice's dismissal), so a repeat cannot act twice.
    /// </summary>
    protected void KeyUntil(string key, Func<bool> done, string failure)
    {
        var pressedAt = DateTime.MinValue;
        Waits.Until(() =>
        {
            if (done())
            {
                return true;
            }
            if (DateTime.UtcNow - pressedAt >= TimeSpan.FromSeconds(2))
            {
                Key(key);
                pressedAt = DateTime.UtcNow;
            }
            return false;
        }, Patience, failure);
    }

    /// <summary>A point of a cell below its centre, clear of the symbol drawn over a tile's middle.</summary>
    protected static (int X, int Y) BelowCentre(GameScreen screen, int col, int row) =>
        screen.OnScreen(GameScreen.Cell(col, row) + new Vector2(0, -0.33f));

    /// <summary>The welcome's accept button, from the game's own scene built headless: its centre, a point on its face, the face's colour.</summary>
    protected (Vector2 Centre, Vector2 Sample, (int R, int G, int B) Colour) Accept()
    {
        var host = new GameHost(new GameOptions { DataDirectory = Path.Combine(Work, "headless"), Seed = 1, Log = new Log(static (_, _) => { }) });
        var button = host.Scene.Find("/Canvas/UI/Popups/Terms/Accept")!;
        var face = button.GetComponent<UiImage>()!;
        var centre = new Vector2(button.Position.X, button.Position.Y);
        var size = face.Size * button.WorldScale;
        var (r, g, b, _) = face.Color.ToBytes();
        return (centre, centre + new Vector2(-size.X * 0.5f + size.Y * 0.5f, 0), (r, g, b));
    }

    /// <summary>Ends the game with SIGTERM and checks it quit cleanly.</summary>
    protected static void Terminate(GameProcess game, int seconds = 10)
    {
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(seconds)), $"still running {seconds} s after SIGTERM:\n{game.Output}");
        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after SIGTERM:\n{game.Output}");
    }

    protected Data Saved()
    {
        using var stream = File.OpenRead(Path.Combine(DataDir, SaveFile.FileName));
        return SaveFile.Read(stream);
    }

    /// <summary>
    /// Preferences of a player who has played before: today's bonus taken (so it does not open over
    /// the menu), English, and the given sound settings.
    /// </summary>
    protected void PrepareReturningPrefs(int sound = 1)
    {
        Directory.CreateDirectory(DataDir);
        var today = ((int)DateTime.Now.DayOfWeek).ToString(CultureInfo.InvariantCulture);
        var on = sound.ToString(CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), $$$"""{"ints": {"sfx": {{{on}}}, "music": {{{on}}}, "bonus_day": {{{today}}}}, "texts": {"lang": "en"}}""");
    }

    protected static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (passed)
        {
            try
            {
                Directory.Delete(Work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        GC.SuppressFinalize(this);
    }
}
