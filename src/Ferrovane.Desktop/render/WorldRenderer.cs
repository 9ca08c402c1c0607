using System.Numerics;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Raylib_cs;
using PCamera = Ferrovane.Platform.Render.Camera;
using PColor = Ferrovane.Platform.Render.Color;
using PMaterial = Ferrovane.Platform.Render.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;

namespace Ferrovane.Desktop.Render;

/// <summary>
/// Draws the 3D world with raylib: sky gradient, static batches and moving meshes through the lit,
/// fogged shader, the sun's shadow map at the higher quality levels, billboard particles and debug lines.
/// </summary>
internal sealed unsafe partial class WorldRenderer : IDisposable
{
    private const int ShadowSlot = 10;

    private readonly GpuCache _gpu = new();
    private Shader _depth;
    private RMaterial _depthMat;
    private RTexture _white, _soft;

    /// <summary>
    /// One build of the world shader. Each build leaves out what its draws do not need (the texture fetch
    /// for plain vertex colours, the shadow lookup for what lies outside the sun's picture): software GL
    /// runs every instruction for every pixel, whether a branch would have skipped it or not.
    /// </summary>
    private sealed class LitProgram
    {
        public Shader Shader;
        public RMaterial Material;
        public int SunDir, SunColor, AmbSky, AmbGround, FogColor, FogRange, ViewPos, LightVP, ShadowMap, ShadowTexel, Unlit, Emission;
        public int FrameSet = -1;
        public float LastUnlit = -1f, LastEmission = -1f;
    }

    private const int ShadowNone = 0, ShadowHard = 1, ShadowSoft = 2;
    private readonly LitProgram?[] _programs = new LitProgram?[6];
    private int _drawFrame;
    private Matrix4x4 _lightViewProj;

    private RenderTexture2D _shadow;
    // The course's own shadows (static batches) in the sun's picture, kept while the picture's focus stays
    // on the same coarse step: each redraw copies them and adds only what moves.
    private RenderTexture2D _staticShadow;
    private bool _staticShadowValid;
    private Vector3 _staticShadowKey;
    private int _staticShadowBatches = -1;
    private const float StaticShadowStep = 8f;
    private int _shadowSize;
    private Matrix4x4 _lightVP;
    private bool _shadowsReady;
    private bool _shadowFresh;
    private int _shadowAge;
    private Vector3 _shadowCamPos;
    private PCamera? _shadowCam;

    private readonly List<StaticBatcher.Batch> _batches = [];
    private int _batchVersion = -1;
    private readonly List<MeshRenderer> _transparent = [];
    private readonly List<MeshRenderer> _wide = [];

    private Matrix4x4 _viewProj;
    private Vector3 _viewPos;
    private float _drawDistance;
    // What is drawn at all: the draw distance, or the fog's end where the level skips what is wholly fogged.
    private float _cullDistance;

    public int DrawCalls { get; private set; }
    /// <summary>Triangles sent by the last main pass (static batches and moving meshes).</summary>
    public int DrawnTriangles { get; private set; }
    public int ShadowDrawCalls { get; private set; }
    public int StaticBatchCount => _batches.Count;
    public int StaticSourceCount { get; private set; }

