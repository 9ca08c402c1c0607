using System.Numerics;
using Ferrovane.Desktop;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Desktop;

public sealed class SceneMemoryTests
{
    private static void Boxes(int count)
    {
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 3, -12);
        cam.AddComponent<Camera>();
        var material = new Material("caixas");
        for (int i = 0; i < count; i++)
        {
            // A mesh of its own per box, as each placed course block has.
            var mesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, new Color(0.2f + i * 0.01f, 0.5f, 0.3f)).Build($"caixa {i}");
            var go = new GameObject($"caixa {i}");
            go.Transform.Position = new Vector3(i % 8 - 4, 0, i / 8 * 2f);
            MeshRenderer.Add(go, mesh, material);
        }
    }

    [DisplayFact]
    public void The_graphics_copies_of_a_scene_go_when_the_next_scene_has_been_drawn()
    {
        using var world = new TestWorld(("a", _ => Boxes(40)), ("b", _ => Boxes(3)));
        using var session = DesktopSession.Open(world.Runtime, new DesktopOptions { Audio = false, VSync = false });
        Assert.NotNull(session);
        for (int k = 0; k < 5; k++) Assert.Null(session.Step());
        int first = session.Renderer.World.Gpu.MeshCount;
        Assert.True(first >= 40, $"{first} meshes uploaded for scene a");

        // Each load of scene b builds new meshes; scene a's and the earlier b's must not pile up.
        for (int load = 0; load < 5; load++)
        {
            world.Runtime.LoadScene("b");
            for (int k = 0; k < 5; k++) Assert.Null(session.Step());
        }
        int after = session.Renderer.World.Gpu.MeshCount;
        Assert.True(after <= 10, $"{after} meshes still on the graphics card after five loads of a scene of 3");
    }

    private sealed class StepCounter : Component
    {
        public static int Steps;
        public override void FixedUpdate() => Steps++;
    }

    [DisplayFact]
    public void A_scene_that_takes_long_to_build_is_not_caught_up_as_game_time()
    {
        // A build and a start that take a third of a second each (a course and its rig) are unseen:
        // the frames after them must not run a third of a second of physics steps in one go.
        using var world = new TestWorld(("a", _ => Boxes(3)), ("slow", _ =>
        {
            Boxes(3);
            Thread.Sleep(350);
            new GameObject("counter").AddComponent<StepCounter>();
        }));
        using var session = DesktopSession.Open(world.Runtime, new DesktopOptions { Audio = false, VSync = false });
        Assert.NotNull(session);
        for (int k = 0; k < 3; k++) Assert.Null(session.Step());
        world.Runtime.LoadScene("slow");
        StepCounter.Steps = 0;
        for (int k = 0; k < 3; k++) Assert.Null(session.Step());
        Assert.InRange(StepCounter.Steps, 0, 2);
    }
}
