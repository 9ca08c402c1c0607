using System.Numerics;

namespace Ferrovane.Platform.Physics;

/// <summary>What a collision notification carries.</summary>
public sealed class Collision
{
    public Collider? Collider { get; init; }
    public Vector3 RelativeVelocity { get; init; }
    public IReadOnlyList<Vector3> ContactPoints { get; init; } = [];
}
