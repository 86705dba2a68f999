using System.Numerics;

namespace Vorkana.Game.Platform;

/// <summary>The world camera: orthographic, looking down z, filling the canvas height.</summary>
public sealed class OrthoCamera
{
    /// <summary>World point at the canvas centre.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5.5f;

    /// <summary>Canvas units per world unit.</summary>
    public float PixelsPerUnit => Scene.CanvasHeight / (2f * OrthographicSize);

    /// <summary>Canvas coordinates: origin at the centre, y up, canvas pixels.</summary>
    public Vector2 WorldToCanvas(Vector2 world) => (world - Position) * PixelsPerUnit;

    public Vector2 CanvasToWorld(Vector2 canvas) => canvas / PixelsPerUnit + Position;
}
