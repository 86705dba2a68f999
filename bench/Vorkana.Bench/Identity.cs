/*
 * Records games played by AutoPlayer as pointer input keyed by frame number plus one result per
 * game, then feeds that input to the game again to see whether the results match. Run picks the
 * command; Record and Replay both start a host through Launch, step it frame by frame and let a
 * Watch hash what the game shows and plays. A Tape carries seed, frame count, input and results
 * between them as gzipped text. Replay has to keep Record's order within a frame: close a finished
 * game, set the input, step, then hash. Report compares two tapes and supplies the exit code.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using Vorkana.Game;
using Vorkana.Game.Core;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.Services;
using Vorkana.Game.UI;

namespace Vorkana.Bench;

/// <summary>
/// Whether a change kept every game the same. "record" plays games with the built-in player and
/// writes what each game did (moves, merges, score, best element, and a digest of every sound,
/// every tile's place at every frame and every settled board) together with the pointer input of
/// every frame. "replay" feeds that input to the game as it is now and checks each game comes out
/// the same; "compare" sets two records side by side (the player's own choices may have changed).
/// </summary>
public static class Identity
{
    /// <summary>
    /// The game's clock stands still at this moment in both recording and replay, so nothing read
    /// through EventManager's Now can differ between them.
    /// </summary>
    private static readonly DateTime FirstDay = new(2026, 3, 2, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Returns 0 for a written record or identical tapes, 1 when games differ and 2 for bad usage.
    /// A command with too few arguments fails its guard and lands in the default case; a count or
    /// seed that is not a number throws.
    /// </summary>
    public static int Run(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "record" when args.Length >= 2:
                {
                    var games = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200;
                    var seed = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1;
                    var run = Record(games, seed);
                    run.Write(args[1]);
                    Console.WriteLine($"recorded {run.Games.Count} games of seed {seed} in {run.Frames:N0} frames: {run.Summary()}");
                    return 0;
                }
            case "replay" when args.Length >= 2:
                {
                    var recorded = Tape.Read(args[1]);
                    var replayed = Replay(recorded);
                    return Report(recorded, replayed, "replayed");
                }
            case "compare" when args.Length >= 3:
                return Report(Tape.Read(args[1]), Tape.Read(args[2]), "second record");
            default:
                Console.Error.WriteLine("use: identity record FILE [games] [seed] | identity replay FILE | identity compare FILE FILE");
                return 2;
        }
    }

    private static int Report(Tape a, Tape b, string what)
    {
        var differ = 0;
        // Runs to the longer list, so a game only one tape has is compared with null and counts as
        // a difference.
        for (var i = 0; i < Math.Max(a.Games.Count, b.Games.Count); i++)
        {
            var x = i < a.Games.Count ? a.Games[i] : null;
            var y = i < b.Games.Count ? b.Games[i] : null;
            // Record equality covers every member, EndFrame and Digest included, so equal scores
            // alone do not make two games the same.
            if (x != y)
            {
                // Counts every difference but prints only the first ten.
                if (differ++ < 10)
                {
                    Console.WriteLine($"game {i + 1}: recorded {x?.ToString() ?? "none"}, {what} {y?.ToString() ?? "none"}");
                }
            }
        }
        Console.WriteLine($"recorded: {a.Summary()}");
        Console.WriteLine($"{what}: {b.Summary()}");
        Console.WriteLine(differ == 0 ? $"identical: all {a.Games.Count} games" : $"{differ} of {a.Games.Count} games differ");
        return differ == 0 ? 0 : 1;
    }

    private static Tape Record(int games, int seed)
    {
        using var dir = new RamFolder("vorkana-identity");
        var host = Launch(dir.Path, seed);
        var player = new AutoPlayer(host, new AutoPlayerOptions { Seed = seed });
        var tape = new Tape { Seed = seed };
        var watch = new Watch(host);
        var ended = false;
        // The handler only raises a flag; the loop closes the game after Act and before Step, a
        // fixed point between frames that Replay can repeat.
        player.GameEnded += (_, _) => ended = true;
        // NaN equals nothing, so the first frame's input always counts as changed and goes on the
        // tape.
        var last = (pos: new Vector2(float.NaN), held: false);
        // After the last game is added the body still steps one more frame. If that game ends at
        // frame 5000, Frames becomes 5001, so Replay's loop reaches frame 5000 and closes it too.
        while (tape.Games.Count < games)
        {
            player.Act();
            if (ended)
            {
                ended = false;
                tape.Games.Add(watch.EndGame(tape.Frames));
            }
            var input = host.Scene.Input;
            if (input.Position != last.pos || input.Held != last.held)
            {
                last = (input.Position, input.Held);
                tape.Input.Add((tape.Frames, input.Position, input.Held));
            }
            host.Step();
            watch.AfterFrame(tape.Frames);
            tape.Frames++;
        }
        host.Quit();
        return tape;
    }

    /// <summary>
    /// Games are closed at the recorded end frames, not when the game itself ends. EndFrame
    /// therefore always matches in a replay, and a change shows up in the moves, merges, score,
    /// best or digest instead.
    /// </summary>
    private static Tape Replay(Tape recorded)
    {
        using var dir = new RamFolder("vorkana-identity");
        var host = Launch(dir.Path, recorded.Seed);
        var replayed = new Tape { Seed = recorded.Seed, Frames = recorded.Frames, Input = recorded.Input };
        var watch = new Watch(host);
        var ends = new Queue<long>(recorded.Games.Select(g => g.EndFrame));
        var next = 0;
        var (pos, held) = (Vector2.Zero, false);
        for (long f = 0; f < recorded.Frames; f++)
        {
            while (ends.Count > 0 && ends.Peek() == f)
            {
                ends.Dequeue();
                replayed.Games.Add(watch.EndGame(f));
            }
            // Relies on entries in rising frame order with at most one per frame, as Record adds
            // them. Frames without an entry keep the last position and held state.
            if (next < recorded.Input.Count && recorded.Input[next].frame == f)
            {
                (_, pos, held) = recorded.Input[next++];
            }
            host.Scene.Input.Set(pos, held);
            host.Step();
            watch.AfterFrame(f);
        }
        host.Quit();
        return replayed;
    }

    /// <summary>
    /// Shared by Record and Replay so both run under the same conditions. The sound output must be
    /// a NoSound, because Watch casts host.Sound to it.
    /// </summary>
    private static GameHost Launch(string dir, int seed)
    {
        var host = new GameHost(new GameOptions
        {
            DataDirectory = dir,
            Seed = seed,
            Log = new Log((level, line) =>
            {
                if (level == LogLevel.Error)
                {
                    Console.Error.WriteLine($"logged: {line}");
                }
            }),
            Sound = new NoSound(),
        });
        EventManager.THIS.Now = static () => FirstDay;
        return host;
    }

    /// <summary>What one game did, and a digest of how it looked and sounded frame by frame.</summary>
    public sealed record GameResult(long EndFrame, int Moves, int Merges, int Score, int Best, string Digest)
    {
        public override string ToString() => $"end frame {EndFrame}, {Moves} moves, {Merges} merges, score {Score}, best {Best}, digest {Digest}";
    }

    /// <summary>Follows the game from outside: the sounds it plays, its tiles every frame, its board whenever it comes to rest.</summary>
    private sealed class Watch
    {
        private readonly GameHost host;
        private readonly NoSound sound;
        /// <summary>
        /// Must not become readonly: Fnv is a mutable struct, and Add would then change a copy and
        /// leave the digest at its start.
        /// </summary>
        private Fnv hash = Fnv.Start;
        /// <summary>
        /// The game's move counter runs on across games, so each result takes the difference: 40
        /// after the first game and 95 after the second gives 55.
        /// </summary>
        private int movesBefore;
        private bool wasBusy;

        public Watch(GameHost host)
        {
            this.host = host;
            sound = (NoSound)host.Sound;
            // Merges are counted by the "Merge" sound, not read from the game. The order of the
            // Add calls is part of the digest; changing it makes older records differ.
            sound.Played = (name, volume, pitch) =>
            {
                hash.Add(name);
                hash.Add(pitch);
                hash.Add(volume);
                if (name == "Merge")
                {
                    Merges++;
                }
            };
        }

        private int Merges { get; set; }

        public void AfterFrame(long frame)
        {
            var game = GameManager.THIS;
            // Tiles are hashed in list order, so the same tiles held in another order give another
            // digest.
            foreach (var item in game.items)
            {
                hash.Add(item.level);
                hash.Add(item.Owner.Position);
                hash.Add(item.Owner.LocalScale);
            }
            hash.Add(game.items.Count);
            var busy = game.BoardBusy;
            // True only on the frame where the board goes from busy to at rest, so each settling
            // is hashed once.
            if (wasBusy && !busy)
            {
                var board = Board.THIS;
                for (var c = 0; c < board.maxCols; c++)
                {
                    for (var r = 0; r < board.maxRows; r++)
                    {
                        // An empty cell adds 0, which keeps every cell at its own place in the
                        // sequence: a lone level 3 tile gives 3, 0 in one cell and 0, 3 in the
                        // next.
                        hash.Add(board.GetItem(c, r)?.level ?? 0);
                    }
                }
                hash.Add(DataManager.THIS.Score);
                hash.Add(frame);
            }
            wasBusy = busy;
        }

        /// <summary>
        /// Reads score and level live, then clears the digest and merge count for the next game.
        /// wasBusy is kept, so a board still moving is followed across the boundary.
        /// </summary>
        public GameResult EndGame(long frame)
        {
            var data = DataManager.THIS;
            var moves = GameManager.THIS.Moves;
            var result = new GameResult(frame, moves - movesBefore, Merges, data.Score, data.Level, hash.Value.ToString("x16", CultureInfo.InvariantCulture));
            movesBefore = moves;
            Merges = 0;
            hash = Fnv.Start;
            return result;
        }
    }

    /// <summary>FNV-1a over the values added, the same in every process (HashCode is seeded per process).</summary>
    private struct Fnv
    {
        /// <summary>
        /// Digests must begin here: a default Fnv holds 0, and adding zero bytes to that would
        /// leave it 0.
        /// </summary>
        public static Fnv Start => new() { Value = 14695981039346656037UL };

        public ulong Value;

        /// <summary>
        /// Feeds the four bytes lowest first, so 258 goes in as 2, 1, 0, 0. The product wraps at 64
        /// bits, as FNV-1a needs.
        /// </summary>
        public void Add(int v)
        {
            for (var i = 0; i < 4; i++)
            {
                Value = (Value ^ (byte)(v >> (8 * i))) * 1099511628211UL;
            }
        }

        public void Add(long v)
        {
            Add((int)v);
            Add((int)(v >> 32));
        }

        /// <summary>
        /// Hashes the exact bits, without tolerance: the smallest change in a position changes the
        /// digest.
        /// </summary>
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(string s)
        {
            foreach (var ch in s)
            {
                Add(ch);
            }
        }
    }

    private sealed class NoSound : ISoundOutput
    {
        /// <summary>
        /// Null until a Watch attaches; sounds played before that are dropped and not hashed.
        /// </summary>
        public Action<string, float, float>? Played { get; set; }

        public void Play(string name, float volume, float pitch) => Played?.Invoke(name, volume, pitch);
    }

    /// <summary>A record: the games' results and the pointer input of every frame where it changed.</summary>
    private sealed class Tape
    {
        public int Seed { get; init; }

        /// <summary>
        /// While recording, the number of the frame about to be stepped; afterwards the total.
        /// </summary>
        public long Frames { get; set; }

        public List<GameResult> Games { get; } = [];

        public List<(long frame, Vector2 pos, bool held)> Input { get; init; } = [];

        /// <summary>
        /// Scores are summed as long because an int Sum throws on overflow, and Max throws on an
        /// empty list, hence the 0.
        /// </summary>
        public string Summary() =>
            $"{Games.Count} games, {Games.Sum(g => g.Moves):N0} moves, {Games.Sum(g => g.Merges):N0} merges, score sum {Games.Sum(g => (long)g.Score):N0}, best {(Games.Count > 0 ? Games.Max(g => g.Best) : 0)}";

        /// <summary>
        /// Coordinates are written as the hex of their float bits, so 1.0 becomes 3f800000 and
        /// reads back exactly. Read finds fields by position, so the two must change together.
        /// </summary>
        public void Write(string path)
        {
            using var file = File.Create(path);
            using var zip = new GZipStream(file, CompressionLevel.SmallestSize);
            using var w = new StreamWriter(zip);
            w.WriteLine($"seed {Seed} frames {Frames}");
            foreach (var g in Games)
            {
                w.WriteLine($"G {g.EndFrame} {g.Moves} {g.Merges} {g.Score} {g.Best} {g.Digest}");
            }
            foreach (var (frame, pos, held) in Input)
            {
                w.WriteLine($"I {frame} {BitConverter.SingleToInt32Bits(pos.X):x8} {BitConverter.SingleToInt32Bits(pos.Y):x8} {(held ? 1 : 0)}");
            }
        }

        /// <summary>
        /// Any line after the header that does not start with G is taken as input; a malformed one
        /// throws.
        /// </summary>
        public static Tape Read(string path)
        {
            using var file = File.OpenRead(path);
            using var zip = new GZipStream(file, CompressionMode.Decompress);
            using var r = new StreamReader(zip);
            var head = r.ReadLine()!.Split(' ');
            var tape = new Tape { Seed = Int(head[1]), Frames = long.Parse(head[3], CultureInfo.InvariantCulture) };
            while (r.ReadLine() is { } line)
            {
                var p = line.Split(' ');
                if (p[0] == "G")
                {
                    tape.Games.Add(new GameResult(long.Parse(p[1], CultureInfo.InvariantCulture), Int(p[2]), Int(p[3]), Int(p[4]), Int(p[5]), p[6]));
                }
                else
                {
                    // Eight hex digits with the top bit set parse to a negative int, so negative
                    // coordinates survive: bf800000 gives -1.
                    var x = BitConverter.Int32BitsToSingle(int.Parse(p[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    var y = BitConverter.Int32BitsToSingle(int.Parse(p[3], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    tape.Input.Add((long.Parse(p[1], CultureInfo.InvariantCulture), new Vector2(x, y), p[4] == "1"));
                }
            }
            return tape;
        }

        private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
    }
}
