using System.Numerics;

namespace Ferrovane.Platform.Render;

/// <summary>
/// Merges static renderers into few meshes: one per material and per slice of the course
/// (<see cref="CellLength"/> metres along Z), so far slices can be skipped and a road block with its props
/// costs one draw per material.
/// </summary>
public static class StaticBatcher
{
    // Short enough that the blocks beside the view and outside the sun's picture are skipped one by one.
    public const float CellLength = 60f;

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

        /// <summary>Identifies the renderers merged into the group, so an unchanged group is reused on the next rebuild.</summary>
        public long Signature { get; init; }
    }

    public static int CellOf(float z) => (int)MathF.Floor(z / CellLength);

    /// <summary>
    /// Merges the static renderers; groups (slice, material) whose renderers are the same as in
    /// <paramref name="previous"/> keep their old merged meshes, so hiding one prop re-merges only its slice.
    /// </summary>
    public static List<Batch> Build(IEnumerable<MeshRenderer> renderers, IReadOnlyList<Batch>? previous = null)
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
        var old = new Dictionary<(int, int, bool), List<Batch>>();
        if (previous is not null)
            foreach (var b in previous)
            {
                var k = (b.Cell, b.Material.Id, b.CastShadows);
                if (!old.TryGetValue(k, out var l)) old[k] = l = [];
                l.Add(b);
            }
        // Groups whose renderers changed are merged on several cores (the course's first merge is tens
        // of milliseconds of vertex transforms on one); the meshes are then made in group order.
        var ordered = groups.OrderBy(g => g.Key.cell).ThenBy(g => g.Key.material).ToList();
        var signatures = new long[ordered.Count];
        var reused = new List<Batch>?[ordered.Count];
        var work = new List<int>();
        for (int g = 0; g < ordered.Count; g++)
        {
            var ((cell, matId, shadows), list) = ordered[g];
            long sig = list.Count;
            foreach (var r in list) sig = sig * 1_000_003L + r.Serial * 31 + r.Mesh!.Id * 7919L + r.Mesh.Version;
            signatures[g] = sig;
            if (old.TryGetValue((cell, matId, shadows), out var same) && same[0].Signature == sig) reused[g] = same;
            else work.Add(g);
        }
        // Placements are read here, on the caller's thread: the merge itself touches no scene object.
        var placements = new Matrix4x4[ordered.Count][];
        foreach (int g in work)
        {
            var list = ordered[g].Value;
            var m = placements[g] = new Matrix4x4[list.Count];
            for (int k = 0; k < list.Count; k++) m[k] = list[k].Transform.LocalToWorld;
        }
        var merged = new List<(MeshBuilder builder, int count)>[ordered.Count];
        void Merge(int w)
        {
            int g = work[w];
            var list = ordered[g].Value;
            var pieces = merged[g] = [];
            var builder = new MeshBuilder();
            int count = 0;
            for (int k = 0; k < list.Count; k++)
            {
                var mesh = list[k].Mesh!;
                if (builder.VertexCount > 0 && builder.VertexCount + mesh.VertexCount > MaxVertices)
                {
                    pieces.Add((builder, count));
                    builder = new MeshBuilder();
                    count = 0;
                }
                builder.AddMesh(mesh, placements[g][k]);
                count++;
            }
            if (builder.VertexCount > 0) pieces.Add((builder, count));
        }
        if (work.Count > 1) Parallel.For(0, work.Count, Merge);
        else if (work.Count == 1) Merge(0);

        var batches = new List<Batch>();
        for (int g = 0; g < ordered.Count; g++)
        {
            if (reused[g] is { } same)
            {
                batches.AddRange(same);
                continue;
            }
            var (cell, matId, shadows) = ordered[g].Key;
            foreach (var (builder, count) in merged[g])
                batches.Add(new Batch { Material = materials[matId], Mesh = builder.Build($"static {cell}/{matId}"), Cell = cell, SourceCount = count, CastShadows = shadows, Signature = signatures[g] });
        }
        return batches;
    }
}
