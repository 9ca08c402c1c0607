using System.Numerics;

namespace Ferrovane.Platform.Render;

/// <summary>
/// Cuts one wide mesh (a backdrop kilometres across) into pieces by a square grid on the ground, so the
/// renderer can skip the pieces behind the camera or past the draw distance instead of sending the whole.
/// </summary>
public static class MeshSplitter
{
    /// <summary>Whether <paramref name="mesh"/> is wide and heavy enough that drawing it in pieces pays.</summary>
    public static bool WorthSplitting(Mesh mesh, float cellSize)
    {
        if (mesh.TriangleCount < 256) return false;
        var size = mesh.BoundsMax - mesh.BoundsMin;
        return MathF.Max(size.X, size.Z) > cellSize * 1.5f;
    }

    /// <summary>
    /// The triangles of <paramref name="mesh"/> grouped by the grid cell (<paramref name="cellSize"/> metres in
    /// X and Z of the mesh's own space) their centre falls in. Every triangle lands in exactly one piece, with
    /// its vertices, normals, colours and texture coordinates; each piece has its own bounds.
    /// </summary>
    public static List<Mesh> Split(Mesh mesh, float cellSize)
    {
        var pieces = new List<Mesh>();
        if (!mesh.IsValid() || mesh.TriangleCount == 0 || !(cellSize > 0f)) return pieces;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var cells = new Dictionary<(int x, int z), List<int>>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var c = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f;
            var key = ((int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize));
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = [];
            list.Add(t);
        }
        var uvs = mesh.UVs is { } u && u.Length == v.Length ? u : null;
        foreach (var (key, tris) in cells.OrderBy(c => c.Key.x).ThenBy(c => c.Key.z))
        {
            // Each piece keeps only the vertices its triangles use, in first-use order.
            var map = new Dictionary<int, int>();
            var pv = new List<Vector3>();
            var pn = new List<Vector3>();
            var pc = new List<Color>();
            var pu = uvs is null ? null : new List<Vector2>();
            var pi = new int[tris.Count * 3];
            int k = 0;
            foreach (int t in tris)
                for (int j = 0; j < 3; j++)
                {
                    int src = idx[t + j];
                    if (!map.TryGetValue(src, out int dst))
                    {
                        dst = pv.Count;
                        map[src] = dst;
                        pv.Add(v[src]);
                        pn.Add(mesh.Normals[src]);
                        pc.Add(mesh.Colors[src]);
                        pu?.Add(uvs![src]);
                    }
                    pi[k++] = dst;
                }
            var piece = new Mesh($"{mesh.Name} [{key.x},{key.z}]")
            {
                Vertices = [.. pv],
                Normals = [.. pn],
                Colors = [.. pc],
                UVs = pu is null ? null : [.. pu],
                Indices = pi,
            };
            piece.RecalculateBounds();
            pieces.Add(piece);
        }
        return pieces;
    }
}
