using System.Numerics;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>One world sprite or label to draw, with its object's world placement.</summary>
public readonly record struct WorldItem(Component Component, int Order, float Z, int Seq, Vector2 Position, Vector2 Scale, float Rotation);
