using System.Diagnostics;
using System.Globalization;
using Vorkana.Game.Progress;
using Vorkana.Testing;

namespace Vorkana.Bench;

/// <summary>
/// Input latency, the game against the bare window, in turns: real X input (XTEST, as xdotool
/// sends it) over a column, a mouse release or a number key's press, to the first present that
/// shows the move (the present whose logged moves count passed the one before the input). The
/// game starts each turn from a board with two tiles, plays a few drops in each column and is
/// started again before the board can fill; each drop waits for the last to settle, and one the
/// board was still too busy for is sent again later and not counted.
/// </summary>
internal sealed class LatencyRun(PeerBench bench, int sessions, int dropsPerSession)
{
    /// <summary>Long enough after a drop for the board to take the next one, most times.</summary>
    private static readonly TimeSpan Settled = TimeSpan.FromMilliseconds(900);

    private static readonly TimeSpan Shown = TimeSpan.FromMilliseconds(1500);

    private const int Tries = 4;

    // Gaps of their own, so inputs fall anywhere in a frame; never the game's random.
    private readonly Random jitter = new(7);

    public enum Kind
    {
        Click,
        Key,
    }

    /// <summary>Latencies (ms) of one program's clicks and keys, the width (ms) of each event's time bracket, and the inputs sent again.</summary>
    public sealed record Figures(List<double> Click, List<double> Key, List<double> Brackets, int Refused);

    public (Figures Ours, Figures Bare) Run()
    {
        var ours = new Figures([], [], [], 0);
        var bare = new Figures([], [], [], 0);
        using var x = XInput.Open(bench.Display);
        for (var s = 0; s < sessions; s++)
        {
            bare = Session(x, s, bare, ours: false);
            ours = Session(x, s, ours, ours: true);
        }
        return (ours, bare);
    }

    private Figures Session(XInput x, int session, Figures sofar, bool ours)
    {
        var what = ours ? "ours, latency" : "bare window, latency";
        var psi = PeerBench.Traced(ours
            ? bench.Game("--seed", "1", "--data-dir", PreparedFolder(session))
            : bench.Bare());
        using var p = PeerProgram.Start(psi);
        if (!p.WaitReady(Peers.Patience) || (ours && !p.WaitFor("input open: menu", Peers.Patience)))
        {
            bench.Fail(what, p, "never took input");
            return sofar;
        }
        var window = Geometry(p.Id);
        using var layout = new ShotLayout(window.W, window.H);
        // With no window manager, keys go to the window under the pointer.
        x.MoveTo(window.X + window.W / 2, window.Y + window.H / 2);
        if (ours)
        {
            x.Enter();
            if (!p.WaitFor("input open: board", Peers.Patience))
            {
                bench.Fail(what, p, "never opened its board");
                return sofar;
            }
        }
        var sent = new List<(long At, int MovesBefore, Kind Kind)>();
        var brackets = new List<double>();
        var refused = 0;
        var moves = 0;
        for (var k = 0; k < dropsPerSession; k++)
        {
            var col = k % 5;
            var kind = (k + session) % 2 == 0 ? Kind.Click : Kind.Key;
            for (var attempt = 0; attempt < Tries; attempt++)
            {
                Thread.Sleep(ours ? Settled + TimeSpan.FromMilliseconds(jitter.Next(0, 200)) : TimeSpan.FromMilliseconds(jitter.Next(150, 350)));
                var (before, after) = kind == Kind.Click ? Click(x, window, layout, col) : Key(x, col);
                if (p.WaitFor(FrameLine.MovesMark(moves + 1), Shown))
                {
                    sent.Add((FrameLine.Micros(after), moves, kind));
                    brackets.Add(Stopwatch.GetElapsedTime(before, after).TotalMilliseconds);
                    moves++;
                    break;
                }
                refused++;
            }
        }
        bench.Finish(what, p);
        var frames = FrameLine.Read(p.Output);
        var latencies = FrameFigures.Latencies([.. sent.Select(s => (s.At, s.MovesBefore))], frames);
        var click = sofar.Click.Concat(latencies.Where((_, i) => sent[i].Kind == Kind.Click)).ToList();
        var key = sofar.Key.Concat(latencies.Where((_, i) => sent[i].Kind == Kind.Key)).ToList();
        return new Figures(click, key, [.. sofar.Brackets, .. brackets], sofar.Refused + refused);
    }

    /// <summary>A press over the column's bottom cell, held as a finger would, and the release's time.</summary>
    private static (long Before, long After) Click(XInput x, (int X, int Y, int W, int H) window, ShotLayout layout, int col)
    {
        var (cx, cy) = layout.InWindow(layout.Cell(col, 0));
        x.MoveTo(window.X + cx, window.Y + cy);
        Thread.Sleep(50);
        x.Button(press: true);
        Thread.Sleep(80);
        return x.Button(press: false);
    }

    /// <summary>The column's number key, and its press's time (the game acts on the press).</summary>
    private static (long Before, long After) Key(XInput x, int col)
    {
        var keysym = (ulong)('1' + col);
        var pressed = x.Key(keysym, press: true);
        Thread.Sleep(40);
        x.Key(keysym, press: false);
        return pressed;
    }

    /// <summary>A returning player's folder: sound off, today's bonus taken, a game saved with a tile at each edge.</summary>
    private string PreparedFolder(int session)
    {
        var dir = Directory.CreateDirectory(Path.Combine(bench.Work, $"latency-{session}")).FullName;
        var today = ((int)DateTime.Now.DayOfWeek).ToString(CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(dir, "prefs.json"),
            $$$"""{"ints": {"sfx": 0, "music": 0, "bonus_day": {{{today}}}}, "texts": {"lang": "en"}}""");
        var snapshot = new Snapshot { first = 2, second = 3, min = 1, max = 6, score = 840, level = 12 };
        for (var i = 0; i < 35; i++)
        {
            var (col, row) = (i / 7, i % 7);
            var level = row > 0 ? 0 : col == 0 ? 11 : col == 4 ? 12 : 0;
            snapshot.data.Add(new SquareData(col, row, level));
        }
        var data = new Data { coins = 500, level = 12, highScore = 2400, snapshot = snapshot, backgrounds = [0], background = 0 };
        File.WriteAllBytes(Path.Combine(dir, SaveFile.FileName), SaveFile.Write(data));
        return dir;
    }

    /// <summary>The program's window on the screen, once shown.</summary>
    private (int X, int Y, int W, int H) Geometry(int pid)
    {
        var pidText = pid.ToString(CultureInfo.InvariantCulture);
        var id = "";
        Deadline.Until(() =>
        {
            try
            {
                id = Tool.Run(bench.Display, TimeSpan.FromSeconds(5), "xdotool", "search", "--onlyvisible", "--pid", pidText).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
                return true;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }, Peers.Patience);
        var shell = Tool.Run(bench.Display, TimeSpan.FromSeconds(5), "xdotool", "getwindowgeometry", "--shell", id);
        int Get(string key) => int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }
}