    public WorldRenderer()
    {
        BackToFront = CompareDistance;
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMat = Raylib.LoadMaterialDefault();
        _depthMat.Shader = _depth;
        _white = _depthMat.Maps[0].Texture;
        // The plain build draws nearly everything; the others are compiled when first needed.
        Program(false, ShadowNone);
        var img = Raylib.GenImageGradientRadial(32, 32, 0.1f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
    }

    public GpuCache Gpu => _gpu;

    private LitProgram Program(bool textured, int shadow)
    {
        int slot = (textured ? 3 : 0) + shadow;
        if (_programs[slot] is { } ready) return ready;
        var sh = Raylib.LoadShaderFromMemory(Shaders.Lit(Shaders.LitVertex, textured, shadow), Shaders.Lit(Shaders.LitFragment, textured, shadow));
        if (!Raylib.IsShaderValid(sh)) Log.Error("the world shader did not compile; drawing with raylib's default shader");
        var p = new LitProgram
        {
            Shader = sh,
            SunDir = Raylib.GetShaderLocation(sh, "sunDir"),
            SunColor = Raylib.GetShaderLocation(sh, "sunColor"),
            AmbSky = Raylib.GetShaderLocation(sh, "ambSky"),
            AmbGround = Raylib.GetShaderLocation(sh, "ambGround"),
            FogColor = Raylib.GetShaderLocation(sh, "fogColor"),
            FogRange = Raylib.GetShaderLocation(sh, "fogRange"),
            ViewPos = Raylib.GetShaderLocation(sh, "viewPos"),
            LightVP = Raylib.GetShaderLocation(sh, "lightVP"),
            ShadowMap = Raylib.GetShaderLocation(sh, "shadowMap"),
            ShadowTexel = Raylib.GetShaderLocation(sh, "shadowTexel"),
            Unlit = Raylib.GetShaderLocation(sh, "unlit"),
            Emission = Raylib.GetShaderLocation(sh, "emission"),
        };
        p.Material = Raylib.LoadMaterialDefault();
        p.Material.Shader = sh;
        _programs[slot] = p;
        return p;
    }

    // ---------------------------------------------------------------- per-frame preparation

    /// <summary>Rebuilds static batches when needed and draws the shadow map for <paramref name="cam"/>. Call outside any drawing target.</summary>
    public void Prepare(PCamera cam)
    {
        _gpu.NextFrame();
        if (++_frame % 600 == 0) SweepPieces();
        if (_batchVersion != MeshRenderer.StaticVersion) RebuildBatches();
        var q = QualitySettings.Current;
        var sun = Light.Sun;
        bool wantShadows = q.Shadows && q.ShadowMapSize > 0 && (sun?.Shadows ?? true);
        _shadowsReady = false;
        if (!wantShadows)
        {
            ShadowDrawCalls = 0;
            _shadowFresh = false;
            return;
        }
        EnsureShadowMap(q.ShadowMapSize);
        if (_shadowSize == 0) return;
        // The sun's picture is redrawn every other frame (a one-frame lag on moving shadows is not visible)
        // unless the view jumped; it keeps the light matrix it was drawn with, so static shadows stay exact.
        var pos = cam.Transform.Position;
        bool jumped = Vector3.DistanceSquared(pos, _shadowCamPos) > 4f || cam != _shadowCam;
        if (jumped || !_shadowFresh || ++_shadowAge >= 2)
        {
            RenderShadowMap(cam, q);
            _shadowAge = 0;
            _shadowCamPos = pos;
            _shadowCam = cam;
            _shadowFresh = true;
        }
        _shadowsReady = true;
    }

    /// <summary>Milliseconds the last merge of static geometry took.</summary>
    public double LastBatchMs { get; private set; }

    private void RebuildBatches()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        _batchVersion = MeshRenderer.StaticVersion;
        var rt = Runtime.Current;
        var all = MeshRenderer.All;
        var list = new List<MeshRenderer>(all.Count);
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsStatic && all[i].Runtime == rt) list.Add(all[i]);
        var next = StaticBatcher.Build(list, _batches);
        var kept = new HashSet<Ferrovane.Platform.Render.Mesh>(next.Select(b => b.Mesh), ReferenceEqualityComparer.Instance);
        foreach (var b in _batches)
            if (!kept.Contains(b.Mesh)) _gpu.Release(b.Mesh);
        _batches.Clear();
        _batches.AddRange(next);
        // Sent to the graphics card now, with the course, rather than piece by piece as they come into
        // view while driving.
        _gpu.UploadAll(_batches.ConvertAll(static b => b.Mesh));
        StaticSourceCount = list.Count;
        LastBatchMs = watch.Elapsed.TotalMilliseconds;
    }

    private void EnsureShadowMap(int size)
    {
        if (_shadowSize == size) return;
        if (_shadowSize != 0)
        {
            UnloadDepthTarget(_shadow);
            UnloadDepthTarget(_staticShadow);
        }
        _shadowSize = 0;
        _staticShadowValid = false;
        if (LoadDepthTarget(size) is not { } rt) return;
        if (LoadDepthTarget(size) is not { } kept)
        {
            UnloadDepthTarget(rt);
            return;
        }
        _shadow = rt;
        _staticShadow = kept;
        _shadowSize = size;
        _shadowFresh = false;
    }

    private static RenderTexture2D? LoadDepthTarget(int size)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (rt.Id == 0) return null;
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Depth = new RTexture { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Format = (PixelFormat)19, Mipmaps = 1 };
        rt.Texture = new RTexture { Id = 0, Width = size, Height = size };
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        if (ok) return rt;
        Log.WarnOnce("shadowmap", "shadow map framebuffer is not complete; drawing without shadows");
        UnloadDepthTarget(rt);
        return null;
    }

    private static void UnloadDepthTarget(RenderTexture2D rt)
    {
        Rlgl.UnloadFramebuffer(rt.Id);
        Rlgl.UnloadTexture(rt.Depth.Id);
    }

    private static (Vector3 dir, Vector3 color) SunLight()
    {
        var sun = Light.Sun;
        if (sun is null) return (RenderSettings.DefaultSunDirection, V(RenderSettings.DefaultSunColor));
        var d = sun.Direction;
        if (!MathEx.IsFinite(d) || d.LengthSquared() < 1e-6f) d = RenderSettings.DefaultSunDirection;
        return (Vector3.Normalize(d), V(sun.Color) * sun.Intensity);
    }

    private void RenderShadowMap(PCamera cam, QualityLevel q)
    {
        ShadowDrawCalls = 0;
        var (dir, _) = SunLight();
        float extent = q.SoftShadows ? 110f : 80f;
        var camPos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var focus = camPos + flat * (extent * 0.35f);
        // Snap the focus, in the sun's own axes, to steps of whole shadow texels: edges do not crawl as the
        // camera moves, and the course's shadows drawn for one step are reused until the next.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lv = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var f = Vector3.Transform(focus, lv);
        float texel = extent / _shadowSize;
        float step = MathF.Max(1f, MathF.Round(StaticShadowStep / texel)) * texel;
        f.X = MathF.Round(f.X / step) * step;
        f.Y = MathF.Round(f.Y / step) * step;
        f.Z = MathF.Round(f.Z / step) * step;
        Matrix4x4.Invert(lv, out var inv);
        focus = Vector3.Transform(f, inv);

        var lightCam = new Camera3D(focus - dir * 250f, focus, up, extent, CameraProjection.Orthographic);
        _lightViewProj = Matrix4x4.CreateLookAt(focus - dir * 250f, focus, up) * Matrix4x4.CreateOrthographic(extent, extent, 1f, 600f);
        Rlgl.SetClipPlanes(1.0, 600.0);
        if (!_staticShadowValid || f != _staticShadowKey || _staticShadowBatches != _batchVersion)
        {
            Raylib.BeginTextureMode(_staticShadow);
            Raylib.ClearBackground(new RColor(255, 255, 255, 255));
            Raylib.BeginMode3D(lightCam);
            Rlgl.DisableBackfaceCulling();
            foreach (var b in _batches)
            {
                if (!b.CastShadows || b.Material.Transparent) continue;
                if (!InSunPicture(b.BoundsMin, b.BoundsMax)) continue;
                if (_gpu.TryGet(b.Mesh, out var gm))
                {
                    Raylib.DrawMesh(gm, _depthMat, Matrix4x4.Identity);
                    ShadowDrawCalls++;
                }
            }
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            _staticShadowValid = true;
            _staticShadowKey = f;
            _staticShadowBatches = _batchVersion;
        }
        Raylib.BeginTextureMode(_shadow);
        // The course's shadows for this step, then what moves on top.
        Rlgl.BindFramebuffer(RlglBlit.ReadFramebuffer, _staticShadow.Id);
        RlglBlit.Blit(0, 0, _shadowSize, _shadowSize, 0, 0, _shadowSize, _shadowSize, RlglBlit.DepthBit);
        Rlgl.BindFramebuffer(RlglBlit.ReadFramebuffer, _shadow.Id);
        Raylib.BeginMode3D(lightCam);
        _lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.DisableBackfaceCulling();
        float reach = extent * 1.2f;
        var min = focus - new Vector3(reach, 200f, reach);
        var max = focus + new Vector3(reach, 200f, reach);
        var all = MeshRenderer.All;
        var rt = Runtime.Current;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.IsStatic || !r.CastShadows || r.Mesh is null || r.Material is null || r.Material.Transparent || r.Runtime != rt) continue;
            var world = r.Transform.LocalToWorld;
            var c = world.Translation;
            if (c.X < min.X || c.X > max.X || c.Z < min.Z || c.Z > max.Z) continue;
            if (_gpu.TryGet(r.Mesh, out var gm))
            {
                Raylib.DrawMesh(gm, _depthMat, Matrix4x4.Transpose(world));
                ShadowDrawCalls++;
            }
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    // ---------------------------------------------------------------- main pass

    /// <summary>Draws the sky and the world seen by <paramref name="cam"/> into the current target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(PCamera cam, int width, int height)
    {
        DrawCalls = 0;
        DrawnTriangles = 0;
        var q = QualitySettings.Current;
        _drawDistance = MathF.Min(q.DrawDistance, MathF.Max(cam.FarClipPlane, cam.NearClipPlane + 1f));
        _cullDistance = q.CullFogged && RenderSettings.Fog ? MathF.Min(_drawDistance, FogRange().end) : _drawDistance;
        Raylib.ClearBackground(R(RenderSettings.SkyHorizon));

        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float fov = MathEx.Clamp(cam.FieldOfView, 1f, 170f);
        var rc = new Camera3D(pos, pos + fwd, up, fov, CameraProjection.Perspective);
        float near = MathF.Max(cam.NearClipPlane, 0.01f);
        Rlgl.SetClipPlanes(near, _drawDistance);
        _viewPos = pos;
        float aspect = width / MathF.Max(1f, height);
        _viewProj = Matrix4x4.CreateLookAt(pos, pos + fwd, up) *
                    Matrix4x4.CreatePerspectiveFieldOfView(fov * MathEx.Deg2Rad, aspect, near, _drawDistance);

        _drawFrame++;
        Raylib.BeginMode3D(rc);
        if (_warmNext < WarmSteps) WarmUpOne(pos, rot);

        // Nearest first, so software GL's depth test turns away the pixels hidden behind (the road behind
        // the rig, the backdrop behind the road) before they are shaded: moving meshes, the course's static
        // batches, the wide backdrops, and last the sky, only where nothing else was drawn.
        _transparent.Clear();
        _wide.Clear();
        var all = MeshRenderer.All;
        var rt = Runtime.Current;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.IsStatic || r.Mesh is null || r.Material is null || r.Runtime != rt) continue;
            if (r.Material.Transparent) { _transparent.Add(r); continue; }
            if (PiecesOf(r.Mesh) is not null) { _wide.Add(r); continue; }
            DrawRenderer(r);
        }
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Material.Transparent || !Visible(b.BoundsMin, b.BoundsMax)) continue;
            if (_gpu.TryGet(b.Mesh, out var gm)) DrawOne(gm, b.Material, Matrix4x4.Identity, b.BoundsMin, b.BoundsMax);
        }
        foreach (var r in _wide) DrawRenderer(r);
        _wide.Clear();
        DrawSky(cam, pos, fwd, up, fov, aspect);
        if (_transparent.Count > 0)
        {
            _transparent.Sort(BackToFront);
            BeginBlend();
            Rlgl.DisableDepthMask();
            foreach (var r in _transparent) DrawRenderer(r);
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }
        DrawParticles(cam);
        DrawDebugLines();
        Raylib.EndMode3D();
    }

    private readonly Comparison<MeshRenderer> BackToFront;

    private int CompareDistance(MeshRenderer a, MeshRenderer b) =>
        Vector3.DistanceSquared(b.Transform.Position, _viewPos).CompareTo(Vector3.DistanceSquared(a.Transform.Position, _viewPos));

    private void DrawRenderer(MeshRenderer r)
    {
        var world = r.Transform.LocalToWorld;
        var mesh = r.Mesh!;
        if (!VisibleTransformed(mesh.BoundsMin, mesh.BoundsMax, world, out var wmin, out var wmax)) return;
        var rl = Matrix4x4.Transpose(world);
        if (PiecesOf(mesh) is { } pieces)
        {
            foreach (var p in pieces)
                if (VisibleTransformed(p.BoundsMin, p.BoundsMax, world, out var pmin, out var pmax) && _gpu.TryGet(p, out var pm))
                    DrawOne(pm, r.Material!, rl, pmin, pmax);
            return;
        }
        if (_gpu.TryGet(mesh, out var gm)) DrawOne(gm, r.Material!, rl, wmin, wmax);
    }

    /// <summary>Grid size of the pieces a wide moving mesh (a backdrop) is drawn in.</summary>
    public const float PieceSize = 250f;

    private sealed class Pieces
    {
        public required List<Ferrovane.Platform.Render.Mesh> List;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<Ferrovane.Platform.Render.Mesh, Pieces> _pieces = new(ReferenceEqualityComparer.Instance);
    private readonly List<Ferrovane.Platform.Render.Mesh> _dropPieces = new(64);
    private long _frame;

    /// <summary>The pieces <paramref name="mesh"/> is drawn in, or null when it is drawn whole.</summary>
    private List<Ferrovane.Platform.Render.Mesh>? PiecesOf(Ferrovane.Platform.Render.Mesh mesh)
    {
        if (_pieces.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            e.LastUsed = _frame;
            return e.List;
        }
        if (e is not null) ReleasePieces(mesh);
        if (!MeshSplitter.WorthSplitting(mesh, PieceSize)) return null;
        var list = MeshSplitter.Split(mesh, PieceSize);
        _pieces[mesh] = new Pieces { List = list, Version = mesh.Version, LastUsed = _frame };
        return list;
    }

    private void ReleasePieces(Ferrovane.Platform.Render.Mesh mesh)
    {
        if (!_pieces.Remove(mesh, out var e)) return;
        foreach (var p in e.List) _gpu.Release(p);
    }

    /// <summary>Drops the pieces of meshes not drawn for a while (a finished course's backdrop).</summary>
    private void SweepPieces()
    {
        _dropPieces.Clear();
        foreach (var (m, e) in _pieces)
            if (_frame - e.LastUsed > 600) _dropPieces.Add(m);
        foreach (var m in _dropPieces) ReleasePieces(m);
    }

    /// <summary>Draws one mesh whose world bounds are <paramref name="min"/>..<paramref name="max"/> with the build of the shader it needs.</summary>
    private void DrawOne(Raylib_cs.Mesh gm, PMaterial m, Matrix4x4 rlTransform, Vector3 min, Vector3 max)
    {
        var tex = m.MainTexture;
        int shadow = _shadowsReady && !m.Unlit && InSunPicture(min, max) ? (QualitySettings.Current.SoftShadows ? ShadowSoft : ShadowHard) : ShadowNone;
        var p = Program(tex is not null, shadow);
        if (p.FrameSet != _drawFrame) SetFrameUniforms(p);
        var c = m.Color;
        p.Material.Maps[0].Color = new RColor(c.R8, c.G8, c.B8b, c.A8);
        p.Material.Maps[0].Texture = tex is null ? _white : _gpu.GetTexture(tex);
        float unlit = m.Unlit ? 1f : 0f;
        if (unlit != p.LastUnlit) { p.LastUnlit = unlit; Raylib.SetShaderValue(p.Shader, p.Unlit, unlit, ShaderUniformDataType.Float); }
        if (m.Emission != p.LastEmission) { p.LastEmission = m.Emission; Raylib.SetShaderValue(p.Shader, p.Emission, m.Emission, ShaderUniformDataType.Float); }
        Raylib.DrawMesh(gm, p.Material, rlTransform);
        DrawCalls++;
        DrawnTriangles += gm.TriangleCount;
    }

    /// <summary>Whether any part of the box lies inside the sun's shadow picture (else its pixels skip the lookup).</summary>
    private bool InSunPicture(Vector3 min, Vector3 max)
    {
        int left = 0, right = 0, below = 0, above = 0;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            var q = Vector4.Transform(new Vector4(c, 1f), _lightViewProj);
            if (q.X < -q.W) left++;
            if (q.X > q.W) right++;
            if (q.Y < -q.W) below++;
            if (q.Y > q.W) above++;
        }
        return left < 8 && right < 8 && below < 8 && above < 8;
    }

    /// <summary>Light, fog and view of this frame into <paramref name="p"/>, the first time it draws in the frame.</summary>
    private void SetFrameUniforms(LitProgram p)
    {
        p.FrameSet = _drawFrame;
        var sh = p.Shader;
        var (dir, col) = SunLight();
        Raylib.SetShaderValue(sh, p.SunDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.SunColor, col, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.AmbSky, V(RenderSettings.AmbientSky), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.AmbGround, V(RenderSettings.AmbientGround), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.FogColor, V(RenderSettings.FogColor), ShaderUniformDataType.Vec3);
        var (fs, fe) = FogRange();
        Raylib.SetShaderValue(sh, p.FogRange, new Vector2(fs, fe), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sh, p.ViewPos, _viewPos, ShaderUniformDataType.Vec3);
        if (_shadowsReady && p.ShadowMap >= 0)
        {
            Raylib.SetShaderValueMatrix(sh, p.LightVP, _lightVP);
            Raylib.SetShaderValue(sh, p.ShadowTexel, 1f / _shadowSize, ShaderUniformDataType.Float);
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadow.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
            Raylib.SetShaderValue(sh, p.ShadowMap, ShadowSlot, ShaderUniformDataType.Int);
        }
        p.LastUnlit = -1f;
        p.LastEmission = -1f;
    }

    private (float start, float end) FogRange()
    {
        if (!RenderSettings.Fog) return (1e6f, 1e6f + 1f);
        // Fog always closes in before the draw distance, so nothing pops at the far edge.
        float end = MathF.Min(RenderSettings.FogEnd, _drawDistance * 0.98f);
        float start = MathF.Min(RenderSettings.FogStart, end * 0.6f);
        return (start, end);
    }

    /// <summary>
    /// The sky gradient from the horizon (the clear colour) up to the top of the view, as a quad just inside
    /// the far plane: the depth test leaves it only the pixels the world did not cover.
    /// </summary>
    private void DrawSky(PCamera cam, Vector3 pos, Vector3 fwd, Vector3 up, float fov, float aspect)
    {
        float pitch = MathF.Asin(Math.Clamp(cam.Transform.Forward.Y, -1f, 1f)) * MathEx.Rad2Deg;
        float half = cam.FieldOfView * 0.5f;
        var top = PColor.Lerp(RenderSettings.SkyHorizon, RenderSettings.SkyZenith, MathEx.Clamp01((pitch + half) / 55f));
        float d = _drawDistance * 0.995f;
        float halfH = d * MathF.Tan(fov * 0.5f * MathEx.Deg2Rad), halfW = halfH * aspect;
        // Height on the quad of the level view ray: the horizon row.
        float horizon = MathF.Abs(up.Y) > 1e-4f ? Math.Clamp(-fwd.Y * d / up.Y, -halfH, halfH) : -halfH;
        if (horizon >= halfH) return;
        var right = Vector3.Normalize(Vector3.Cross(fwd, up));
        var centre = pos + fwd * d;
        var a = centre + up * horizon - right * halfW;
        var b = centre + up * horizon + right * halfW;
        var c = centre + up * halfH + right * halfW;
        var e = centre + up * halfH - right * halfW;
        var low = RenderSettings.SkyHorizon;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(0x0007);
        Rlgl.Color4ub(low.R8, low.G8, low.B8b, 255); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Color4ub(low.R8, low.G8, low.B8b, 255); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Color4ub(top.R8, top.G8, top.B8b, 255); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Color4ub(top.R8, top.G8, top.B8b, 255); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>One particle to draw: which system, which particle, and its squared distance from the eye.</summary>
    private struct Puff
    {
        public float Distance2;
        public int System, Index;
    }

    // Made once: sorting through a struct comparer would box it, and a method group makes a delegate, each call.
    private static readonly Comparison<Puff> FarthestFirst = static (a, b) => b.Distance2.CompareTo(a.Distance2);

    // Kept between frames: sorting the particles of every system allocates nothing once it has grown.
    private Puff[] _puffs = new Puff[4096];
    private readonly List<ParticleSystem> _drawnSystems = new(64);

    /// <summary>
    /// Every particle of every system in one pass, sorted farthest first across systems, so overlapping clouds
    /// (wheel dust in front of exhaust smoke, one wheel's cloud behind another's) blend in the right order.
    /// The depth test stays on (the road and the rig hide what is behind them); depth writes are off.
    /// </summary>
    private void DrawParticles(PCamera cam)
    {
        LastParticleCount = 0;
        var systems = ParticleSystem.All;
        if (systems.Count == 0) return;
        var rt = Runtime.Current;
        float far2 = _drawDistance * _drawDistance;
        int count = 0;
        _drawnSystems.Clear();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.Runtime != rt || ps.ParticleCount == 0) continue;
            int si = _drawnSystems.Count;
            _drawnSystems.Add(ps);
            var parts = ps.Particles;
            if (count + parts.Length > _puffs.Length) Array.Resize(ref _puffs, Math.Max(_puffs.Length * 2, count + parts.Length));
            for (int i = 0; i < parts.Length; i++)
            {
                float d2 = Vector3.DistanceSquared(parts[i].Position, _viewPos);
                if (d2 > far2) continue;
                _puffs[count++] = new Puff { Distance2 = d2, System = si, Index = i };
            }
        }
        LastParticleCount = count;
        if (count == 0) return;
        _puffs.AsSpan(0, count).Sort(FarthestFirst);

        var rot = cam.Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // Screen right in a right-handed world: forward × up (the object's +X points to the screen's left).
        var right = Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitZ, rot), up));
        var (fs, fe) = FogRange();
        var fog = RenderSettings.FogColor;
        BeginBlend();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(0x0007);
        for (int k = 0; k < count; k++)
        {
            var ps = _drawnSystems[_puffs[k].System];
            ref readonly var p = ref ps.Particles[_puffs[k].Index];
            var (c, size) = ps.Look(p);
            if (c.A <= 0.003f) continue;
            float d = MathF.Sqrt(_puffs[k].Distance2);
            float f = MathEx.Clamp01((d - fs) / MathF.Max(fe - fs, 1f));
            c = PColor.Lerp(c, fog.WithAlpha(c.A), f);
            var r = right * (size * 0.5f);
            var u = up * (size * 0.5f);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(c.R8, c.G8, c.B8b, c.A8);
            var a = p.Position - r - u; var b = p.Position + r - u; var cc = p.Position + r + u; var dd = p.Position - r + u;
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(dd.X, dd.Y, dd.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        _drawnSystems.Clear();
    }

    /// <summary>Particles drawn in the last frame (after the draw distance), for tests.</summary>
    public int LastParticleCount { get; private set; }

    /// <summary>Alpha blending that leaves the target opaque, so a picture drawn off-screen composes without holes.</summary>
    private static void BeginBlend()
    {
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, zero = 0, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, zero, one, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private static void DrawDebugLines()
    {
        if (DebugLines.Visible)
        {
            DebugLines.RunCollect();
            var lines = DebugLines.Lines;
            for (int i = 0; i < lines.Count; i++)
            {
                var (a, b, c) = lines[i];
                Raylib.DrawLine3D(a, b, R(c));
            }
        }
        DebugLines.Lines.Clear();
    }

    // ---------------------------------------------------------------- culling

    private bool Visible(Vector3 min, Vector3 max)
    {
        // Beyond the draw distance?
        var nearest = Vector3.Clamp(_viewPos, min, max);
        if (Vector3.DistanceSquared(nearest, _viewPos) > _cullDistance * _cullDistance) return false;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
        return InFrustum(corners);
    }

    private bool VisibleTransformed(Vector3 min, Vector3 max, Matrix4x4 world, out Vector3 wmin, out Vector3 wmax)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        wmin = new Vector3(float.MaxValue);
        wmax = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = Vector3.Transform(new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z), world);
            corners[i] = c;
            wmin = Vector3.Min(wmin, c);
            wmax = Vector3.Max(wmax, c);
        }
        var nearest = Vector3.Clamp(_viewPos, wmin, wmax);
        if (Vector3.DistanceSquared(nearest, _viewPos) > _cullDistance * _cullDistance) return false;
        return InFrustum(corners);
    }

    private bool InFrustum(ReadOnlySpan<Vector3> corners)
    {
        int left = 0, right = 0, below = 0, above = 0, behind = 0;
        foreach (var c in corners)
        {
            var p = Vector4.Transform(new Vector4(c, 1f), _viewProj);
            if (p.X < -p.W) left++;
            if (p.X > p.W) right++;
            if (p.Y < -p.W) below++;
            if (p.Y > p.W) above++;
            if (p.W < 0.01f) behind++;
        }
        return left < 8 && right < 8 && below < 8 && above < 8 && behind < 8;
    }

    // ---------------------------------------------------------------- helpers

    public static RColor R(PColor c) => new(c.R8, c.G8, c.B8b, c.A8);
    private static Vector3 V(PColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        foreach (var b in _batches) _gpu.Release(b.Mesh);
        _batches.Clear();
        _pieces.Clear();
        _gpu.Dispose();
        if (_shadowSize != 0)
        {
            UnloadDepthTarget(_shadow);
            UnloadDepthTarget(_staticShadow);
        }
        Raylib.UnloadTexture(_soft);
        foreach (var p in _programs)
            if (p is not null) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_depth);
    }
}
