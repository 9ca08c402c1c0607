using System.Numerics;

namespace Ferrovane.Platform.Render;

/// <summary>
/// Triangles built in code: positions, normals, vertex colours, optional texture coordinates and
/// indices (three per triangle). Bump <see cref="Version"/> via <see cref="MarkChanged"/> after editing arrays in place.
/// </summary>
public sealed class Mesh(string name = "mesh")
{
    private static int _nextId;

    public string Name { get; set; } = name;
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Color[] Colors { get; set; } = [];
    public Vector2[]? UVs { get; set; }
    public int[] Indices { get; set; } = [];

    public int Version { get; private set; }
    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Axis-aligned bounds in the mesh's own space.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Whether every array agrees with the vertex count and every index points at a vertex.</summary>
    public bool IsValid()
    {
        int n = Vertices.Length;
        if (Normals.Length != n || Colors.Length != n || (UVs is not null && UVs.Length != n)) return false;
        if (Indices.Length % 3 != 0) return false;
        foreach (int i in Indices)
            if ((uint)i >= (uint)n) return false;
        return true;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
