using System.Numerics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.Physics;

/// <summary>What a collision notification carries, seen from the receiving side; valid during the call (the world reuses it for the next one).</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider? Collider { get; internal set; }

    /// <summary>Velocity of the receiving body relative to the other one at the first contact point, as the contact began.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public IReadOnlyList<Vector3> ContactPoints { get; internal set; } = [];

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider?.attachedRigidbody;

    public GameObject? GameObject => Collider?.GameObject;
    public Transform? Transform => Collider?.Transform;

    /// <summary>A copy to keep after the call.</summary>
    public Collision Copy() => new() { Collider = Collider, RelativeVelocity = RelativeVelocity, ContactPoints = [.. ContactPoints] };
}

/// <summary>What a ray cast found.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.Transform;
}

/// <summary>Scene-wide physics queries on the active scene's world, in the style the game code is written in.</summary>
public static class Physics
{
    public static Vector3 gravity => PhysicsWorld.Gravity;

    /// <summary>Casts a ray against every non-trigger collider of the active scene.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var world = PhysicsWorld.Active;
        return world is not null && world.Raycast(origin, direction, out hit, maxDistance, null);
    }

    /// <summary>
    /// Casts against the world as the last physics step left it, without first taking in objects
    /// that code moved since: an observer (the built-in driver) that must not change how the run
    /// goes, so a replay without it drives exactly the same.
    /// </summary>
    public static bool RaycastAsStepped(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var world = PhysicsWorld.Active;
        return world is not null && world.Raycast(origin, direction, out hit, maxDistance, null, sync: false);
    }

    /// <summary>As <see cref="Raycast(Vector3, Vector3, out RaycastHit, float)"/>, ignoring the colliders of <paramref name="ignore"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Rigidbody? ignore)
    {
        hit = default;
        var world = PhysicsWorld.Active;
        return world is not null && world.Raycast(origin, direction, out hit, maxDistance, ignore);
    }
}
