using System.Globalization;

namespace Vorkana.Game.UI;

public sealed partial class UIManager
{
    private const float CountTime = 0.5f;

    public void Score(int from, int to) => Count(scoreTexts, from, to);

    public void HighScore(int from, int to) => Count(highScoreTexts, from, to);

    /// <summary>Every change of the balance as it is made, for the built-in player's checks.</summary>
    public event Action<int, int>? CoinsChanged;

    public void Coins(int from, int to)
    {
        CoinsChanged?.Invoke(from, to);
        Count(coinTexts, from, to);
    }

    /// <summary>Counts the labels from one value to the other in whole numbers; counts are never cancelled.</summary>
    private void Count(List<TextLabel> labels, int from, int to)
    {
        // A count spans many frames on few numbers: each number is written out once.
        var shown = 0;
        string? text = null;
        Scene.Tweens.Value(from, to, CountTime, v =>
        {
            // Truncated toward zero; the last step lands exactly on the end value.
            if (text is null || (int)v != shown)
            {
                shown = (int)v;
                text = shown.ToString(CultureInfo.InvariantCulture);
            }
            foreach (var label in labels)
            {
                label.Text = text;
            }
        });
    }
}
