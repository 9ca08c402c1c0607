/*
 * Checks in which frame a newly loaded scene is started, drawn and cleaned up after, by stepping a
 * desktop session one frame at a time. Small scenes are switched directly or through a background
 * load, and the session's count of drawn frames is compared before and after each step. A marker
 * component passes the count seen in its Start back to the test through static fields. The
 * remaining tests watch garbage collections around a scene change and compare picture corners
 * while the renderer still has warm-up steps left.
 */
using System.Numerics;
using Ferrovane.Desktop;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Desktop;

public sealed class SceneStartWindowTests
{
    private sealed class StartMark : Component
    {
        /// <summary>
        /// Holds -1 until a Start has run, a value no frame count can take. It is static because
        /// the component is created inside a scene builder, where the test has no reference to it.
        /// </summary>
        public static long DrawnAtStart = -1;
        /// <summary>
        /// Must be set before a scene with the marker starts, since Start reads it without a null
        /// check.
        /// </summary>
        public static DesktopSession? Session;
        public override void Start() => DrawnAtStart = Session!.DrawnFrames;
    }

    /// <summary>
    /// Builds a camera and one box, so there is something to draw, and adds the start marker only
    /// on request.
    /// </summary>
    private static void Scene(bool mark)
    {
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 3, -12);
        cam.AddComponent<Camera>();
        var mesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, new Color(0.2f, 0.5f, 0.3f)).Build("caixa");
        MeshRenderer.Add(new GameObject("caixa"), mesh, new Material("caixa"));
        if (mark) new GameObject("marca").AddComponent<StartMark>();
    }

    [DisplayFact]
    public void A_new_scene_is_first_drawn_once_its_components_have_started()
    {
        using var world = new TestWorld(("a", _ => Scene(false)), ("b", _ => Scene(true)));
        using var session = DesktopSession.Open(world.Runtime, new DesktopOptions { Audio = false, VSync = false });
        Assert.NotNull(session);
        StartMark.Session = session;
        for (int k = 0; k < 3; k++) Assert.Null(session.Step());
        long before = session.DrawnFrames;
        // Each ordinary step draws exactly one frame, which is the baseline for the counts below.
        Assert.Equal(3, before);

        world.Runtime.LoadScene("b");
        // The step that takes up the load draws nothing. The next one runs Start and then draws,
        // so with 3 frames before, Start sees 3 and the count ends at 4.
        Assert.Null(session.Step());
        Assert.Equal(before, session.DrawnFrames);
        Assert.Null(session.Step());
        Assert.Equal(before, StartMark.DrawnAtStart);
        Assert.Equal(before + 1, session.DrawnFrames);
    }

    [DisplayFact]
    public void A_background_load_draws_its_screen_once_before_the_scene_it_loads()
    {
        using var world = new TestWorld(("a", _ => Scene(false)), ("b", _ => Scene(true)));
        using var session = DesktopSession.Open(world.Runtime, new DesktopOptions { Audio = false, VSync = false });
        Assert.NotNull(session);
        StartMark.Session = session;
        // Static fields outlive a test, so a value left by another test is cleared before this one
        // reads it.
        StartMark.DrawnAtStart = -1;
        for (int k = 0; k < 3; k++) Assert.Null(session.Step());
        long before = session.DrawnFrames;

        world.Runtime.LoadSceneAsync("b");
        var drawn = new List<long>();
        // One step more than the load takes, so the list also holds the first drawn frame of the
        // new scene. If AsyncLoadFrames were 5, the expected totals would be 0, 0, 0, 1, 1, 2.
        for (int k = 0; k < Runtime.AsyncLoadFrames + 1; k++)
        {
            Assert.Null(session.Step());
            drawn.Add(session.DrawnFrames - before);
        }
        // The load's frames (the last of them builds "b"): only the one before that is drawn; then "b", started.
        Assert.Equal([.. Enumerable.Repeat(0L, Runtime.AsyncLoadFrames - 2), 1L, 1L, 2L], drawn);
        // Start runs after the loading screen's single frame and before the new scene's first one.
        Assert.Equal(before + 1, StartMark.DrawnAtStart);
    }

    [DisplayFact]
    public void Memory_is_handed_back_behind_a_loading_screen_not_in_the_first_frames_of_the_scene_it_loads()
    {
        using var world = new TestWorld(("a", _ => Scene(false)), ("carregando", _ => Scene(false)), ("b", _ => Scene(false)));
        using var session = DesktopSession.Open(world.Runtime, new DesktopOptions { Audio = false, VSync = false });
        Assert.NotNull(session);
        for (int k = 0; k < 5; k++) Assert.Null(session.Step());

        // Full blocking collections (the pause) and background ones, over the frames after a change.
        (long blocking, long background) Collections(Action change)
        {
            // Index is the running number of the latest collection of that kind, counted across
            // all collections. A difference of zero therefore means no new one, while a positive
            // difference only proves that at least one happened and is not a count of them.
            long b0 = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index, g0 = GC.GetGCMemoryInfo(GCKind.Background).Index;
            change();
            // The same number of steps serves both kinds of change: it is long enough for a whole
            // background load and several frames of the new scene.
            for (int k = 0; k < 2 + Runtime.AsyncLoadFrames + 4; k++) Assert.Null(session.Step());
            GC.WaitForPendingFinalizers();
            return (GC.GetGCMemoryInfo(GCKind.FullBlocking).Index - b0, GC.GetGCMemoryInfo(GCKind.Background).Index - g0);
        }
        Assert.True(Collections(() => world.Runtime.LoadScene("carregando")).blocking >= 1, "a scene changed directly collects once it has been drawn");
        var behind = Collections(() => world.Runtime.LoadSceneAsync("b"));
        // After a background load no full blocking collection may fall in these steps, whereas the
        // direct change above had to cause one.
        Assert.Equal(0, behind.blocking);
        Assert.True(world.Runtime.ActiveScene is { Name: "b", LoadedInBackground: true });
    }
    [DisplayFact]
    public void Shader_builds_are_met_over_the_first_frames_without_leaving_a_mark()
    {
        using var world = new TestWorld(("a", _ =>
        {
            var cam = new GameObject("Camera");
            cam.Transform.Position = new Vector3(0, 3, -12);
            cam.AddComponent<Camera>();
            // A wall filling the view, so the corner pixel the warm-up draws into is the wall's, not the sky's.
            var mesh = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(400, 400, 1), new Color(0.7f, 0.2f, 0.2f)).Build("parede");
            var go = new GameObject("parede");
            go.Transform.Position = new Vector3(0, 3, 20);
            MeshRenderer.Add(go, mesh, new Material("parede"));
        }));
        using var session = DesktopSession.Open(world.Runtime, new DesktopOptions { Audio = false, VSync = false });
        Assert.NotNull(session);
        Assert.Null(session.Step());
        var renderer = session.Renderer;
        var corners = new List<(byte, byte, byte, byte)>();
        (byte, byte, byte, byte) Corner()
        {
            // Both left corners: which one is the first pixel depends on the target's row order.
            var (rgba, w, h) = renderer.CaptureFrame();
            // Four bytes a pixel, so the last row starts at (h - 1) * w * 4. Only red and green
            // are kept, enough to tell the reddish wall (0.7 against 0.2) from something else.
            int top = 0, bottom = (h - 1) * w * 4;
            return (rgba[top], rgba[top + 1], rgba[bottom], rgba[bottom + 1]);
        }
        int left = renderer.World.WarmStepsLeft;
        Assert.True(left > 0);
        // Takes one capture for each warm-up step left. The zero asserted next shows that each
        // capture used up a step, so the whole warm-up is covered by these pictures.
        for (int k = 0; k < left; k++) corners.Add(Corner());
        Assert.Equal(0, renderer.World.WarmStepsLeft);
        var settled = Corner();
        Assert.True(settled.Item1 > settled.Item2 && settled.Item3 > settled.Item4, $"the wall fills both corners: {settled}");
        // The picture taken after the warm-up is the reference, so a trace left in either corner
        // by a single step fails here.
        Assert.All(corners, c => Assert.Equal(settled, c));
    }
}
