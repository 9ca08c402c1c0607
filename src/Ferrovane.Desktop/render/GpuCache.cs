using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using PColor = Ferrovane.Platform.Render.Color;
using PMesh = Ferrovane.Platform.Render.Mesh;
using PTexture = Ferrovane.Platform.Render.Texture2D;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Ferrovane.Desktop.Render;

/// <summary>
/// Memory a finished scene leaves free: the collector's emptied regions and the C heap's pages freed by
/// the GL driver (software GL keeps buffers and textures there). Neither is handed back on its own.
/// </summary>
internal static partial class NativeHeap
{
    public static void GiveBack()
    {
        // The collector keeps the regions a course build filled with short-lived objects; a scene's end
        // is the moment to hand them back, before the C heap is trimmed.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Ferrovane.Platform.App.Log.Detail($"scene memory given back in {watch.Elapsed.TotalMilliseconds:F1} ms");
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: nothing to hand back this way.
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}

/// <summary>Graphics-card copies of meshes and textures, re-uploaded when their version changes and dropped when unused for a while.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    // Entries are values in their dictionaries, and the dictionaries are made large enough for a
    // course: a mesh that comes into view mid-drive (a backdrop piece, one swept out a while ago)
    // is uploaded without a managed allocation.
    private struct MeshEntry
    {
        public RMesh Mesh;
        public int Version;
        public long LastUsed;
    }

    private struct TextureEntry
    {
        public RTexture Texture;
        public int Version;
        public long LastUsed;
    }

