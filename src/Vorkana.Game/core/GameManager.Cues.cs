namespace Vorkana.Game.Core;

/// <summary>What the board tells the player beyond the rules: a chain's steps, a refused drop.</summary>
public sealed partial class GameManager
{
    /// <summary>Semitones the merge sound rises at each step of a chain, and the most it rises.</summary>
    public const int PitchStep = 2;

    public const int PitchSteps = 6;

    /// <summary>The merge step of the running turn: 1 for its first merge, 0 while the board is still.</summary>
    public int chainStep;

    /// <summary>The column under the held pointer that the rules do not open yet, or -1.</summary>
    private int refusedCol = -1;

    /// <summary>The merge sound's speed at a chain's step: as made on the first, a tone higher at each next.</summary>
    public static float MergePitch(int step) =>
        step <= 1 ? 1f : MathF.Pow(2f, Math.Min(step - 1, PitchSteps) * PitchStep / 12f);

    /// <summary>A drop the board does not take: the column sways and a soft "no" plays, and nothing else happens.</summary>
    private static void Refuse(int col)
    {
        Feedback.THIS?.Wiggle(col);
        AudioManager.THIS.PlaySound("No");
    }

    /// <summary>The undo control: an undo that happens also ends the cues of the board it leaves.</summary>
    private void Undo()
    {
        var before = snapshots.Count;
        Back();
        if (snapshots.Count != before)
        {
            Feedback.THIS?.Clear();
        }
    }
}
