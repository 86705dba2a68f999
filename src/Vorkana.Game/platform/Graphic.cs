using System.Numerics;

namespace Vorkana.Game.Platform;

/// <summary>Something drawn as a shape or picture of a given size, centred on its object.</summary>
public abstract class Graphic : Component, IColored
{
    private Rgba color = Rgba.White;
    private Shape shape = Shape.RoundedRect;
    private Vector2 size = Vector2.One;
    private float roundness = 0.3f;
    private float thickness = 0.12f;
    private string picture = "";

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

    public Shape Shape
    {
        get => shape;
        set
        {
            if (shape != value)
            {
                shape = value;
                Changed();
            }
        }
    }

    /// <summary>Width and height in the units of the object's space, before its scale.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (size != value)
            {
                size = value;
                Changed();
            }
        }
    }

    /// <summary>Corner radius of a rounded rectangle as a fraction of the shorter side's half.</summary>
    public float Roundness
    {
        get => roundness;
        set
        {
            if (roundness != value)
            {
                roundness = value;
                Changed();
            }
        }
    }

    public float Thickness
    {
        get => thickness;
        set
        {
            if (thickness != value)
            {
                thickness = value;
                Changed();
            }
        }
    }

    /// <summary>Picture name under content/pictures (without extension), for <see cref="Shape.Picture"/>.</summary>
    public string Picture
    {
        get => picture;
        set
        {
            if (picture != value)
            {
                picture = value;
                Changed();
            }
        }
    }
}