    private const int MeshCapacity = 2048, TextureCapacity = 128;
    private readonly Dictionary<PMesh, MeshEntry> _meshes = new(MeshCapacity, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PTexture, TextureEntry> _textures = new(TextureCapacity, ReferenceEqualityComparer.Instance);
    // Sized like the cache: the sweep that finds a course's worth of unseen meshes does not grow them.
    private readonly List<PMesh> _dropMeshes = new(MeshCapacity);
    private readonly List<PTexture> _dropTextures = new(TextureCapacity);
    private long _frame;

    public int MeshCount => _meshes.Count;

    private long _sweepAt = -1;

    public void NextFrame()
    {
        _frame++;
        if (_frame == _sweepAt)
        {
            Sweep(1);
            NativeHeap.GiveBack();
        }
        else if (_frame % 600 == 0) Sweep(600);
    }

    /// <summary>
    /// A new scene has replaced the old one: once it has been drawn, whatever only the old scene drew
    /// (its course meshes, batches, textures) leaves the graphics card instead of waiting to age out.
    /// </summary>
    public void SceneChanged() => _sweepAt = _frame + 2;

    private void Sweep(long unusedFor)
    {
        _dropMeshes.Clear();
        foreach (var (m, e) in _meshes)
            if (_frame - e.LastUsed > unusedFor) _dropMeshes.Add(m);
        foreach (var m in _dropMeshes) Release(m);
        _dropTextures.Clear();
        foreach (var (t, e) in _textures)
            if (_frame - e.LastUsed > unusedFor) _dropTextures.Add(t);
        foreach (var t in _dropTextures)
        {
            Raylib.UnloadTexture(_textures[t].Texture);
            _textures.Remove(t);
        }
    }

    /// <summary>The uploaded mesh, or false for an empty or malformed one.</summary>
    public bool TryGet(PMesh mesh, out RMesh gpu)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(_meshes, mesh);
        if (!Unsafe.IsNullRef(ref e))
        {
            if (e.Version == mesh.Version)
            {
                e.LastUsed = _frame;
                gpu = e.Mesh;
                return true;
            }
            Release(mesh);
        }
        gpu = default;
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0 || !mesh.IsValid()) return false;
        gpu = Upload(mesh);
        _meshes[mesh] = new MeshEntry { Mesh = gpu, Version = mesh.Version, LastUsed = _frame };
        return true;
    }

    public void Release(PMesh mesh)
    {
        if (!_meshes.Remove(mesh, out var e)) return;
        QuietNative();
        Raylib.UnloadMesh(e.Mesh);
        NativeLogsBack();
    }

    // raylib reports every upload and unload at info level, and the log line is formatted and
    // written on our side: course pieces coming into view mid-drive would allocate for it.
    private static void QuietNative() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    private static void NativeLogsBack() => Raylib.SetTraceLogLevel(NativeLogs.Level);

    /// <summary>
    /// Sends the meshes not yet on the graphics card (a course's merged batches); the vertex expansion,
    /// the larger part of an upload, runs on several cores and only the copies to the card on this thread.
    /// </summary>
    public void UploadAll(IReadOnlyList<PMesh> meshes)
    {
        var todo = new List<PMesh>();
        foreach (var mesh in meshes)
        {
            if (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version) continue;
            if (mesh.VertexCount == 0 || mesh.Indices.Length == 0 || !mesh.IsValid() || todo.Contains(mesh)) continue;
            todo.Add(mesh);
        }
        if (todo.Count == 0) return;
        // In slices of a few thousand corners, so the course's one large ground batch is spread too.
        var expanded = new RMesh[todo.Count];
        var slices = new List<(int mesh, int from, int to)>();
        for (int i = 0; i < todo.Count; i++)
        {
            expanded[i] = Allocate(todo[i].Indices.Length);
            for (int a = 0; a < todo[i].Indices.Length; a += 16384) slices.Add((i, a, Math.Min(a + 16384, todo[i].Indices.Length)));
        }
        Parallel.For(0, slices.Count, j =>
        {
            var (i, from, to) = slices[j];
            Fill(todo[i], expanded[i], from, to);
        });
        for (int i = 0; i < todo.Count; i++)
        {
            var mesh = todo[i];
            if (_meshes.ContainsKey(mesh)) Release(mesh);
            var gpu = expanded[i];
            QuietNative();
            Raylib.UploadMesh(ref gpu, false);
            NativeLogsBack();
            _meshes[mesh] = new MeshEntry { Mesh = gpu, Version = mesh.Version, LastUsed = _frame };
        }
    }

    private static RMesh Upload(PMesh src)
    {
        var m = Expand(src);
        QuietNative();
        Raylib.UploadMesh(ref m, false);
        NativeLogsBack();
        return m;
    }

    /// <summary>The mesh laid out for the card, one vertex per index (no 65 535-vertex limit, and flat faces stay flat); touches no GL state.</summary>
    private static RMesh Expand(PMesh src)
    {
        var m = Allocate(src.Indices.Length);
        Fill(src, m, 0, src.Indices.Length);
        return m;
    }

    private static RMesh Allocate(int n)
    {
        var m = new RMesh { VertexCount = n, TriangleCount = n / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        return m;
    }

    /// <summary>Corners <paramref name="from"/> to <paramref name="to"/> of the expanded mesh.</summary>
    private static void Fill(PMesh src, RMesh m, int from, int to)
    {
        var uvs = src.UVs;
        for (int k = from; k < to; k++)
        {
            int i = src.Indices[k];
            var v = src.Vertices[i];
            var nr = src.Normals[i];
            m.Vertices[k * 3] = v.X; m.Vertices[k * 3 + 1] = v.Y; m.Vertices[k * 3 + 2] = v.Z;
            m.Normals[k * 3] = nr.X; m.Normals[k * 3 + 1] = nr.Y; m.Normals[k * 3 + 2] = nr.Z;
            var uv = uvs is not null && i < uvs.Length ? uvs[i] : Vector2.Zero;
            m.TexCoords[k * 2] = uv.X; m.TexCoords[k * 2 + 1] = uv.Y;
            var c = src.Colors[i];
            m.Colors[k * 4] = c.R8; m.Colors[k * 4 + 1] = c.G8; m.Colors[k * 4 + 2] = c.B8b; m.Colors[k * 4 + 3] = c.A8;
        }
    }

    public RTexture GetTexture(PTexture tex)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(_textures, tex);
        if (!Unsafe.IsNullRef(ref e))
        {
            if (e.Version == tex.Version)
            {
                e.LastUsed = _frame;
                return e.Texture;
            }
            Raylib.UnloadTexture(e.Texture);
            _textures.Remove(tex);
        }
        // Smooth textures carry their mip levels from here (software GL's own generation compiles its
        // blit path the first time, over 100 ms).
        int levels = 1;
        long size = tex.Smooth ? AtlasMipmaps.Size(tex.Width, tex.Height, 4, out levels) : (long)tex.Width * tex.Height * 4;
        var img = new Image
        {
            Width = tex.Width,
            Height = tex.Height,
            Mipmaps = levels,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = Raylib.MemAlloc((uint)size),
        };
        var px = (byte*)img.Data;
        for (int i = 0; i < tex.Pixels.Length; i++)
        {
            PColor c = tex.Pixels[i];
            px[i * 4] = c.R8; px[i * 4 + 1] = c.G8; px[i * 4 + 2] = c.B8b; px[i * 4 + 3] = c.A8;
        }
        if (tex.Smooth) AtlasMipmaps.Fill(new Span<byte>(px, (int)size), tex.Width, tex.Height, 4);
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (tex.Smooth) Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        else Raylib.SetTextureFilter(t, TextureFilter.Point);
        _textures[tex] = new TextureEntry { Texture = t, Version = tex.Version, LastUsed = _frame };
        return t;
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Raylib.UnloadMesh(e.Mesh);
        _meshes.Clear();
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
    }
}
