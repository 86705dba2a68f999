using System.Numerics;

namespace Vorkana.Game.Platform;

/// <summary>A text label in either space; font size is in the units of that space.</summary>
public sealed class TextLabel : Component, IColored
{
    private string text = "";
    private Rgba color = Rgba.White;
    private float fontSize = 48f;
    private TextAlign alignment = TextAlign.Center;
    private int sortingOrder;
    private Vector2 box;

    public string Text
    {
        get => text;
        set
        {
            if (!string.Equals(text, value, StringComparison.Ordinal))
            {
                text = value ?? "";
                Changed();
            }
        }
    }

    /// <summary>Sets the text; handy after a lookup that may find no label.</summary>
    public void SetText(string value) => Text = value;

    public Rgba Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                Changed();
            }
        }
    }

    public float FontSize
    {
        get => fontSize;
        set
        {
            if (fontSize != value)
            {
                fontSize = value;
                Changed();
            }
        }
    }

    public TextAlign Alignment
    {
        get => alignment;
        set
        {
            if (alignment != value)
            {
                alignment = value;
                Changed();
            }
        }
    }

    /// <summary>Drawing order among world sprites.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder != value)
            {
                sortingOrder = value;
                Changed();
            }
        }
    }

    /// <summary>Width and height the text should fit in; zero for no limit. Long text shrinks and wraps to fit.</summary>
    public Vector2 Box
    {
        get => box;
        set
        {
            if (box != value)
            {
                box = value;
                Changed();
            }
        }
    }
}
