namespace Vorkana.Testing.Colour;

/// <summary>A colour in CIELAB (D65 white).</summary>
public readonly record struct Lab(double L, double A, double B);
