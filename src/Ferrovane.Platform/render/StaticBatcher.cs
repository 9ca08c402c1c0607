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
        // of milliseconds of vertex transforms on one); the batches come out in group order.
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
        // Each group in pieces of at most MaxVertices (a renderer is never split), all merged at once
        // in slices spread over the cores.
        var pieces = new List<(int group, int from, int to, int vertices, int indices)>();
        foreach (int g in work)
        {
            var list = ordered[g].Value;
            int from = 0, vertices = 0, indices = 0;
            for (int k = 0; k < list.Count; k++)
            {
                var mesh = list[k].Mesh!;
                if (vertices > 0 && vertices + mesh.VertexCount > MaxVertices)
                {
                    pieces.Add((g, from, k, vertices, indices));
                    from = k;
                    vertices = indices = 0;
                }
                vertices += mesh.VertexCount;
                indices += mesh.Indices.Length;
            }
            if (vertices > 0) pieces.Add((g, from, list.Count, vertices, indices));
        }
        var pieceMeshes = new List<IReadOnlyList<Mesh>>(pieces.Count);
        var piecePlacements = new List<Matrix4x4[]>(pieces.Count);
        var pieceNames = new List<string>(pieces.Count);
        foreach (var (g, from, to, _, _) in pieces)
        {
            var list = ordered[g].Value;
            var ms = new Mesh[to - from];
            for (int k = from; k < to; k++) ms[k - from] = list[k].Mesh!;
            pieceMeshes.Add(ms);
            piecePlacements.Add(placements[g][from..to]);
            var (cell, matId, _) = ordered[g].Key;
            pieceNames.Add($"static {cell}/{matId}");
        }
        var made = MeshMerge.Build(pieceMeshes, piecePlacements, pieceNames);

        var batches = new List<Batch>();
        int next = 0;
        for (int g = 0; g < ordered.Count; g++)
        {
            if (reused[g] is { } same)
            {
                batches.AddRange(same);
                continue;
            }
            var (cell, matId, shadows) = ordered[g].Key;
            for (; next < pieces.Count && pieces[next].group == g; next++)
                batches.Add(new Batch { Material = materials[matId], Mesh = made[next], Cell = cell, SourceCount = pieces[next].to - pieces[next].from, CastShadows = shadows, Signature = signatures[g] });
        }
        return batches;
    }
}
