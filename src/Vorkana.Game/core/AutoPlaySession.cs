using System.Diagnostics;

namespace Vorkana.Game.Core;

/// <summary>Settings of a run of whole games by the built-in player.</summary>
public sealed record AutoPlaySessionOptions
{
    public required string DataDirectory { get; init; }

    /// <summary>Seeds the game's draws, the player and the frame lengths.</summary>
    public int Seed { get; init; }

    public AutoPlayerOptions Player { get; init; } = new();

    /// <summary>Frame lengths are drawn between these; a window's frames vary too, up to its longest step.</summary>
    public float MinFrame { get; init; } = GameHost.FrameTime;

    public float MaxFrame { get; init; } = GameHost.FrameTime;

    /// <summary>Quit and start the game again on the same folder every this many games, as a player comes back (0: never).</summary>
    public int RelaunchEvery { get; init; }

    /// <summary>The first day the game sees; each launch is a day later, so the daily bonus comes. Null is the real clock.</summary>
    public DateTime? FirstDay { get; init; }

    /// <summary>Where log lines that are not errors go; errors are faults and are reported as such.</summary>
    public Action<LogLevel, string>? Log { get; init; }

    public ISoundOutput? Sound { get; init; }

    /// <summary>A game with no tile dropped for this many game seconds has stopped: a fault, and the game starts over.</summary>
    public float StallSeconds { get; init; } = 120f;
}

/// <summary>
/// Plays whole games with the built-in player on the real game. A stall, a button that does nothing,
/// a save that could not be written and a logged error are faults; an <see cref="IAutoPlayChecker"/>, when given, watches the run and
/// reports the faults it finds the same way.
/// </summary>
public sealed class AutoPlaySession
{
    private const int MaxNotes = 20;

    /// <summary>Presses kept to show what led to a fault.</summary>
    private const int Recent = 10;

    /// <summary>Launches in a row that stall before their first move: this many and the game cannot start, so the run stops.</summary>
    public const int MaxFailedStarts = 3;

    private readonly AutoPlaySessionOptions options;
    private readonly IAutoPlayChecker? checker;
    private readonly Random random;
    private readonly List<string> notes = [];
    private readonly Queue<(string what, double at)> recent = new();
    private readonly Dictionary<string, (int count, int game, long frame)> kinds = [];
    private readonly HashSet<string> notedThisGame = [];
    private RecordingScreenshot? screenshots;
    private int lastMoves = -1;
    private double movedAt;
    private GameHost? host;
    private AutoPlayer? player;
    private int faults;
    private int games;
    private long movesBefore;
    private long scoreSum;
    private int bestElement;
    private long frames;
    private long saves;
    private int launches;
    private bool relaunchDue;
    private int failedStarts;
    private int gamesAtLaunch;
    private string? launchTrouble;

    public AutoPlaySession(AutoPlaySessionOptions options, IAutoPlayChecker? checker = null)
    {
        this.options = options;
        this.checker = checker;
        random = new Random(options.Seed);
    }

    /// <summary>The game being played, for a caller that wants to look.</summary>
    public GameHost? Host => host;

    /// <summary>Raised for every fault, with its context.</summary>
    public event Action<string>? Fault;

    /// <summary>Plays until <paramref name="gameCount"/> games have ended or <paramref name="stop"/> says so.</summary>
    public AutoPlayReport Run(int gameCount, Func<bool>? stop = null)
    {
        var clock = Stopwatch.StartNew();
        Launch();
        var wasBusy = false;
        var presses = -1L;
        while (games < gameCount && !(stop?.Invoke() ?? false))
        {
            if (relaunchDue && player!.Idle)
            {
                relaunchDue = false;
                Relaunch();
                wasBusy = false;
                presses = -1;
            }
            player!.Act();
            var dt = options.MinFrame + random.NextSingle() * (options.MaxFrame - options.MinFrame);
            checker?.BeforeFrame();
            host!.Step(dt);
            frames++;
            NotePopups();
            checker?.AfterFrame();
            var busy = GameManager.THIS.BoardBusy;
            if (!busy && (wasBusy || presses != player.Presses))
            {
                presses = player.Presses;
                checker?.TurnSettled(games + 1);
            }
            wasBusy = busy;
            // A window draws after each frame, which answers a screenshot asked for in it.
            if (screenshots?.Pending > 0)
            {
                screenshots.Complete(Path.Combine(options.DataDirectory, "shot.png"));
            }
            // Stray presses go on in a stuck game: it is judged by its drops.
            var moves = GameManager.THIS.Moves;
            if (moves != lastMoves)
            {
                lastMoves = moves;
                movedAt = host.Scene.Clock.Time;
            }
            else if (host.Scene.Clock.Time - movedAt > options.StallSeconds)
            {
                Report("stall", $"no tile was dropped for {options.StallSeconds} s ({Describe()})");
                CountFailedStart();
                Relaunch();
            }
        }
        // The last game's give-up press is let go, as a player would: its click is what records the game.
        for (var i = 0; i < 10 && player is { Idle: false }; i++)
        {
            player.Act();
            host!.Step(options.MinFrame);
        }
        host?.Quit();
        checker?.Quit();
        return new AutoPlayReport
        {
            Games = games,
            Moves = movesBefore + GameManager.THIS.Moves,
            BestElement = bestElement,
            BestSymbol = bestElement > 0 ? DataManager.THIS.ElementName(bestElement) : "",
            MeanScore = games > 0 ? scoreSum / (double)games : 0,
            Faults = faults,
            FaultNotes = [.. notes],
            FaultKinds = [.. kinds.Select(k => $"{k.Key}: {k.Value.count} (first in game {k.Value.game}, frame {k.Value.frame:N0})")],
            Frames = frames,
            Saves = saves,
            Launches = launches,
            Elapsed = clock.Elapsed,
        };
    }

