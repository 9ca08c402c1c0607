/*
 * Casts rays straight down at a flat mesh of two triangles and checks that each one hits at the
 * right height and distance, even exactly on an edge.
 */
using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Physics;

public class RaycastTests
{
    [Theory]
    [InlineData(0f, 0f)]   // on the diagonal shared by the two triangles
    [InlineData(5f, 5f)]
    [InlineData(-20f, 3f)] // on the outer edge
    [InlineData(3.3f, -7.1f)]
    public void A_ray_straight_down_finds_a_mesh_even_exactly_on_a_triangle_edge(float x, float z)
    {
        using var w = new TestWorld(("s", _ =>
        {
            // Both triangles use corners 0 and 2, so they share the line x = z, where (0, 0) and
            // (5, 5) lie.
            new GameObject("ground").AddComponent<MeshCollider>(m =>
                m.SetMesh([new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20)], [0, 2, 1, 0, 3, 2]));
        }));
        w.Frame();
        Assert.True(Ferrovane.Platform.Physics.Physics.Raycast(new Vector3(x, 10f, z), -Vector3.UnitY, out var hit), $"missed at ({x}, {z})");
        Assert.Equal(0f, hit.point.Y, 3);
        Assert.Equal(10f, hit.distance, 2);
    }
}
