namespace Vorkana.Game.Progress;

public sealed partial class DataManager
{
    public int coinsToAdd;
    public int score;
    public int level;

    /// <summary>The current game's score; writing adds, writing 0 resets.</summary>
    public int Score
    {
        get => score;
        set
        {
            var from = score;
            score = value == 0 ? 0 : score + value;
            UIManager.THIS.Score(from, score);
            if (score <= data.highScore)
            {
                return;
            }
            UIManager.THIS.HighScore(data.highScore, score);
            data.highScore = score;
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
                level = 0;
                return;
            }
            if (value > level)
            {
                level = value;
            }
            if (level > data.level)
            {
                data.level = level;
            }
        }
    }

    /// <summary>The balance; writing adds (negative takes).</summary>
    public int Coins
    {
        get => data.coins;
        set
        {
            var from = data.coins;
            data.coins = Math.Max(0, from + value);
            UIManager.THIS.Coins(from, data.coins);
        }
    }

    /// <summary>The price table: key to coins. Filled from content once the shop exists.</summary>
    public Dictionary<string, int> prices = new(StringComparer.Ordinal);

    public int GetProductPrice(string key) =>
        prices.TryGetValue(key, out var p) ? p : throw new KeyNotFoundException($"price key '{key}' is missing from the price table");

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

    public void SpendCoins(int spend)
    {
        Coins = -spend;
        AudioManager.THIS.PlaySound("Cash");
    }
}
