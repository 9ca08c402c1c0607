using System.Numerics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.Render;

/// <summary>
/// A view into the scene from its object's transform, looking along the object's forward (+Z).
/// The main camera draws to the window; a camera with a render target draws into it only when asked.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Live = [];

    public static IReadOnlyList<Camera> AllCameras => Live;

    /// <summary>The camera that draws the window: the first enabled camera tagged "MainCamera", else the first enabled one without a target.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? fallback = null;
            foreach (var c in Live)
            {
                if (c.TargetTexture is not null) continue;
                if (c.Tag == "MainCamera") return c;
                fallback ??= c;
            }
            return fallback;
        }
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 50f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1500f;

    /// <summary>When set, the camera draws only into this picture, on <see cref="Render"/>.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>Higher depth draws later (on top) when several cameras draw the window.</summary>
    public float Depth;

    public override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    public override void OnDisable() => Live.Remove(this);
    public override void OnDestroy() => Live.Remove(this);

    /// <summary>Draws this camera once into its render target (nothing without a target or without a renderer).</summary>
    public void Render()
    {
        if (TargetTexture is null) return;
        Graphics.Backend.RenderCamera(this);
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            var rot = Transform.Rotation;
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            return Matrix4x4.CreateLookAt(pos, pos + fwd, up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(MathEx.Clamp(FieldOfView, 1f, 179f) * MathEx.Deg2Rad, MathF.Max(aspect, 1e-3f),
            MathF.Max(NearClipPlane, 1e-3f), MathF.Max(FarClipPlane, NearClipPlane + 1f));

    /// <summary>Where a world point lands on a screen of the given size (pixels, origin bottom-left); z &lt; 0 means behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float screenWidth, float screenHeight)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(screenWidth / MathF.Max(screenHeight, 1f)));
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(0, 0, -1);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X * 0.5f + 0.5f) * screenWidth, (ndc.Y * 0.5f + 0.5f) * screenHeight, clip.W);
    }
}
