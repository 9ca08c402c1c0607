using System.Numerics;

namespace Ferrovane.Platform.Render;

/// <summary>
/// Builds low-poly, flat-shaded meshes: every face gets its own vertices and face normal, so the
/// light shows the facets. Shapes are placed through <see cref="Transform"/> (applied to what is added next).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = [];
    private readonly List<Vector3> _n = [];
    private readonly List<Color> _c = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _i = [];

    /// <summary>Placement applied to every shape added from now on.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _v.Count;

    public MeshBuilder Clear()
    {
        _v.Clear(); _n.Clear(); _c.Clear(); _uv.Clear(); _i.Clear();
        Transform = Matrix4x4.Identity;
        return this;
    }

    public Mesh Build(string name = "mesh")
    {
        var m = new Mesh(name)
        {
            Vertices = [.. _v],
            Normals = [.. _n],
            Colors = [.. _c],
            UVs = [.. _uv],
            Indices = [.. _i],
        };
        m.MarkChanged();
        return m;
    }

    private Vector3 P(Vector3 p) => Vector3.Transform(p, Transform);

    /// <summary>One flat convex face from a ring of points (already placed); wound so its normal points away from <paramref name="inside"/>.</summary>
    private void FaceWorld(ReadOnlySpan<Vector3> ring, Vector3 inside, Color color, ReadOnlySpan<Vector2> uvs = default)
    {
        if (ring.Length < 3) return;
        // Newell's normal copes with slightly non-planar rings.
        var nrm = Vector3.Zero;
        var centre = Vector3.Zero;
        for (int k = 0; k < ring.Length; k++)
        {
            var a = ring[k];
            var b = ring[(k + 1) % ring.Length];
            nrm += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
            centre += a;
        }
        centre /= ring.Length;
        if (nrm.LengthSquared() < 1e-20f) return;
        nrm = Vector3.Normalize(nrm);
        bool flip = Vector3.Dot(nrm, centre - inside) < 0f;
        if (flip) nrm = -nrm;
        int baseIndex = _v.Count;
        for (int k = 0; k < ring.Length; k++)
        {
            int src = flip ? ring.Length - 1 - k : k;
            _v.Add(ring[src]);
            _n.Add(nrm);
            _c.Add(color);
            _uv.Add(uvs.Length == ring.Length ? uvs[src] : Vector2.Zero);
        }
        for (int k = 1; k < ring.Length - 1; k++)
        {
            _i.Add(baseIndex);
            _i.Add(baseIndex + k);
            _i.Add(baseIndex + k + 1);
        }
    }

    /// <summary>A flat face from local points in order; <paramref name="inside"/> is any local point behind it.</summary>
    public MeshBuilder AddFace(ReadOnlySpan<Vector3> ring, Vector3 inside, Color color, ReadOnlySpan<Vector2> uvs = default)
    {
        Span<Vector3> w = ring.Length <= 64 ? stackalloc Vector3[ring.Length] : new Vector3[ring.Length];
        for (int k = 0; k < ring.Length; k++) w[k] = P(ring[k]);
        if (uvs.Length == 0 && _boxUvHalf is Vector3 half)
        {
            Span<Vector2> proj = ring.Length <= 64 ? stackalloc Vector2[ring.Length] : new Vector2[ring.Length];
            BoxProject(ring, inside, half, proj);
            FaceWorld(w, P(inside), color, proj);
        }
        else FaceWorld(w, P(inside), color, uvs);
        return this;
    }

    // While a box is being built: its half size, so every face gets 0..1 texture coordinates across the box.
    private Vector3? _boxUvHalf;

    private static void BoxProject(ReadOnlySpan<Vector3> ring, Vector3 inside, Vector3 half, Span<Vector2> uv)
    {
        var centre = Vector3.Zero;
        foreach (var p in ring) centre += p;
        var n = Vector3.Abs(centre / ring.Length - inside);
        static float U(float v, float h) => h > 0f ? v / h * 0.5f + 0.5f : 0.5f;
        for (int k = 0; k < ring.Length; k++)
        {
            var p = ring[k];
            uv[k] = n.X >= n.Y && n.X >= n.Z ? new Vector2(U(p.Z, half.Z), 1f - U(p.Y, half.Y))
                  : n.Y >= n.Z ? new Vector2(U(p.X, half.X), U(p.Z, half.Z))
                  : new Vector2(U(p.X, half.X), 1f - U(p.Y, half.Y));
        }
    }

    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        // Wound as given (counter-clockwise seen from the front).
        var pa = P(a); var pb = P(b); var pc = P(c);
        var nrm = Vector3.Cross(pb - pa, pc - pa);
        if (nrm.LengthSquared() < 1e-20f) return this;
        nrm = Vector3.Normalize(nrm);
        int i0 = _v.Count;
        _v.Add(pa); _v.Add(pb); _v.Add(pc);
        for (int k = 0; k < 3; k++) { _n.Add(nrm); _c.Add(color); _uv.Add(Vector2.Zero); }
        _i.Add(i0); _i.Add(i0 + 1); _i.Add(i0 + 2);
        return this;
    }

    /// <summary>A quad wound counter-clockwise as seen from its front.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var nrm = Vector3.Cross(b - a, c - a);
        return AddFace([a, b, c, d], (a + c) * 0.5f - nrm, color);
    }

    /// <summary>A box of <paramref name="size"/> around <paramref name="centre"/>, its edges cut by one chamfer of width <paramref name="chamfer"/> so they catch the light.</summary>
    public MeshBuilder AddBox(Vector3 centre, Vector3 size, Color color, float chamfer = 0f, Quaternion? rotation = null, Color? topColor = null)
    {
        var saved = Transform;
        Transform = Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(centre) * saved;
        var h = Vector3.Abs(size) * 0.5f;
        float c = MathF.Max(0f, MathF.Min(chamfer, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.9f));
        var top = topColor ?? color;
        _boxUvHalf = h;
        if (c <= 1e-5f)
        {
            Box6(h, color, top);
        }
        else
        {
            // Corner (sx, sy, sz) splits into three points, one on each of its faces.
            Vector3 PX(int sx, int sy, int sz) => new(sx * h.X, sy * (h.Y - c), sz * (h.Z - c));
            Vector3 PY(int sx, int sy, int sz) => new(sx * (h.X - c), sy * h.Y, sz * (h.Z - c));
            Vector3 PZ(int sx, int sy, int sz) => new(sx * (h.X - c), sy * (h.Y - c), sz * h.Z);
            var o = Vector3.Zero;
            for (int s = -1; s <= 1; s += 2)
            {
                AddFace([PX(s, -1, -1), PX(s, 1, -1), PX(s, 1, 1), PX(s, -1, 1)], o, color);
                AddFace([PY(-1, s, -1), PY(1, s, -1), PY(1, s, 1), PY(-1, s, 1)], o, s > 0 ? top : color);
                AddFace([PZ(-1, -1, s), PZ(1, -1, s), PZ(1, 1, s), PZ(-1, 1, s)], o, color);
            }
            for (int a = -1; a <= 1; a += 2)
                for (int b = -1; b <= 1; b += 2)
                {
                    AddFace([PX(a, b, -1), PY(a, b, -1), PY(a, b, 1), PX(a, b, 1)], o, b > 0 ? top : color); // edges along Z
                    AddFace([PX(a, -1, b), PZ(a, -1, b), PZ(a, 1, b), PX(a, 1, b)], o, color);               // edges along Y
                    AddFace([PY(-1, a, b), PZ(-1, a, b), PZ(1, a, b), PY(1, a, b)], o, a > 0 ? top : color); // edges along X
                }
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sy = -1; sy <= 1; sy += 2)
                    for (int sz = -1; sz <= 1; sz += 2)
                        AddFace([PX(sx, sy, sz), PY(sx, sy, sz), PZ(sx, sy, sz)], o, sy > 0 ? top : color);
        }
        _boxUvHalf = null;
        Transform = saved;
        return this;
    }

    private void Box6(Vector3 h, Color color, Color top)
    {
        var o = Vector3.Zero;
        AddFace([new(h.X, -h.Y, h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z)], o, color);
        AddFace([new(-h.X, -h.Y, -h.Z), new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z)], o, color);
        AddFace([new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z)], o, top);
        AddFace([new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z)], o, color);
        AddFace([new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z)], o, color);
        AddFace([new(h.X, -h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z)], o, color);
    }

    /// <summary>A cylinder of <paramref name="segments"/> flat sides along local axis <paramref name="axis"/> (X, Y or Z unit), centred at <paramref name="centre"/>.</summary>
    public MeshBuilder AddCylinder(Vector3 centre, Vector3 axis, float radius, float length, Color color, int segments = 12, Color? capColor = null)
    {
        segments = Math.Clamp(segments, 3, 64);
        axis = axis.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(axis);
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var w = Vector3.Cross(axis, u);
        var half = axis * (length * 0.5f);
        Span<Vector3> ringA = stackalloc Vector3[segments];
        Span<Vector3> ringB = stackalloc Vector3[segments];
        for (int k = 0; k < segments; k++)
        {
            float a = MathF.Tau * (k + 0.5f) / segments;
            var r = (u * MathF.Cos(a) + w * MathF.Sin(a)) * radius;
            ringA[k] = centre - half + r;
            ringB[k] = centre + half + r;
        }
        for (int k = 0; k < segments; k++)
        {
            int j = (k + 1) % segments;
            AddFace([ringA[k], ringA[j], ringB[j], ringB[k]], centre, color);
        }
        var cap = capColor ?? color;
        AddFace(ringA, centre, cap);
        AddFace(ringB, centre, cap);
        return this;
    }

    /// <summary>A wheel rolling about local X: a black tyre with a grey hub on both sides.</summary>
    public MeshBuilder AddWheel(Vector3 centre, float radius, float width, Color tyre, Color hub, int segments = 14)
    {
        AddCylinder(centre, Vector3.UnitX, radius, width, tyre, segments);
        AddCylinder(centre, Vector3.UnitX, radius * 0.55f, width * 1.06f, hub, Math.Max(6, segments / 2));
        return this;
    }

    /// <summary>A cone standing on <paramref name="baseCentre"/> along +Y (pines, snow caps).</summary>
    public MeshBuilder AddCone(Vector3 baseCentre, float radius, float height, Color color, int segments = 8, Color? baseColor = null)
    {
        segments = Math.Clamp(segments, 3, 64);
        var tip = baseCentre + new Vector3(0, height, 0);
        var inside = baseCentre + new Vector3(0, height * 0.25f, 0);
        Span<Vector3> ring = stackalloc Vector3[segments];
        for (int k = 0; k < segments; k++)
        {
            float a = MathF.Tau * k / segments;
            ring[k] = baseCentre + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
        }
        for (int k = 0; k < segments; k++)
            AddFace([ring[k], ring[(k + 1) % segments], tip], inside, color);
        AddFace(ring, inside, baseColor ?? color);
        return this;
    }

    /// <summary>A faceted ball (rocks, bushes, willow crowns); <paramref name="jitter"/> roughens it deterministically.</summary>
    public MeshBuilder AddSphere(Vector3 centre, float radius, Color color, int rings = 4, int segments = 7, float jitter = 0f, int seed = 1)
    {
        rings = Math.Clamp(rings, 2, 32);
        segments = Math.Clamp(segments, 3, 64);
        var pts = new Vector3[(rings + 1) * segments];
        var rnd = new Random(seed);
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float th = MathF.Tau * (s + (r % 2) * 0.5f) / segments;
                float k = 1f + (r > 0 && r < rings ? (float)(rnd.NextDouble() * 2 - 1) * jitter : 0f);
                pts[r * segments + s] = centre + new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)) * radius * k;
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                var a = pts[r * segments + s];
                var b = pts[r * segments + s1];
                var c = pts[(r + 1) * segments + s1];
                var d = pts[(r + 1) * segments + s];
                if (r > 0) AddFace([a, b, d], centre, color);
                if (r < rings - 1) AddFace([b, c, d], centre, color);
            }
        return this;
    }

    /// <summary>A profile in the local YZ plane (pairs of z, y) extruded across X over <paramref name="width"/>: ramps, wedges, road blocks. The profile should be convex.</summary>
    public MeshBuilder AddPrism(ReadOnlySpan<Vector2> profileZY, float width, Color side, Color? top = null, float centreX = 0f)
    {
        int n = profileZY.Length;
        if (n < 3) return this;
        float hx = width * 0.5f;
        var inside = Vector3.Zero;
        foreach (var p in profileZY) inside += new Vector3(centreX, p.Y, p.X);
        inside /= n;
        Span<Vector3> left = stackalloc Vector3[n];
        Span<Vector3> right = stackalloc Vector3[n];
        for (int k = 0; k < n; k++)
        {
            left[k] = new Vector3(centreX - hx, profileZY[k].Y, profileZY[k].X);
            right[k] = new Vector3(centreX + hx, profileZY[k].Y, profileZY[k].X);
        }
        AddFace(left, inside, side);
        AddFace(right, inside, side);
        for (int k = 0; k < n; k++)
        {
            int j = (k + 1) % n;
            var edge = profileZY[j] - profileZY[k];
            // A face whose outward normal points upwards takes the top colour (the road surface).
            var outward = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            var mid = (profileZY[j] + profileZY[k]) * 0.5f;
            var toInside = new Vector2(inside.Z, inside.Y) - mid;
            if (Vector2.Dot(outward, toInside) > 0) outward = -outward;
            var col = outward.Y > 0.3f ? top ?? side : side;
            AddFace([left[k], left[j], right[j], right[k]], inside, col);
        }
        return this;
    }

    /// <summary>Appends another mesh, placed by <paramref name="placement"/> and this builder's transform, optionally tinted.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 placement, Color? tint = null)
    {
        var m = placement * Transform;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        int b = _v.Count;
        for (int k = 0; k < mesh.Vertices.Length; k++)
        {
            _v.Add(Vector3.Transform(mesh.Vertices[k], m));
            var n = k < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[k], nm) : Vector3.UnitY;
            _n.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            var c = k < mesh.Colors.Length ? mesh.Colors[k] : Color.White;
            _c.Add(tint is Color t ? c * t : c);
            _uv.Add(mesh.UVs is { } uv && k < uv.Length ? uv[k] : Vector2.Zero);
        }
        foreach (int i in mesh.Indices) _i.Add(b + i);
        return this;
    }
}
