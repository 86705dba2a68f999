namespace Vorkana.Game.Progress;

public sealed partial class DataManager
{
    public Info info = new();
    public int coinsToAdd;
    public int score;
    public int level;

    /// <summary>Best-score windows that report an achievement when the new best lands inside.</summary>
    private static readonly (int from, int to, string id)[] ScoreAchievements =
    [
        (2001, 2117, "achievement_3"), (5001, 5117, "achievement_5"), (250001, 250199, "achievement_7"), (500001, 500199, "achievement_8"),
    ];

    private static readonly (int level, string id)[] LevelAchievements =
    [
        (10, "achievement_1"), (25, "achievement_4"), (50, "achievement_6"), (100, "achievement_9"), (118, "achievement_10"),
    ];

    /// <summary>The coin packs the store sells, by product id.</summary>
    public static readonly IReadOnlyDictionary<string, int> Packs = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["coins.1000"] = 1000,
        ["coins.3000"] = 3000,
        ["coins.6000"] = 6000,
        ["coins.15000"] = 15000,
        ["coins.30000"] = 30000,
        ["coins.60000"] = 60000,
    };

    /// <summary>The current game's score; writing adds, writing 0 resets.</summary>
    public int Score
    {
        get => score;
        set
        {
            var from = score;
            score = value == 0 ? 0 : score + value;
            UIManager.THIS.Score(value == 0 ? 0 : from, score);
            if (score <= data.highScore)
            {
                return;
            }
            UIManager.THIS.HighScore(data.highScore, score);
            data.highScore = score;
            SaveData();
            // The board's best follows the best shown, whatever ends the game (a loss, a restart, a crash).
            NetworkManager.THIS?.UpdateLeaderBoard("score", score);
            foreach (var (lo, hi, id) in ScoreAchievements)
            {
                if (score >= lo && score <= hi)
                {
                    NetworkManager.THIS?.UpdateAchievements(id, 100f);
                }
            }
            SaveData();
        }
    }

    /// <summary>The current game's highest element; writing raises, writing 0 resets.</summary>
    public int Level
    {
        get => level;
        set
        {
            if (value == 0)
            {
                // A new game: the old one's unlocks still waiting to show go with it.
                level = 0;
                UIManager.THIS.DropUnlocks();
                return;
            }
            if (value > level)
            {
                level = value;
                if (value >= 8 && UIManager.THIS.state == State.GAME && GameManager.THIS.snapshots.Count > 0)
                {
                    UIManager.THIS.UnlockTile();
                }
                NetworkManager.THIS?.UpdateLeaderBoard("elements", value);
            }
            if (level <= data.level)
            {
                return;
            }
            if (level is >= 2 and <= 10)
            {
                NetworkManager.THIS?.FTUE(level);
            }
            foreach (var (at, id) in LevelAchievements)
            {
                if (level == at)
                {
                    NetworkManager.THIS?.UpdateAchievements(id, 100f);
                }
            }
            data.level = level;
            SaveData();
        }
    }

    /// <summary>The balance; writing adds (negative takes). It never goes below zero.</summary>
    public int Coins
    {
        get => data.coins;
        set
        {
            var from = data.coins;
            var to = Math.Max(0, from + value);
            UIManager.THIS.Coins(from, to);
            data.coins = to;
            SaveData();
        }
    }

    /// <summary>Grants coins with the flying coins, one second later; 0 or less pays what is pending.</summary>
    public void AddCoins(int add)
    {
        if (add >= 1)
        {
            coinsToAdd = add;
        }
        var widget = UIManager.THIS.coinsAnimation;
        widget?.SetActive(true);
        AudioManager.THIS.PlaySound("CoinsUnlocked");
        var seq = Scene.Sequences;
        seq.Delay(1f, () =>
        {
            Coins = coinsToAdd;
            coinsToAdd = 0;
        }, this);
        seq.Delay(2f, () => widget?.SetActive(false), this);
    }

    public void SpendCoins(int spend)
    {
        Coins = -spend;
        AudioManager.THIS.PlaySound("Cash");
    }

    /// <summary>Whether the balance covers the price of <paramref name="key"/>; opens the store when not.</summary>
    public bool HasCoins(string key)
    {
        var p = GetProductPrice(key);
        if (data.coins < p)
        {
            UIManager.THIS.OpenPopup("Store");
        }
        return data.coins >= p;
    }

    /// <summary>The price of <paramref name="key"/>; a key missing from the table is a content fault and throws.</summary>
    public int GetProductPrice(string key)
    {
        foreach (var p in info.products)
        {
            if (string.Equals(p.key, key, StringComparison.Ordinal))
            {
                return p.price;
            }
        }
        throw new KeyNotFoundException($"price key '{key}' is missing from the price table");
    }

    /// <summary>Credits a bought coin pack with the animation, one second later.</summary>
    public void Purchase(string code)
    {
        if (Packs.TryGetValue(code, out var coins))
        {
            coinsToAdd = coins;
        }
        AddCoins(-1);
        NetworkManager.THIS?.AnalitysEvent("purchase", code);
    }
}
