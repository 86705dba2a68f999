using System.Globalization;
using Vorkana.Game.Progress;

namespace Vorkana.Bench;

/// <summary>
/// What the screenshot tool shoots, run by run: each run prepares its data folder, then acts
/// and shoots. Keys where the game has them (Enter plays, H the hammer, Esc closes, 1 drops in
/// the first column); clicks only for buttons without a key.
/// </summary>
public static class ShotScript
{
    private const string Menu = "/Canvas/UI/Menu";

    public static IReadOnlyList<(string Name, Action<ShotSession> Prepare, Action<ShotSession> Act)> Runs { get; } =
    [
        ("welcome", static _ => { }, static s =>
        {
            s.WaitForLog("input open: menu");
            s.Shoot("01-welcome");
        }),
        ("screens", static s => Save(s, VariedBoard(), first: 3, second: 5, best: 14), static s =>
        {
            s.WaitForLog("input open: menu");
            s.Shoot("02-menu");
            Popup(s, Menu + "/Store", "03-store");
            Popup(s, Menu + "/Skin", "04-skins");
            Popup(s, Menu + "/Settings", "05-settings");
            Popup(s, "/Canvas/UI/Showcase/Wiki", "06-read-more");
            // A click: after the windows above, Enter may stand on another of the menu's buttons.
            s.Click(Menu + "/Play");
            s.WaitForLog("input open: board");
            s.Shoot("07-game");
            s.Key("h");
            s.Shoot("08-booster-hammer");
        }),
        ("unlock", static s => Save(s, [(0, 0, 10), (1, 0, 4), (2, 0, 7), (3, 0, 2)], first: 10, second: 3, best: 10), static s =>
        {
            s.WaitForLog("input open: menu");
            s.Key("Return");
            s.WaitForLog("input open: board");
            s.Key("1");
            s.Shoot("09-unlock");
        }),
        ("no-moves", static s => Save(s, FullBoard(), first: 40, second: 41, best: 42), static s =>
        {
            s.WaitForLog("input open: menu");
            s.Key("Return");
            s.WaitForLog("input open: board");
            s.Key("1");
            s.Shoot("10-no-moves");
        }),
        ("beyond", static s => Played(s), static s =>
        {
            s.WaitForLog("input open: menu");
            s.Shoot("11-menu-daily");
            Popup(s, Menu + "/Stats", "12-statistics");
            // The keys alone: Tab rings the window's buttons one by one.
            s.Click(Menu + "/Skin");
            foreach (var _ in Enumerable.Range(0, 3))
            {
                s.Key("Tab");
            }
            s.Shoot("13-keys-themes");
            s.Key("Escape");
            // A fresh daily offers its paid starts first; Esc takes the free one.
            s.Click(Menu + "/Daily");
            s.Shoot("14-daily-start");
            s.Key("Escape");
            s.WaitForLog("input open: board");
            s.Shoot("15-daily");
        }),
        ("contrast", static s => Save(s, VariedBoard(), first: 3, second: 5, best: 14, skin: 8), static s =>
        {
            s.WaitForLog("input open: menu");
            s.Key("Return");
            s.WaitForLog("input open: board");
            s.Shoot("16-high-contrast");
            // The board's own settings window, from the round button beside NEXT.
            s.Click(new System.Numerics.Vector2(440, 670));
            s.Shoot("17-game-settings");
        }),
    ];

    /// <summary>
    /// A player of some weeks: a saved game, forty finished games in the history, and dailies
    /// played on the four days before today.
    /// </summary>
    private static void Played(ShotSession s)
    {
        Save(s, VariedBoard(), first: 3, second: 5, best: 14);
        var lines = Enumerable.Range(0, 40).Select(static i =>
        {
            var score = 600 + (i * 7919 % 23) * 180 + i * 60;
            var best = 8 + (i * 31 % 7);
            var day = DateTime.Today.AddDays(i - 40).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            return string.Create(CultureInfo.InvariantCulture,
                $$"""{"date":"{{day}}T20:00:00+00:00","kind":"normal","seed":{{i + 1}},"score":{{score}},"best":{{best}},"moves":{{score / 9}},"merges":{{score / 14}},"chain":{{2 + i % 5}},"seconds":{{score / 4}}}""");
        });
        File.WriteAllLines(Path.Combine(s.DataDir, History.FileName), lines);
        var days = string.Join(',', Enumerable.Range(1, 4).Reverse().Select(static d => DateTime.Today.AddDays(-d).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        s.WritePrefs(moreTexts: $", \"daily_played\": \"{days}\"");
    }

    private static void Popup(ShotSession s, string button, string name)
    {
        s.Click(button);
        s.Shoot(name);
        s.Key("Escape");
    }

    /// <summary>A board in mid-game: tall and short columns of mixed elements.</summary>
    private static (int Col, int Row, int Level)[] VariedBoard() =>
    [
        (0, 0, 12), (0, 1, 9), (0, 2, 4), (1, 0, 14), (1, 1, 6), (2, 0, 11), (2, 1, 8), (2, 2, 5), (2, 3, 2),
        (3, 0, 13), (3, 1, 7), (4, 0, 10), (4, 1, 3),
    ];

    /// <summary>Every cell but the top of the first column, no two alike touching: the next drop fills it and ends the game.</summary>
    private static (int Col, int Row, int Level)[] FullBoard() =>
    [
        .. Enumerable.Range(0, 35).Select(i => (Col: i / 7, Row: i % 7))
            .Where(c => c != (0, 6))
            .Select(c => (c.Col, c.Row, 20 + (c.Col + c.Row) % 2 + 2 * (c.Col % 2))),
    ];

    private static void Save(ShotSession s, (int Col, int Row, int Level)[] tiles, int first, int second, int best, int skin = 0)
    {
        var snapshot = new Snapshot { first = first, second = second, min = 1, max = 6, score = 1840, level = best };
        for (var i = 0; i < 35; i++)
        {
            var (col, row) = (i / 7, i % 7);
            var level = tiles.FirstOrDefault(t => t.Col == col && t.Row == row).Level;
            snapshot.data.Add(new SquareData(col, row, level));
        }
        var data = new Data { coins = 2500, level = best, highScore = 4200, snapshot = snapshot, backgrounds = skin == 0 ? [0] : [0, skin], background = skin };
        File.WriteAllBytes(Path.Combine(s.DataDir, SaveFile.FileName), SaveFile.Write(data));
    }
}
