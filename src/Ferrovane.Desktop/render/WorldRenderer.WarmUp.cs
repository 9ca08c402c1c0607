using System.Numerics;
using Ferrovane.Platform.App;

using Raylib_cs;
using PColor = Ferrovane.Platform.Render.Color;
using PMesh = Ferrovane.Platform.Render.Mesh;
using RColor = Raylib_cs.Color;

namespace Ferrovane.Desktop.Render;

/// <summary>
/// Software GL compiles a shader build anew for each combination of build and drawing state the first
/// time it draws with it (10–25 ms each). A course's first frame used to meet several at once; they are
/// met here instead, one per frame from the second drawn frame on (the menu's, while the player reads
/// it), with a triangle clipped to one pixel that is cleared again straight after.
/// </summary>
internal sealed unsafe partial class WorldRenderer
{
    // textured × (no shadow, the level's shadow) × (opaque, blended), then the particles' state.
    private const int WarmSteps = 9;
    private int _warmNext = -1;
    private PMesh? _warmMesh;

    /// <summary>Draw passes left before every shader build and state has drawn once.</summary>
    public int WarmStepsLeft => _warmNext < 0 ? WarmSteps : WarmSteps - _warmNext;

    private void WarmUpOne(Vector3 eye, Quaternion rot)
    {
        // The first drawn frame is the menu's: it is not held up for this.
        if (_warmNext < 0)
        {
            _warmNext = 0;
            return;
        }
        int step = _warmNext++;
        _warmMesh ??= WarmTriangle();
        if (!_gpu.TryGet(_warmMesh, out var gm)) return;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var place = Matrix4x4.Transpose(Matrix4x4.CreateScale(50f) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye + fwd * 2f));

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(0, 0, 1, 1);
        if (step < 8)
        {
            bool textured = (step & 1) != 0, blended = (step & 4) != 0;
            int shadow = (step & 2) == 0 ? ShadowNone : QualitySettings.Current.SoftShadows ? ShadowSoft : ShadowHard;
            if (shadow != ShadowNone && !_shadowsReady) shadow = ShadowNone;
            var p = Program(textured, shadow);
            if (p.FrameSet != _drawFrame) SetFrameUniforms(p);
            p.Material.Maps[0].Color = new RColor(255, 255, 255, 128);
            p.Material.Maps[0].Texture = textured ? _soft : _white;
            if (blended)
            {
                BeginBlend();
                Rlgl.DisableDepthMask();
            }
            Raylib.DrawMesh(gm, p.Material, place);
            if (blended)
            {
                Rlgl.EnableDepthMask();
                Raylib.EndBlendMode();
            }
        }
        else
        {
            // As the particles draw: the default build, the soft puff texture, blended, no depth writes.
            BeginBlend();
            Rlgl.DisableDepthMask();
            Rlgl.SetTexture(_soft.Id);
            Rlgl.Begin(0x0007);
            var c = eye + fwd * 2f;
            var r = Vector3.Transform(Vector3.UnitX, rot) * 50f;
            var u = Vector3.Transform(Vector3.UnitY, rot) * 50f;
            Rlgl.Color4ub(255, 255, 255, 128);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f((c - r - u).X, (c - r - u).Y, (c - r - u).Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f((c + r - u).X, (c + r - u).Y, (c + r - u).Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f((c + r + u).X, (c + r + u).Y, (c + r + u).Z);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f((c - r + u).X, (c - r + u).Y, (c - r + u).Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        // The pixel and its depth as the frame's clear left them.
        Raylib.ClearBackground(R(Ferrovane.Platform.Render.RenderSettings.SkyHorizon));
        Raylib.EndScissorMode();
    }

    /// <summary>A triangle in both windings (one of them faces the eye whichever way it is culled), laid out as every course mesh is.</summary>
    private static PMesh WarmTriangle()
    {
        var a = new Vector3(-1f, -1f, 0f);
        var b = new Vector3(3f, -1f, 0f);
        var c = new Vector3(-1f, 3f, 0f);
        var mesh = new PMesh("warm-up")
        {
            Vertices = [a, b, c, a, c, b],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Colors = [PColor.White, PColor.White, PColor.White,
                      PColor.White, PColor.White, PColor.White],
            UVs = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.Zero, Vector2.UnitY, Vector2.UnitX],
            Indices = [0, 1, 2, 3, 4, 5],
        };
        mesh.MarkChanged();
        return mesh;
    }
}
