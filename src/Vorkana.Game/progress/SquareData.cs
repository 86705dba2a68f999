namespace Vorkana.Game.Progress;

/// <summary>One cell of a board snapshot; level 0 is an empty cell.</summary>
public sealed class SquareData
{
    public int col;
    public int row;
    public int level;

    public SquareData(int c, int r, int l)
    {
        col = c;
        row = r;
        level = l;
    }
}
