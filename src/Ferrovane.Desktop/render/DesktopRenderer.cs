/*
 * Draws a frame in two layers, the main camera's world and then the canvases, and serves cameras
 * that render into textures of their own. DrawFrame is the main path: below full resolution scale
 * the world first goes into a shared low-resolution target, which is then stretched over the
 * output. CaptureFrame sends the same path into a temporary target and reads it back; RenderCamera
 * draws only the world into a cached target that ReadPixels can fetch later. The world and UI
 * renderers share one GPU cache, which fixes the order in which they are built and disposed.
 */
using System.Numerics;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.UI;
using Raylib_cs;
using PCamera = Ferrovane.Platform.Render.Camera;
using PRenderTexture = Ferrovane.Platform.Render.RenderTexture;
using RColor = Raylib_cs.Color;

namespace Ferrovane.Desktop.Render;

/// <summary>The window's renderer: the main camera's world (at the quality level's resolution scale), then the canvases on top.</summary>
internal sealed unsafe class DesktopRenderer : IRenderBackend, IDisposable
{
    /// <summary>
    /// Keyed by object identity; TargetFor adds entries on first use and Dispose unloads them.
    /// </summary>
    private readonly Dictionary<PRenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private RenderTexture2D _lowRes;
    /// <summary>
    /// Size of _lowRes in pixels; a width of 0 means none has been loaded, so there is nothing to
    /// unload.
    /// </summary>
    private int _lowW, _lowH;

    public WorldRenderer World { get; }
    public UiRenderer Ui { get; }

    /// <summary>
    /// World comes first because Ui borrows its Gpu cache.
    /// </summary>
    public DesktopRenderer()
    {
        World = new WorldRenderer();
        Ui = new UiRenderer(World.Gpu);
        Text.Metrics = Ui;
    }

    public (int width, int height) ScreenSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Draws one whole frame into the window (inside BeginDrawing/EndDrawing) or into <paramref name="target"/>.</summary>
    public void DrawFrame(RenderTexture2D? target = null)
    {
        int w = target?.Texture.Width ?? Raylib.GetScreenWidth();
        int h = target?.Texture.Height ?? Raylib.GetScreenHeight();
        var cam = PCamera.Main;
        float scale = QualitySettings.Current.ResolutionScale;
        bool low = cam is not null && scale < 0.99f;
        if (cam is not null)
        {
            World.Prepare(cam);
            if (low)
            {
                // The product is truncated: 1280×720 at 0.75 gives 960×540. The floor of 1 keeps a
                // tiny output from asking for an empty target.
                int lw = Math.Max(1, (int)(w * scale)), lh = Math.Max(1, (int)(h * scale));
                if (lw != _lowW || lh != _lowH)
                {
                    if (_lowW != 0) Raylib.UnloadRenderTexture(_lowRes);
                    _lowRes = Raylib.LoadRenderTexture(lw, lh);
                    Raylib.SetTextureFilter(_lowRes.Texture, TextureFilter.Bilinear);
                    _lowW = lw; _lowH = lh;
                }
                // This pass must end before the output is opened below: raylib's texture modes do
                // not nest, and ending one rebinds the window's framebuffer.
                Raylib.BeginTextureMode(_lowRes);
                World.Draw(cam, lw, lh);
                Raylib.EndTextureMode();
            }
        }
        // With no target, BeginDrawing is still open on return and EndDrawing is left to the
        // caller; a texture target is closed at the end of this method.
        if (target is { } t) Raylib.BeginTextureMode(t);
        else Raylib.BeginDrawing();
        if (cam is null) Raylib.ClearBackground(WorldRenderer.R(RenderSettings.SkyHorizon));
        else if (low)
        {
            // A plain copy: blending the whole window with itself costs software GL a read of every pixel.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            // The negative source height turns the picture upright, since render textures are
            // stored bottom row first.
            Raylib.DrawTexturePro(_lowRes.Texture, new Rectangle(0, 0, _lowW, -_lowH), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
            // raylib queues quads, so the copy has to be flushed while blending is still off.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else World.Draw(cam, w, h);
        Ui.Draw(w, h);
        if (target is not null) Raylib.EndTextureMode();
    }

    /// <summary>Draws the frame into an off-screen picture of the window's size and returns its pixels (RGBA, top row first).</summary>
    public (byte[] rgba, int w, int h) CaptureFrame()
    {
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        var rt = Raylib.LoadRenderTexture(w, h);
        try
        {
            DrawFrame(rt);
            return (Read(rt), w, h);
        }
        finally
        {
            Raylib.UnloadRenderTexture(rt);
        }
    }

    public void RenderCamera(PCamera camera)
    {
        var target = camera.TargetTexture;
        if (target is null) return;
        var rt = TargetFor(target);
        World.Prepare(camera);
        Raylib.BeginTextureMode(rt);
        World.Draw(camera, target.Width, target.Height);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Null until RenderCamera has drawn into this target.
    /// </summary>
    public byte[]? ReadPixels(PRenderTexture target) =>
        _targets.TryGetValue(target, out var rt) ? Read(rt) : null;

    private RenderTexture2D TargetFor(PRenderTexture t)
    {
        if (_targets.TryGetValue(t, out var rt)) return rt;
        rt = Raylib.LoadRenderTexture(t.Width, t.Height);
        _targets[t] = rt;
        return rt;
    }

    private static byte[] Read(RenderTexture2D rt)
    {
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            // Textures are stored bottom row first.
            Raylib.ImageFlipVertical(ref img);
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            // Four bytes per pixel, which holds only after the conversion above.
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            // The picture is a view of an opaque world: drop any alpha the blending left behind.
            for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
        if (_lowW != 0) Raylib.UnloadRenderTexture(_lowRes);
        Ui.Dispose();
        World.Dispose();
        // Resets the metrics only if they are still this renderer's, so ones installed since by
        // another stay in place.
        if (Text.Metrics == Ui) Text.Metrics = ApproximateFontMetrics.Instance;
    }
}