    private void Launch()
    {
        launches++;
        gamesAtLaunch = games;
        launchTrouble = null;
        var log = new Log((level, line) =>
        {
            if (level == LogLevel.Error)
            {
                Report("logged error", $"logged: {line}");
            }
            else
            {
                options.Log?.Invoke(level, line);
            }
        });
        host = new GameHost(new GameOptions
        {
            DataDirectory = options.DataDirectory,
            Seed = options.Seed + launches - 1,
            Log = log,
            Sound = options.Sound ?? new NullSound(),
        });
        if (options.FirstDay is { } first)
        {
            var today = first.AddDays(launches - 1);
            EventManager.THIS.Now = () => today;
        }
        if (host.Scene.Services.Find<SaveFile>() is { } saveFile)
        {
            // Caught before the file is replaced, so a checker sees a bad save mid-turn too.
            var temp = AtomicFile.TempPath(saveFile.Path);
            saveFile.BeforeReplace = () =>
            {
                saves++;
                checker?.SaveReplacing(temp);
            };
            // Play goes on from memory, as it does for a player, but a run that cannot keep its progress has failed.
            var written = saveFile.Written;
            saveFile.Written = e =>
            {
                written?.Invoke(e);
                if (e is not null)
                {
                    Report("save", $"the save could not be written ({e.GetType().Name}: {e.Message})");
                }
            };
        }
        player = new AutoPlayer(host, options.Player with { Seed = options.Player.Seed + launches - 1 });
        player.GameEnded += Ended;
        player.Trouble += why => Report("stuck button", why);
        player.Pressing += Remember;
        checker?.Launched(host, Report);
        screenshots = host.Scene.Services.Find<IScreenshot>() as RecordingScreenshot;
        lastMoves = -1;
        notedThisGame.Clear();
    }

    /// <summary>A launch that stalls before any move has not started; starting it again would only fail again.</summary>
    private void CountFailedStart()
    {
        if ((GameManager.THIS?.Moves ?? 0) > 0 || games > gamesAtLaunch)
        {
            failedStarts = 0;
            return;
        }
        if (++failedStarts >= MaxFailedStarts)
        {
            host?.Quit();
            throw new GameStartException($"{failedStarts} launches in a row stalled before their first move; the first trouble was: {launchTrouble}");
        }
    }

    /// <summary>Quits as a player closing the game would, then starts it again from what was saved.</summary>
    private void Relaunch()
    {
        movesBefore += GameManager.THIS.Moves;
        host!.Quit();
        var saved = DataManager.THIS.data;
        checker?.Quit();
        Launch();
        checker?.Relaunched(saved, DataManager.THIS.data);
    }

    private void Ended(int score, int level)
    {
        games++;
        scoreSum += score;
        bestElement = Math.Max(bestElement, level);
        notedThisGame.Clear();
        if (options.RelaunchEvery > 0 && games % options.RelaunchEvery == 0)
        {
            relaunchDue = true;
        }
    }

    private int popupCount;
    private SceneObject? popupTop;

    /// <summary>Popups opening and closing go into the record of what led to a fault.</summary>
    private void NotePopups()
    {
        var open = UIManager.THIS.openedPopups;
        var top = open.Count > 0 ? open[^1] : null;
        if (open.Count == popupCount && top == popupTop)
        {
            return;
        }
        popupCount = open.Count;
        popupTop = top;
        Remember($"popups [{string.Join(" > ", open.Select(p => p.Name))}]");
    }

    /// <summary>Kept as given and written out only for a fault: there is one at every press.</summary>
    private void Remember(string what)
    {
        if (recent.Count == Recent)
        {
            recent.Dequeue();
        }
        recent.Enqueue((what, host!.Scene.Clock.Time));
    }

    /// <summary>Every fault is counted under its kind; a kind is written out once a game, the first few in all.</summary>
    private void Report(string kind, string what)
    {
        faults++;
        launchTrouble ??= what;
        kinds[kind] = kinds.TryGetValue(kind, out var k) ? (k.count + 1, k.game, k.frame) : (1, games + 1, frames);
        if (!notedThisGame.Add(kind))
        {
            return;
        }
        var note = $"game {games + 1}, move {GameManager.THIS?.Moves ?? 0}, seed {options.Seed}: {what} (after {string.Join("; ", recent.Select(r => $"{r.what} at {r.at:F2}"))})";
        if (notes.Count < MaxNotes)
        {
            notes.Add(note);
        }
        Fault?.Invoke(note);
    }

    private static string Describe()
    {
        var ui = UIManager.THIS;
        var game = GameManager.THIS;
        return $"state {ui.state}, popups [{string.Join(", ", ui.openedPopups.Select(p => p.Name))}], input {(game.dragBlocked ? "blocked" : "free")}, board {(game.BoardBusy ? "busy" : "still")}, booster {DataManager.THIS.booster}";
    }

    private sealed class NullSound : ISoundOutput
    {
        public void Play(string name, float volume, float pitch)
        {
        }
    }
}
