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
        int tris = idx.Length / 3;
        // Plain arrays sorted by cell (it runs while a course loads, so no per-cell collections).
        int minX = (int)MathF.Floor(mesh.BoundsMin.X / cellSize) - 1, minZ = (int)MathF.Floor(mesh.BoundsMin.Z / cellSize) - 1;
        int cols = (int)MathF.Floor(mesh.BoundsMax.X / cellSize) - minX + 2;
        var keys = new int[tris];
        var order = new int[tris];
        for (int t = 0; t < tris; t++)
        {
            var c = (v[idx[t * 3]] + v[idx[t * 3 + 1]] + v[idx[t * 3 + 2]]) / 3f;
            int cx = (int)MathF.Floor(c.X / cellSize) - minX, cz = (int)MathF.Floor(c.Z / cellSize) - minZ;
            keys[t] = cx * 1 + cz * cols;
            order[t] = t;
        }
        Array.Sort(keys, order);
        var uvs = mesh.UVs is { } u && u.Length == v.Length ? u : null;
        var map = new int[v.Length];
        Array.Fill(map, -1);
        var used = new int[Math.Min(v.Length, tris * 3)];
        for (int start = 0; start < tris;)
        {
            int end = start;
            while (end < tris && keys[end] == keys[start]) end++;
            // Each piece keeps only the vertices its triangles use, in first-use order.
            int n = 0;
            var pi = new int[(end - start) * 3];
            for (int k = start, w = 0; k < end; k++)
                for (int j = 0; j < 3; j++)
                {
                    int src = idx[order[k] * 3 + j];
                    if (map[src] < 0)
                    {
                        map[src] = n;
                        if (n == used.Length) Array.Resize(ref used, used.Length * 2);
                        used[n++] = src;
                    }
                    pi[w++] = map[src];
                }
            var pv = new Vector3[n];
            var pn = new Vector3[n];
            var pc = new Color[n];
            var pu = uvs is null ? null : new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                int src = used[i];
                pv[i] = v[src];
                pn[i] = mesh.Normals[src];
                pc[i] = mesh.Colors[src];
                if (pu is not null) pu[i] = uvs![src];
                map[src] = -1;
            }
            int key = keys[start];
            var piece = new Mesh($"{mesh.Name} [{key % cols + minX},{key / cols + minZ}]")
            {
                Vertices = pv,
                Normals = pn,
                Colors = pc,
                UVs = pu,
                Indices = pi,
            };
            piece.RecalculateBounds();
            pieces.Add(piece);
            start = end;
        }
        return pieces;
    }
}
