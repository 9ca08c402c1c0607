/*
 * Runs small scenes in a TestWorld frame by frame and checks what the scene runtime does and when:
 * callback order, delayed calls, coroutines, fixed steps, scene changes, activation and
 * transforms. Scene delegates passed to the world build the objects and fill captured locals,
 * which the tests then read. Recorder components append "name.callback" entries to one static
 * list, so a test that reads the list has to replace it before its world is built. Waiter and
 * Counter keep their results in fields instead, read between frames.
 */
using System.Collections;
using System.Numerics;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.SceneRuntime;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static so that recorders on different objects write into one list, which makes the order
        /// between objects comparable. Entries outlive a test, hence the fresh list at the start of
        /// the tests that use it.
        /// </summary>
        public static List<string> Log = [];
        /// <summary>
        /// Null means that Start spawns nothing.
        /// </summary>
        public Template? SpawnOnStart;
        public bool InvokeFromUpdate;
        private bool _invoked;

        private void Note(string what) => Log.Add($"{Name}.{what}");
        public override void Awake() => Note("Awake");
        public override void OnEnable() => Note("OnEnable");
        public override void Start()
        {
            Note("Start");
            // Spawning in the middle of the Start pass is the point: the copy wakes inside this
            // call, so C.Awake is logged before B.Start, while C.Start joins the end of the same
            // pass.
            if (SpawnOnStart is not null) GameObject.Instantiate(SpawnOnStart, Vector3.Zero, Quaternion.Identity);
        }
        public override void FixedUpdate() => Note("FixedUpdate");
        public override void Update()
        {
            Note("Update");
            // Update runs again on later frames; the flag keeps the delayed call to a single one.
            if (InvokeFromUpdate && !_invoked)
            {
                _invoked = true;
                Invoke(nameof(Called), 0f);
            }
        }
        public override void LateUpdate() => Note("LateUpdate");
        public override void OnDisable() => Note("OnDisable");
        public override void OnDestroy() => Note("OnDestroy");
        public void Called() => Note("Invoked");
    }

    private static GameObject Make(string name, Action<Recorder>? setup = null)
    {
        var go = new GameObject(name);
        // The setup goes in through AddComponent, so the fields it sets are in place by the time
        // Start and Update read them.
        go.AddComponent<Recorder>(r => setup?.Invoke(r));
        return go;
    }

    [Fact]
    public void Scene_objects_and_an_object_spawned_in_start_follow_the_frame_order()
    {
        Recorder.Log = [];
        var spawned = new Template("C", () => Make("C"));
        // With frames of 0.02 s the expected logs hold exactly one FixedUpdate per object per
        // frame.
        using var w = new TestWorld(0.02f, ("s", _ =>
        {
            Make("A", r => r.SpawnOnStart = spawned);
            Make("B");
        }));
        w.Frame();
        Assert.Equal(new[]
        {
            "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable",
            "A.Start", "C.Awake", "C.OnEnable", "B.Start", "C.Start",
            "A.FixedUpdate", "B.FixedUpdate", "C.FixedUpdate",
            "A.Update", "B.Update", "C.Update",
            "A.LateUpdate", "B.LateUpdate", "C.LateUpdate",
        }, Recorder.Log);

        Recorder.Log.Clear();
        // Destroy only marks the object. B can still be found, takes part in the whole next frame,
        // and gets OnDisable and OnDestroy after the last LateUpdate.
        GameObject.Destroy(GameObject.Find("B")!);
        Assert.NotNull(GameObject.Find("B"));
        w.Frame();
        Assert.Equal(new[] { "A.FixedUpdate", "B.FixedUpdate", "C.FixedUpdate", "A.Update", "B.Update", "C.Update",
            "A.LateUpdate", "B.LateUpdate", "C.LateUpdate", "B.OnDisable", "B.OnDestroy" }, Recorder.Log);
        Assert.Null(GameObject.Find("B"));
    }

    [Fact]
    public void Zero_delay_invoke_runs_in_the_same_frame_before_the_after_update_step()
    {
        Recorder.Log = [];
        using var w = new TestWorld(("s", _ => Make("A", r => r.InvokeFromUpdate = true)));
        // The call queued in Update runs between Update and LateUpdate of the same frame. No
        // FixedUpdate is expected here, as the first frame of this world does not reach a fixed
        // step.
        w.Frame();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.Invoked", "A.LateUpdate" }, Recorder.Log);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// -1 stands for "not fired yet"; the loop and the zero time scale test rely on it.
        /// </summary>
        public double FiredAt = -1;
        public long FiredFrame = -1;
        public override void Start() => StartCoroutine(Wait());
        private IEnumerator Wait()
        {
            // The wait begins in Start, so the delay counts from the game time of the component's
            // first frame.
            yield return new WaitForSeconds(0.1f);
            FiredAt = Time.GameTime;
            FiredFrame = Time.FrameCount;
        }
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.03f)]
    [InlineData(0.1f)]
    public void A_waiting_routine_fires_on_the_first_frame_at_or_after_its_delay(float frame)
    {
        Waiter? waiter = null;
        using var w = new TestWorld(frame, ("s", _ => waiter = new GameObject("w").AddComponent<Waiter>()));
        double startedAt = -1;
        // The limit of 40 frames ends the loop when the routine never resumes; FiredAt is then
        // still -1 and the first assertion fails.
        for (int i = 0; i < 40 && waiter!.FiredAt < 0; i++)
        {
            w.Frame();
            // Start ran during the first frame, so the game time after that frame is the start of
            // the wait.
            if (startedAt < 0) startedAt = Time.GameTime;
        }
        // The two checks pin the firing to a single frame: at or after the delay, with the frame
        // before it still too early. With 0.03 s frames it fires 0.12 s after the start, since
        // 0.09 is short of 0.1. The 1e-5 absorbs rounding.
        Assert.True(waiter!.FiredAt >= startedAt + 0.1 - 1e-5, $"fired at {waiter.FiredAt}");
        Assert.True(waiter.FiredAt - frame < startedAt + 0.1 - 1e-5, $"fired late at {waiter.FiredAt}");
    }

    [Fact]
    public void A_waiting_routine_never_fires_while_the_time_scale_is_zero()
    {
        Waiter? waiter = null;
        using var w = new TestWorld(("s", _ => waiter = new GameObject("w").AddComponent<Waiter>()));
        // This frame at normal speed lets Start begin the wait before time is stopped.
        w.Frame();
        Time.TimeScale = 0f;
        w.Frames(120);
        Assert.Equal(-1, waiter!.FiredAt);
        Time.TimeScale = 1f;
        // The wait must carry on once time runs again; seven frames are enough to cover the 0.1 s.
        w.Frames(7);
        Assert.True(waiter.FiredAt > 0);
    }

    private sealed class Counter : Component
    {
        public int Fixed;
        public override void FixedUpdate() => Fixed++;
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_stop_at_time_scale_zero()
    {
        Counter? c = null;
        using var w = new TestWorld(("s", _ => c = new GameObject("c").AddComponent<Counter>()));
        w.Frames(60);
        // Sixty frames give about 50 steps; the range leaves room for rounding at the last one.
        // The stopped stretch adds none, and sixty frames at half speed add 25, which gives 74 or
        // 75.
        Assert.InRange(c!.Fixed, 49, 50);
        Time.TimeScale = 0f;
        w.Frames(60);
        Assert.InRange(c.Fixed, 49, 50);
        Time.TimeScale = 0.5f;
        w.Frames(60);
        Assert.InRange(c.Fixed, 74, 75);
    }

    [Fact]
    public void A_scene_change_takes_effect_at_the_end_of_the_frame_and_kept_objects_survive()
    {
        Recorder.Log = [];
        using var w = new TestWorld(
            ("first", _ =>
            {
                var keeper = Make("Keeper");
                GameObject.DontDestroyOnLoad(keeper);
                // The child is not marked as kept itself; it has to survive through its parent,
                // and the tag look-up proves that it did.
                new GameObject("Child", keeper.Transform).Tag = "Kept";
                Make("Gone");
            }),
            ("second", _ => Make("New")));
        w.Frame();
        // The load is only requested here. Until the next frame ends, the first scene stays active
        // and its objects can still be found.
        SceneManager.LoadScene("second");
        Assert.Equal("first", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("Gone"));
        // Cleared so that the checks below see only what the frame of the change logged.
        Recorder.Log.Clear();
        w.Frame();
        Assert.Equal("second", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        Assert.Null(GameObject.Find("Gone"));
        Assert.NotNull(GameObject.Find("Keeper"));
        Assert.NotNull(GameObject.FindWithTag("Kept"));
        Assert.Contains("Gone.OnDestroy", Recorder.Log);
        Assert.Contains("New.Awake", Recorder.Log);
        // New objects wake in the frame of the change, but that frame's Start pass is already
        // over, so Start comes one frame later.
        Assert.DoesNotContain("New.Start", Recorder.Log);
        Assert.DoesNotContain("Keeper.OnDestroy", Recorder.Log);
        w.Frame();
        Assert.Contains("New.Start", Recorder.Log);
    }

    [Fact]
    public void A_background_load_reports_progress_from_zero_to_one_then_replaces_the_scene()
    {
        using var w = new TestWorld(("loading", _ => { }), ("course", _ => new GameObject("Road")));
        // The index is the scene's position in the list given to the world, so 1 is "course".
        var op = SceneManager.LoadSceneAsync(1);
        // Sampled before any frame runs, which is why the first value must be 0.
        var seen = new List<float> { op.Progress };
        while (!op.IsDone)
        {
            w.Frame();
            seen.Add(op.Progress);
            // Stops the loop with a clear message if the load never reports that it is done.
            Assert.True(seen.Count < 20, "load never finished");
        }
        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        // A list equal to its own sorted copy never falls. Three distinct values then mean at
        // least one step between 0 and 1.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.True(seen.Distinct().Count() >= 3, "progress should move over several frames");
        Assert.Equal("course", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("Road"));
    }

    [Fact]
    public void Hidden_objects_wake_when_first_shown_and_are_found_only_while_active()
    {
        Recorder.Log = [];
        GameObject? panel = null;
        using var w = new TestWorld(("s", _ =>
        {
            panel = Make("Panel");
            panel.Tag = "P";
            // Hidden while the scene is still being built, so Awake has not run yet and has to
            // wait for the first SetActive(true).
            panel.SetActive(false);
        }));
        w.Frame();
        Assert.DoesNotContain("Panel.Awake", Recorder.Log);
        Assert.Null(GameObject.FindWithTag("P"));
        panel!.SetActive(true);
        // Checked before another frame runs: Awake and OnEnable happen inside SetActive, and only
        // Start waits for the frame.
        Assert.Equal(new[] { "Panel.Awake", "Panel.OnEnable" }, Recorder.Log);
        Assert.Same(panel, GameObject.FindWithTag("P"));
        w.Frame();
        Assert.Contains("Panel.Start", Recorder.Log);
        panel.SetActive(false);
        Assert.Equal("Panel.OnDisable", Recorder.Log[^1]);
    }

    [Fact]
    public void Transforms_compose_through_parents_and_euler_angles_read_back_in_0_to_360()
    {
        using var w = new TestWorld();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c", parent.Transform);
        // The parent's quarter turn about Y carries the child's local +Z onto world +X, so 2 along
        // Z becomes (10 + 2, 0, 0).
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        var p = child.Transform.Position;
        Assert.Equal(12f, p.X, 3);
        Assert.Equal(0f, p.Z, 3);
        Assert.Same(child.Transform, parent.Transform.Find("c"));

        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(350, 270, 5), new Vector3(0, 180, 0) })
        {
            var back = MathEx.ToEuler(MathEx.Euler(e));
            // Rotations are compared, not the angles, because different Euler triples can describe
            // the same rotation.
            Assert.True(MathEx.Angle(MathEx.Euler(back), MathEx.Euler(e)) < 0.01f, $"{e} read back as {back}");
            Assert.InRange(back.X, 0f, 360f);
            Assert.InRange(back.Y, 0f, 360f);
        }
        // Detaching keeps the world position, so X stays 12 instead of falling back to the local
        // offset.
        child.Transform.SetParent(null);
        Assert.Equal(12f, child.Transform.Position.X, 3);
    }
}
