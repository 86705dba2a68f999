using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vorkana.Testing;

namespace Vorkana.Bench;

/// <summary>
/// One run of the game for the screenshot tool: a prepared data folder, the game started on the
/// tool's display, and the ways the script acts on it and shoots it.
/// </summary>
public sealed class ShotSession
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>The longest wait for a screen to stand still; some keep a gentle motion for ever.</summary>
    private static readonly TimeSpan StillPatience = TimeSpan.FromSeconds(6);

    private readonly string game;
    private readonly string display;
    private readonly ShotOptions options;
    private ShotLayout? layout;
    private RunningProgram? program;
    private string work = "";
    private (int X, int Y, int W, int H) window;

    public ShotSession(string game, string display, ShotOptions options)
    {
        (this.game, this.display, this.options) = (game, display, options);
    }

    /// <summary>The data folder of the run under way, for its preparation.</summary>
    public string DataDir => Path.Combine(work, "data");

    public void Run(Action<ShotSession> prepare, Action<ShotSession> act)
    {
        work = Directory.CreateTempSubdirectory("vorkana-shots-").FullName;
        try
        {
            Directory.CreateDirectory(DataDir);
            WritePrefs();
            var full = options.Fullscreen ? "true" : "false";
            File.WriteAllText(Path.Combine(DataDir, "window.json"),
                $$$"""{"X": 0, "Y": 0, "Width": {{{options.Width}}}, "Height": {{{options.Height}}}, "Fullscreen": {{{full}}}}""");
            prepare(this);
            string[] args = [game, "--seed", "1", "--data-dir", DataDir, .. options.Fullscreen ? ["--fullscreen"] : Array.Empty<string>()];
            var psi = RunningProgram.OnDisplay(new ProcessStartInfo("dotnet", args), display);
            // A first run takes its language from the system's, before any preference exists.
            var locale = $"{options.Lang}_{options.Lang.ToUpperInvariant()}.UTF-8";
            (psi.Environment["LANG"], psi.Environment["LC_ALL"]) = (locale, locale);
            using var p = RunningProgram.Start(psi);
            program = p;
            window = FindWindow();
            // Positions come from the game's scene at the window's own size.
            layout = new ShotLayout(window.W, window.H, DataDir);
            act(this);
            p.Terminate();
            p.WaitForExit(TimeSpan.FromSeconds(10));
        }
        finally
        {
            program = null;
            layout?.Dispose();
            layout = null;
            Directory.Delete(work, true);
        }
    }

    /// <summary>
    /// The preferences: sound off (no device to open), today's bonus taken (so it does not cover
    /// the menu), the language, and any more whole numbers and texts given as JSON members (", \"x\": 1").
    /// </summary>
    public void WritePrefs(string moreInts = "", string moreTexts = "")
    {
        var today = ((int)DateTime.Now.DayOfWeek).ToString(CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"),
            $$$"""{"ints": {"sfx": 0, "music": 0, "bonus_day": {{{today}}}{{{moreInts}}}}, "texts": {"lang": "{{{options.Lang}}}"{{{moreTexts}}}}}""");
    }

    /// <summary>Waits for a line of the game's log ("input open: menu").</summary>
    public void WaitForLog(string text)
    {
        if (!program!.WaitFor(text, Patience))
        {
            throw new InvalidOperationException($"the game never said '{text}':\n{program.Output}");
        }
    }

    public void Key(string key) => Tool.Run(display, TimeSpan.FromSeconds(5), "xdotool", "key", "--delay", "60", key);

    /// <summary>A click on a scene object's centre, placed from the game's own scene; the pointer then rests at the window's edge.</summary>
    public void Click(string path) => Click(layout!.Canvas(path));

    public void Click(Vector2 canvas)
    {
        // The window may move after it first shows (the host places it): measured at each use.
        window = FindWindow();
        var (x, y) = layout!.InWindow(canvas);
        Xdotool("mousemove", Str(window.X + x), Str(window.Y + y));
        Thread.Sleep(100);
        Xdotool("mousedown", "1");
        Thread.Sleep(80);
        Xdotool("mouseup", "1");
        Thread.Sleep(100);
        // Off the buttons but still over the window: with no window manager, keys go where the pointer is.
        Xdotool("mousemove", Str(window.X + 1), Str(window.Y + window.H / 2));
    }

    /// <summary>Waits for the window to stand still (two shots alike) and keeps it as OUTDIR/name.png.</summary>
    public void Shoot(string name)
    {
        var (still, shot) = WaitStill();
        var png = Path.Combine(options.Out, name + ".png");
        Tool.Run(null, TimeSpan.FromSeconds(15), "convert", shot, png);
        Console.WriteLine($"{name}: {png}{(still ? "" : " (never stood still)")}");
    }

    /// <summary>Shots 150 ms apart until two are alike (or the patience for stillness ends): whether it stood still, and the last shot.</summary>
    private (bool Still, string Shot) WaitStill()
    {
        var a = Path.Combine(work, "a.ppm");
        var b = Path.Combine(work, "b.ppm");
        var clock = Stopwatch.StartNew();
        window = FindWindow();
        Grab(a);
        while (true)
        {
            Thread.Sleep(150);
            Grab(b);
            if (Same(a, b))
            {
                return (true, b);
            }
            if (clock.Elapsed > StillPatience)
            {
                return (false, b);
            }
            File.Move(b, a, true);
        }
    }

    private void Grab(string ppm)
    {
        var full = Path.Combine(work, "root.ppm");
        Tool.Run(display, TimeSpan.FromSeconds(15), "import", "-window", "root", full);
        Tool.Run(null, TimeSpan.FromSeconds(15), "convert", full, "-crop", $"{window.W}x{window.H}+{window.X}+{window.Y}", "+repage", ppm);
    }

    private static bool Same(string a, string b) => File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));

    private (int X, int Y, int W, int H) FindWindow()
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                var id = Tool.Run(display, TimeSpan.FromSeconds(5), "xdotool", "search", "--onlyvisible", "--name", "^Vorkana$")
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
                var shell = Tool.Run(display, TimeSpan.FromSeconds(5), "xdotool", "getwindowgeometry", "--shell", id);
                int Get(string key) => int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
                return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
            }
            catch (InvalidOperationException) when (clock.Elapsed < Patience && !program!.HasExited)
            {
                Thread.Sleep(200);
            }
        }
    }

    private void Xdotool(params string[] args) => Tool.Run(display, TimeSpan.FromSeconds(5), "xdotool", args);

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);
}
