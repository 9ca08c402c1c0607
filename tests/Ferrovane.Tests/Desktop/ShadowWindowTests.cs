/*
 * Checks that a static object's shadow stays the same, pixel for pixel, while a moving object's
 * shadow goes along with it. A camera looks almost straight down on a ground plate with a static
 * post on one side and a movable crate on the other. Each view is captured at two quality levels,
 * with and without shadows, and the darker pixels are sorted by picture half, so each half belongs
 * to one object. The crate is then moved and the resulting pixel sets are compared with the first
 * ones.
 */
using System.Numerics;
using Ferrovane.Desktop;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Desktop;

public sealed class ShadowWindowTests
{
    /// <summary>
    /// The static flag is handed to the renderer and is the only difference in kind between post
    /// and crate. Mesh and material are new for each box.
    /// </summary>
    private static GameObject Box(string name, Vector3 at, Vector3 size, bool isStatic)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        MeshRenderer.Add(go, new MeshBuilder().AddBox(Vector3.Zero, size, new Color(0.8f, 0.8f, 0.8f)).Build(name), new Material(name), isStatic);
        return go;
    }

    /// <summary>Pixels darker in the shadowed picture than in the same view without shadows, per half of the view (world +X is the left).</summary>
    private static (HashSet<int> left, HashSet<int> right) Shade(byte[] lit, byte[] plain, int w)
    {
        var left = new HashSet<int>();
        var right = new HashSet<int>();
        for (int i = 0; i < lit.Length / 4; i++)
        {
            // Sums of the three colour channels, without alpha. A pixel counts as shadow when it
            // loses more than a fifth: with 600 in the plain picture, it must be below 480.
            int a = lit[i * 4] + lit[i * 4 + 1] + lit[i * 4 + 2], b = plain[i * 4] + plain[i * 4 + 1] + plain[i * 4 + 2];
            // The column i % w picks the half. The sets hold pixel indices, so sets from two
            // pictures of equal size can be compared directly.
            if (a < b * 0.8f) (i % w < w / 2 ? left : right).Add(i);
        }
        return (left, right);
    }

    [DisplayFact]
    public void The_course_keeps_its_shadows_while_a_moving_body_s_shadow_follows_it()
    {
        int before = QualitySettings.GetQualityLevel();
        GameObject? mover = null;
        using var world = new TestWorld(("yard", _ =>
        {
            var cam = new GameObject("Camera");
            cam.Transform.Position = new Vector3(0f, 40f, -1f);
            cam.Transform.Rotation = MathEx.LookRotation(new Vector3(0f, -1f, 0.03f));
            cam.AddComponent<Camera>();
            Box("ground", new Vector3(0f, -0.1f, 0f), new Vector3(70f, 0.2f, 70f), isStatic: true);
            Box("post", new Vector3(-9f, 3f, 0f), new Vector3(3f, 6f, 3f), isStatic: true);
            mover = Box("crate", new Vector3(9f, 3f, -4f), new Vector3(3f, 6f, 3f), isStatic: false);
        }));
        try
        {
            using var session = DesktopSession.Open(world.Runtime, new DesktopOptions { Audio = false, VSync = false, Width = 640, Height = 360 });
            Assert.NotNull(session);
            (byte[] lit, byte[] plain) Pictures()
            {
                // Three steps let the scene run at the shadowed level before the capture. No step
                // comes between the two captures, so the world is the same in both and only the
                // quality level differs.
                QualitySettings.SetQualityLevel(3, true);
                for (int k = 0; k < 3; k++) Assert.Null(session.Step());
                var lit = session.Renderer.CaptureFrame().rgba;
                QualitySettings.SetQualityLevel(2, true);
                var plain = session.Renderer.CaptureFrame().rgba;
                return (lit, plain);
            }
            int w = 640;
            var (lit1, plain1) = Pictures();
            // The left set is the crate's because world +X lies on the left and the crate stands
            // at x = 9, the post at x = -9.
            var (crate1, post1) = Shade(lit1, plain1, w);
            Assert.True(post1.Count > 100, $"{post1.Count} shadow pixels beside the post");
            Assert.True(crate1.Count > 100, $"{crate1.Count} shadow pixels beside the crate");

            // Moves the crate from z = -4 to z = 4, more than its own depth of 3, so the old and
            // new places do not overlap.
            mover!.Transform.Position += new Vector3(0f, 0f, 8f);
            var (lit2, plain2) = Pictures();
            var (crate2, post2) = Shade(lit2, plain2, w);
            // The post's shadow is the same picture again; the crate's went with it.
            Assert.True(post2.SetEquals(post1), $"post shadow changed: {post1.Count} -> {post2.Count} pixels");
            Assert.True(crate2.Count > 100, $"{crate2.Count} shadow pixels beside the moved crate");
            // Some overlap is allowed, since a long shadow may still cover part of its old area,
            // but it must stay below half.
            Assert.True(crate2.Intersect(crate1).Count() < crate1.Count / 2, "the crate's shadow stayed where the crate was");
        }
        finally
        {
            QualitySettings.SetQualityLevel(before, true);
        }
    }
}
