using System.Globalization;
using System.Numerics;
using Vorkana.Desktop;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.Services;

namespace Vorkana.Tests.Window;

/// <summary>
/// The data folder's start-up cases in the real window, run as a player's own account (the
/// superuser ignores permissions): the game starts on the screen it must show, plays a merge,
/// shows the strip exactly where progress cannot be saved, quits on Ctrl+Q, and no file outside
/// the data folder changes. The shared X server asks for no authorisation and takes local
/// clients, so the other account's game can open its window on it.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderWindowTests(XvfbServer x, DataFolderFixture fixture) : WindowTest(x, "data-window"), IClassFixture<DataFolderFixture>
{
    private static readonly (int R, int G, int B) PlayFace = GameScreen.ParseHex("#2fa86b");
    // The terms window's panel and its accept button, from 30-popups.json.
    private static readonly (int R, int G, int B) TermsPanel = GameScreen.ParseHex("#263056");
    private static readonly (int R, int G, int B) AcceptFace = GameScreen.ParseHex("#2fa86b");
    // The strip's plate and its bar when saving fails, from 60-notice.json.
    private static readonly (int R, int G, int B) Plate = GameScreen.ParseHex("#1c2440");
    private static readonly (int R, int G, int B) Failing = GameScreen.ParseHex("#e0664f");

    private static readonly Vector2 PlayButton = new(0, -400);     // Menu/Play
    private static readonly Vector2 AcceptButton = new(0, -300);   // Popups/Terms/Accept
    private static readonly Vector2 AcceptSpot = new(-250, -330);  // on the accept button, clear of its label and gloss
    private static readonly Vector2 PanelSpot = new(-400, -60);    // on the terms panel, clear of its text and buttons
    private static readonly Vector2 Accent = new(-478, 860);       // SaveNotice/Panel/Accent
    private static readonly Vector2 PlateSpot = new(-440, 800);    // SaveNotice/Panel/Plate, clear of its text
    private static readonly Vector2 Corner = new(-520, 940);       // clear of every control: keys go to the window under the pointer

    private const string JitProfileName = "startup.jitprofile";

    private bool stripSeen;

    public static TheoryData<string, DataFault, Build> Cases()
    {
        var cases = new TheoryData<string, DataFault, Build>
        {
            { PreferenceStore.FileName, DataFault.Fifo, Build.Managed },
            { PreferenceStore.FileName, DataFault.DamagedInReadOnlyFolder, Build.Managed },
            { PreferenceStore.FileName, DataFault.NoReadPermission, Build.Managed },
            { PreferenceStore.FileName, DataFault.SymlinkOut, Build.Managed },
            { PreferenceStore.FileName, DataFault.TempSymlinkOut, Build.Managed },
            { LocalGameServices.FileName, DataFault.NoReadPermission, Build.Managed },
            { FileNotificationService.FileName, DataFault.TooBig, Build.Managed },
            { WindowPlacement.FileName, DataFault.Fifo, Build.Managed },
            { WindowPlacement.FileName, DataFault.Fifo, Build.Native },
            // The runtime itself reads the JIT's profile, and would wait on a FIFO before the first frame.
            { JitProfileName, DataFault.Fifo, Build.Managed },
            { SaveFile.FileName, DataFault.Directory, Build.Managed },
            { DataFolderTests.AllFiles, DataFault.ReadOnlyFolder, Build.Managed },
            { DataFolderTests.AllFiles, DataFault.ReadOnlyFolder, Build.Native },
        };
        // A small memory disk needs the superuser to mount (CI's tests run as the superuser).
        if (OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess)
        {
            cases.Add(DataFolderTests.AllFiles, DataFault.DiskFull, Build.Managed);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_plays_and_says_where_progress_cannot_be_saved_and_touches_nothing_outside(string file, DataFault fault, Build build)
    {
        var dir = fixture.NewCase($"window-{file}-{fault}-{build}");
        var data = Path.Combine(dir, "data");
        var outside = Path.Combine(dir, "outside", "target.bin");
        File.WriteAllBytes(outside, "not the game's"u8);
        File.SetLastWriteTimeUtc(outside, new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc));
        // Without a save or its preferences the game starts as on a first run; with both, at the menu.
        var returning = file is not (PreferenceStore.FileName or SaveFile.FileName);
        var saveFails = fault is DataFault.DamagedInReadOnlyFolder or DataFault.ReadOnlyFolder or DataFault.DiskFull;
        var good = new Dictionary<string, byte[]>(fixture.Good);
        WriteReturningPlayer(good);
        if (returning)
        {
            foreach (var (name, bytes) in good.Where(static f => f.Key is SaveFile.FileName or PreferenceStore.FileName))
            {
                File.WriteAllBytes(Path.Combine(data, name), bytes);
            }
        }
        var mounted = false;
        try
        {
            var kept = DataFolderTests.Plant(good, data, outside, file, fault, ref mounted);
            var outsideBefore = DataFolderTests.Snapshot(Path.GetDirectoryName(outside)!);
            var folderBefore = saveFails ? DataFolderTests.Snapshot(data) : null;

            using (var game = GameProcess.Start(fixture.WindowStart(build, dir, x.Display, "--seed", "1")))
            {
                var screen = GameScreen.WaitFor(x.Display, game, Patience);
                if (returning)
                {
                    PlayReturning(screen, game);
                }
                else
                {
                    PlayFirstRun(screen, game);
                }

                var shot = Path.Combine(Work, "after.png");
                if (saveFails)
                {
                    WaitSeeingStrip(screen, shot, _ => stripSeen, $"no strip over the top though progress cannot be saved (see {shot}):\n{game.Output}");
                    Assert.Contains("Progress can't be saved", game.Output);
                }
                else
                {
                    // The merge's new best is on disk: had any write of progress failed, the strip would be up now.
                    Waits.Until(() => SavedBest(data) > 0, Patience, $"the merge's best score never reached the save:\n{game.Output}");
                    WaitSeeingStrip(screen, shot, _ => true, "");
                    WaitSeeingStrip(screen, shot, _ => true, "");
                    Assert.False(stripSeen, $"the strip showed though progress is saved (see {Path.Combine(Work, "strip.png")}):\n{game.Output}");
                    Assert.DoesNotContain("Progress can't be saved", game.Output);
                }

                screen.MoveTo(screen.CanvasOnScreen(Corner));
                KeyUntil("ctrl+q", () => game.HasExited, $"Ctrl+Q never ended the game:\n{game.Output}");
                Assert.True(game.WaitForExit(Patience), $"still running {Patience.TotalSeconds} s after Ctrl+Q:\n{game.Output}");
                Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after Ctrl+Q:\n{game.Output}");
            }

            Assert.Equal(outsideBefore, DataFolderTests.Snapshot(Path.GetDirectoryName(outside)!));
            if (kept is not null)
            {
                Assert.True(Directory.GetFiles(data, "*", SearchOption.AllDirectories).Any(f => DataFolderTests.Bytes(f).AsSpan().SequenceEqual(kept)),
                    $"the bytes found at {file} are gone: {string.Join(", ", Directory.GetFileSystemEntries(data))}");
            }
            if (folderBefore is not null)
            {
                // No progress file made, moved or replaced. Files holding no progress may still be made or written
                // where a disk is full: the log is added to, and the lock and the JIT's profile are made empty.
                string[] own = [AnalyticsLog.FileName, DataFolderLock.FileName, JitProfileName];
                bool Progress(string entry) => !own.Any(f => entry.StartsWith(Path.Combine(data, f) + ":", StringComparison.Ordinal));
                var after = DataFolderTests.Snapshot(data).Where(Progress).ToList();
                var before = folderBefore.Where(Progress).ToList();
                Assert.True(before.SequenceEqual(after),
                    $"the folder changed: gone {string.Join("; ", before.Except(after))}, new {string.Join("; ", after.Except(before))}");
            }
            else
            {
                using (var stream = File.OpenRead(Path.Combine(data, SaveFile.FileName)))
                {
                    var saved = SaveFile.Read(stream);
                    Assert.True(saved.HasSavedGame && saved.highScore > 0, $"Ctrl+Q left no game in play in the save (best {saved.highScore})");
                }
                if (fault == DataFault.Fifo && file != JitProfileName)
                {
                    // The name is the game's again: what it wrote there on quitting is a file.
                    Assert.Equal(EntryKind.Regular, AtomicFile.Inspect(Path.Combine(data, file)));
                }
            }
            Passed();
        }
        finally
        {
            if (mounted)
            {
                Tool.Run(null, TimeSpan.FromSeconds(30), "umount", data);
            }
            File.SetUnixFileMode(data, (UnixFileMode)Convert.ToInt32("755", 8));
        }
    }

    /// <summary>The terms window, then its accept button, the empty board, and two ones dropped into the middle column: a merge.</summary>
    private void PlayFirstRun(GameScreen screen, GameProcess game)
    {
        var shot = Path.Combine(Work, "terms.png");
        WaitSeeingStrip(screen, shot, s => Near(s, screen, AcceptSpot, AcceptFace) && Near(s, screen, PanelSpot, TermsPanel),
            $"the terms window never showed (see {shot}):\n{game.Output}");
        shot = Path.Combine(Work, "board.png");
        WaitSeeingStrip(screen, shot, s =>
        {
            // Once the board takes input the tap was taken: on a loaded machine a later shot may still
            // show the closing window, and another tap there would drop a tile.
            if (!game.Output.Contains(GameProcess.BoardInputOpen, StringComparison.Ordinal) && Near(s, screen, AcceptSpot, AcceptFace))
            {
                screen.Tap(screen.CanvasOnScreen(AcceptButton));
                return false;
            }
            return GameScreen.Near(GameScreen.ColourAt(s, Below(screen, 2, 0)), EmptyCell);
        }, $"accepting the terms never showed the empty board (see {shot}):\n{game.Output}");
        screen.MoveTo(screen.CanvasOnScreen(Corner));
        DropUntil(screen, shot, s => !GameScreen.Near(s, EmptyCell), $"the key 3 dropped no tile into the middle column (see {shot}):\n{game.Output}");
        // The first shot of the tile may catch it landing, its edge over the point: the merge is
        // told from the colour it settles at, or a settling tile would pass for one.
        var hydrogen = Settled(screen, shot, $"the first tile never settled in the middle column (see {shot}):\n{game.Output}");
        DropUntil(screen, shot, s => !GameScreen.Near(s, hydrogen), $"a second 3 merged nothing in the middle column (see {shot}):\n{game.Output}");
    }

    /// <summary>The menu, Enter to continue the saved board, and a one dropped onto the one in the middle column: a merge.</summary>
    private void PlayReturning(GameScreen screen, GameProcess game)
    {
        var shot = Path.Combine(Work, "menu.png");
        WaitSeeingStrip(screen, shot, s => Near(s, screen, PlayButton + new Vector2(-260, 0), PlayFace),
            $"the menu never showed its Play button (see {shot}):\n{game.Output}");
        screen.MoveTo(screen.CanvasOnScreen(Corner));
        shot = Path.Combine(Work, "board.png");
        bool Board(string s) => !Near(s, screen, PlayButton + new Vector2(-260, 0), PlayFace)
            && !GameScreen.Near(GameScreen.ColourAt(s, Below(screen, 2, 0)), EmptyCell)
            && GameScreen.Near(GameScreen.ColourAt(s, Below(screen, 1, 0)), EmptyCell);
        WaitSeeingStrip(screen, shot, s =>
        {
            if (Near(s, screen, PlayButton + new Vector2(-260, 0), PlayFace))
            {
                Key("Return");
                return false;
            }
            return Board(s);
        }, $"Enter at the menu never showed the saved board (see {shot}):\n{game.Output}");
        var hydrogen = Settled(screen, shot, $"the saved board never stood still (see {shot}):\n{game.Output}");
        DropUntil(screen, shot, s => !GameScreen.Near(s, hydrogen), $"the key 3 merged nothing in the middle column (see {shot}):\n{game.Output}");
    }

    /// <summary>The middle column's bottom cell once it has stood still.</summary>
    private static (int R, int G, int B) Settled(GameScreen screen, string shot, string failure)
    {
        WaitStill(screen, shot, [Below(screen, 2, 0)], failure);
        return GameScreen.ColourAt(shot, Below(screen, 2, 0));
    }

    /// <summary>
    /// Presses 3 until the middle column's bottom cell shows what <paramref name="done"/> wants; the
    /// board opens its input a moment after it shows, so a press too early is pressed again.
    /// </summary>
    private (int R, int G, int B) DropUntil(GameScreen screen, string shot, Func<(int R, int G, int B), bool> done, string failure)
    {
        var pressed = DateTime.MinValue;
        (int R, int G, int B) seen = default;
        WaitSeeingStrip(screen, shot, s =>
        {
            seen = GameScreen.ColourAt(s, Below(screen, 2, 0));
            if (done(seen))
            {
                return true;
            }
            if (DateTime.UtcNow - pressed > TimeSpan.FromSeconds(2))
            {
                Key("3");
                pressed = DateTime.UtcNow;
            }
            return false;
        }, failure);
        return seen;
    }

    /// <summary>
    /// A best element of 10 and a board in progress with a one at the bottom of columns 2 and 4,
    /// ones in the queue, no best score yet, and today's bonus taken: each merge is a new best
    /// that is saved at once, and no popup comes over the menu.
    /// </summary>
    private static void WriteReturningPlayer(Dictionary<string, byte[]> good)
    {
        var snapshot = new Snapshot { first = 1, second = 1, min = 1, max = 6, score = 0, level = 1 };
        for (var i = 0; i < 35; i++)
        {
            var (col, row) = (i / 7, i % 7);
            snapshot.data.Add(new SquareData(col, row, row == 0 && col is 2 or 4 ? 1 : 0));
        }
        var saved = new Data { coins = 500, level = 10, highScore = 0, snapshot = snapshot, backgrounds = [0], background = 0 };
        good[SaveFile.FileName] = SaveFile.Write(saved);
        var today = ((int)DateTime.Now.DayOfWeek).ToString(CultureInfo.InvariantCulture);
        good[PreferenceStore.FileName] = System.Text.Encoding.UTF8.GetBytes(
            $$$"""{"ints": {"sfx": 0, "music": 0, "bonus_day": {{{today}}}}, "texts": {"lang": "en"}}""");
    }

    /// <summary>The best score in the save on disk; 0 while there is none to read.</summary>
    private static int SavedBest(string data)
    {
        try
        {
            using var stream = File.OpenRead(Path.Combine(data, SaveFile.FileName));
            return SaveFile.Read(stream).highScore;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return 0;
        }
    }

    /// <summary>Waits for a screenshot to show what <paramref name="condition"/> wants; every shot is also looked at for the strip.</summary>
    private void WaitSeeingStrip(GameScreen screen, string png, Func<string, bool> condition, string failure) =>
        Waits.Until(() =>
        {
            screen.Shoot(png);
            if (!stripSeen && Near(png, screen, Accent, Failing) && Near(png, screen, PlateSpot, Plate))
            {
                stripSeen = true;
                File.Copy(png, Path.Combine(Work, "strip.png"), overwrite: true);
            }
            return condition(png);
        }, Patience, failure);

    private static bool Near(string png, GameScreen screen, Vector2 canvas, (int R, int G, int B) colour) =>
        GameScreen.Near(GameScreen.ColourAt(png, screen.CanvasOnScreen(canvas)), colour);

    /// <summary>Just below a cell's centre, clear of the element's symbol.</summary>
    private static (int X, int Y) Below(GameScreen screen, int col, int row) =>
        screen.OnScreen(GameScreen.Cell(col, row) + new Vector2(0, -0.33f));
}
