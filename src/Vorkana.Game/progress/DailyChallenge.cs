using System.Globalization;
using System.Text;
using Vorkana.Game.Core;

namespace Vorkana.Game.Progress;

/// <summary>
/// One game a calendar day, dealt from a seed made of the date alone, so every player gets the
/// same tiles that day. Its board is kept in a file of its own beside the save, so it never
/// replaces the normal game; the day that board belongs to, the day's best and the days played
/// are in the preferences.
/// </summary>
public sealed class DailyChallenge
{
    public const string FileName = "daily.trelvinox";
    internal const string DayKey = "daily_day";
    internal const string BestKey = "daily_best";
    internal const string PlayedKey = "daily_played";

    // Days played kept for the streak; a longer one still counts from the oldest kept.
    private const int PlayedKept = 1000;

    private readonly SaveFile? file;
    private readonly PreferenceStore prefs;
    private readonly Func<DateTime> now;
    private Snapshot board = new();

    /// <param name="now">The local clock the daily bonus also reads.</param>
    public DailyChallenge(SaveFile? file, PreferenceStore prefs, Func<DateTime> now)
    {
        this.file = file;
        this.prefs = prefs;
        this.now = now;
        Day = prefs.GetString(DayKey);
        board = file?.Load()?.snapshot ?? new Snapshot();
    }

    /// <summary>Whether the game on the board is the day's challenge.</summary>
    public bool Playing { get; private set; }

    /// <summary>The day the kept board belongs to, "yyyy-MM-dd"; empty before the first daily.</summary>
    public string Day { get; private set; }

    /// <summary>The kept board (empty when there is none to continue).</summary>
    public Snapshot Board => board;

    public string Today => DayOf(now());

    /// <summary>The best score of the day's challenge so far.</summary>
    public int Best => Day == Today ? prefs.GetInt(BestKey) : 0;

    /// <summary>The local calendar day, the same text in every culture.</summary>
    public static string DayOf(DateTime local) => local.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The day's seed: FNV-1a of its text, the same on every machine and in every run
    /// (string.GetHashCode is not), kept non-negative so it picks the plain generator.
    /// </summary>
    public static int SeedOf(string day)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(day))
        {
            hash = (hash ^ b) * 16777619u;
        }
        return (int)(hash & 0x7FFF_FFFF);
    }

    /// <summary>
    /// The seed to draw from: the day's for a fresh game; for a continued one the day's mixed
    /// with the board's score, so the same position goes on with the same tiles for everyone.
    /// </summary>
    public int SeedFor(bool continuing) => SeedOf(continuing ? $"{Day}/{board.score}" : Day);

    /// <summary>Whether the menu offers to continue the day's board (a board from an earlier day is dropped first).</summary>
    public bool CanContinue(int bestLevel)
    {
        Refresh();
        return GameManager.CanContinue(board, bestLevel);
    }

    /// <summary>Starts or continues today's challenge; true when there is a board to continue.</summary>
    public bool Start(int bestLevel)
    {
        var continuing = CanContinue(bestLevel);
        if (!continuing && board.data.Count > 0)
        {
            // A board that cannot go on is not continued; the new game replaces it.
            board = new Snapshot();
        }
        Playing = true;
        return continuing;
    }

    /// <summary>Back at the menu: the game on the board is a normal one again.</summary>
    public void Leave() => Playing = false;

    /// <summary>Keeps the board to continue (an empty one when the game is over) and the score it reached.</summary>
    public void Keep(Snapshot kept, int score)
    {
        board = kept;
        if (kept.data.Exists(static c => c.level != 0) || score > 0)
        {
            Record(score);
        }
        file?.Save(new Data { snapshot = kept, highScore = prefs.GetInt(BestKey), backgrounds = [0] });
    }

    /// <summary>
    /// The day's game is over with <paramref name="score"/>: the day's best is kept. The game
    /// history takes its line from here, as "daily" with the day and this score.
    /// </summary>
    public void Finished(int score) => Record(score);

    /// <summary>Days in a row with a daily played, up to today; a streak not yet played today still stands until the day is over.</summary>
    public int Streak() => StreakOf(PlayedDays(), DateTime.ParseExact(Today, "yyyy-MM-dd", CultureInfo.InvariantCulture));

    /// <summary>Consecutive days in <paramref name="played"/> ending today, or yesterday when today is not played yet.</summary>
    public static int StreakOf(IEnumerable<string> played, DateTime today)
    {
        var days = new HashSet<DateOnly>();
        foreach (var text in played)
        {
            if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
            {
                days.Add(d);
            }
        }
        var day = DateOnly.FromDateTime(today);
        if (!days.Contains(day))
        {
            day = day.AddDays(-1);
        }
        var streak = 0;
        while (days.Contains(day))
        {
            streak++;
            day = day.AddDays(-1);
        }
        return streak;
    }

    /// <summary>The days a daily was played, oldest first.</summary>
    public List<string> PlayedDays() =>
        [.. prefs.GetString(PlayedKey).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];

    /// <summary>On a new day the board of an earlier one is dropped; its best stays in the history.</summary>
    private void Refresh()
    {
        var today = Today;
        if (Day == today)
        {
            return;
        }
        var hadBoard = board.data.Count > 0;
        Day = today;
        board = new Snapshot();
        prefs.SetString(DayKey, today);
        prefs.SetInt(BestKey, 0);
        if (hadBoard)
        {
            file?.Save(new Data { snapshot = board, backgrounds = [0] });
        }
    }

    private void Record(int score)
    {
        if (score > prefs.GetInt(BestKey))
        {
            prefs.SetInt(BestKey, score);
        }
        var days = PlayedDays();
        if (days.Count == 0 || days[^1] != Day)
        {
            days.Add(Day);
            if (days.Count > PlayedKept)
            {
                days.RemoveRange(0, days.Count - PlayedKept);
            }
            prefs.SetString(PlayedKey, string.Join(',', days));
        }
    }
}
