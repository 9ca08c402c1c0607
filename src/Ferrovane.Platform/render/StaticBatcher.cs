using System.Numerics;

namespace Ferrovane.Platform.Render;

/// <summary>
/// Merges static renderers into few meshes: one per material and per slice of the course
/// (<see cref="CellLength"/> metres along Z), so far slices can be skipped and a road block with its props
/// costs one draw per material.
/// </summary>
public static class StaticBatcher
{
    public const float CellLength = 120f;

    /// <summary>Most vertices in one merged mesh (so one batch stays a modest upload).</summary>
    public const int MaxVertices = 200_000;

    public sealed class Batch
    {
        public required Material Material { get; init; }
        public required Mesh Mesh { get; init; }
        public int Cell { get; init; }
        public Vector3 BoundsMin => Mesh.BoundsMin;
        public Vector3 BoundsMax => Mesh.BoundsMax;
        public int SourceCount { get; init; }
        public bool CastShadows { get; init; }
    }

    public static int CellOf(float z) => (int)MathF.Floor(z / CellLength);

    public static List<Batch> Build(IEnumerable<MeshRenderer> renderers)
    {
        var groups = new Dictionary<(int cell, int material, bool shadows), List<MeshRenderer>>();
        var materials = new Dictionary<int, Material>();
        foreach (var r in renderers)
        {
            if (!r.IsStatic || r.Mesh is null || r.Material is null || !r.IsActiveAndEnabled || r.Mesh.VertexCount == 0) continue;
            var centre = Vector3.Transform((r.Mesh.BoundsMin + r.Mesh.BoundsMax) * 0.5f, r.Transform.LocalToWorld);
            var key = (CellOf(centre.Z), r.Material.Id, r.CastShadows);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = [];
            list.Add(r);
            materials[r.Material.Id] = r.Material;
        }
        var batches = new List<Batch>();
        var builder = new MeshBuilder();
        foreach (var ((cell, matId, shadows), list) in groups.OrderBy(g => g.Key.cell).ThenBy(g => g.Key.material))
        {
            builder.Clear();
            int count = 0;
            foreach (var r in list)
            {
                if (builder.VertexCount > 0 && builder.VertexCount + r.Mesh!.VertexCount > MaxVertices)
                {
                    batches.Add(new Batch { Material = materials[matId], Mesh = builder.Build($"static {cell}/{matId}"), Cell = cell, SourceCount = count, CastShadows = shadows });
                    builder.Clear();
                    count = 0;
                }
                builder.AddMesh(r.Mesh!, r.Transform.LocalToWorld);
                count++;
            }
            if (builder.VertexCount > 0)
                batches.Add(new Batch { Material = materials[matId], Mesh = builder.Build($"static {cell}/{matId}"), Cell = cell, SourceCount = count, CastShadows = shadows });
        }
        return batches;
    }
}
