/*
 * Combines groups of placed meshes by planning first and copying second. Build walks the groups
 * once on the calling thread, giving each source mesh a vertex and an index offset, queueing slice
 * jobs and allocating the output arrays at their exact size. The local Run then fills one slice
 * per job. Jobs share the arrays without locks because their target ranges never overlap, so they
 * may finish in any order. The meshes are wrapped around the arrays only after all jobs end.
 */
using System.Numerics;

namespace Ferrovane.Platform.Render;

/// <summary>
/// Merges placed meshes into one, as <see cref="MeshBuilder.AddMesh"/> one after another would, but
/// written straight into the finished arrays in slices of a few thousand vertices on every free core:
/// a course's ground is one large mesh, which a merge per mesh would leave to a single core.
/// </summary>
public static class MeshMerge
{
    /// <summary>
    /// Counts vertices in a vertex job and indices in an index job: 10,000 vertices become the jobs
    /// 0–8192 and 8192–10,000. An index slice may end inside a triangle, since each index is copied
    /// on its own.
    /// </summary>
    private const int Slice = 8192;

    /// <summary>One merged mesh per group; group <c>g</c> holds <c>meshes[g][k]</c> placed by <c>placements[g][k]</c>.</summary>
    public static Mesh[] Build(IReadOnlyList<IReadOnlyList<Mesh>> meshes, IReadOnlyList<Matrix4x4[]> placements, IReadOnlyList<string> names)
    {
        int groups = meshes.Count;
        var outV = new Vector3[groups][];
        var outN = new Vector3[groups][];
        var outC = new Color[groups][];
        var outUV = new Vector2[groups][];
        var outI = new int[groups][];
        var jobs = new List<(int group, int part, int vertexAt, int indexAt, int from, int to, bool indices)>();
        var normalMatrices = new Matrix4x4[groups][];
        for (int g = 0; g < groups; g++)
        {
            var list = meshes[g];
            normalMatrices[g] = new Matrix4x4[list.Count];
            int vertices = 0, indices = 0;
            for (int k = 0; k < list.Count; k++)
            {
                var m = list[k];
                Matrix4x4.Invert(placements[g][k], out var inv);
                // The inverse transpose keeps normals perpendicular to their surface under uneven
                // scale. A placement that can't be inverted yields NaN here, which the length test
                // in Run turns into straight up.
                normalMatrices[g][k] = Matrix4x4.Transpose(inv);
                for (int a = 0; a < m.Vertices.Length; a += Slice) jobs.Add((g, k, vertices, indices, a, Math.Min(a + Slice, m.Vertices.Length), false));
                for (int a = 0; a < m.Indices.Length; a += Slice) jobs.Add((g, k, vertices, indices, a, Math.Min(a + Slice, m.Indices.Length), true));
                // Advanced only after this mesh's jobs are queued, so they carry the offsets where
                // it starts.
                vertices += m.Vertices.Length;
                indices += m.Indices.Length;
            }
            outV[g] = new Vector3[vertices];
            outN[g] = new Vector3[vertices];
            outC[g] = new Color[vertices];
            outUV[g] = new Vector2[vertices];
            outI[g] = new int[indices];
        }
        void Run(int j)
        {
            var (g, k, vertexAt, indexAt, from, to, indices) = jobs[j];
            var mesh = meshes[g][k];
            if (indices)
            {
                var src = mesh.Indices;
                var dst = outI[g];
                // Indices are rebased onto the merged vertices: after a mesh of 100 vertices,
                // index 3 of the next becomes 103.
                for (int i = from; i < to; i++) dst[indexAt + i] = vertexAt + src[i];
                return;
            }
            var place = placements[g][k];
            var nm = normalMatrices[g][k];
            var uvs = mesh.UVs;
            Vector3[] v = outV[g], n = outN[g];
            Color[] c = outC[g];
            Vector2[] uv = outUV[g];
            for (int i = from; i < to; i++)
            {
                int o = vertexAt + i;
                v[o] = Vector3.Transform(mesh.Vertices[i], place);
                var nr = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], nm) : Vector3.UnitY;
                // A NaN length also fails this comparison, so no NaN normal gets through.
                n[o] = nr.LengthSquared() > 1e-20f ? Vector3.Normalize(nr) : Vector3.UnitY;
                c[o] = i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
                uv[o] = uvs is not null && i < uvs.Length ? uvs[i] : Vector2.Zero;
            }
        }
        if (jobs.Count > 1) Parallel.For(0, jobs.Count, Run);
        else if (jobs.Count == 1) Run(0);
        var made = new Mesh[groups];
        for (int g = 0; g < groups; g++)
        {
            made[g] = new Mesh(names[g]) { Vertices = outV[g], Normals = outN[g], Colors = outC[g], UVs = outUV[g], Indices = outI[g] };
            made[g].MarkChanged();
        }
        return made;
    }
}
