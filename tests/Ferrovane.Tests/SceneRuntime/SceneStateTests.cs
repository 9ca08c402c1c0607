/*
 * Lets frames pass without changes, makes one change to a small hierarchy, and checks activity,
 * tag look-ups and Start counts afterwards. The look-up test works on a Tree, which owns its world
 * and idles five frames before handing over; the waiting tests build their objects in a world of
 * their own. The two theories switch over an enum twice, first to apply a change and then to undo
 * it, so a new enum value needs a case in both places and an InlineData row.
 */
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.SceneRuntime;

/// <summary>
/// What is active, what a tag finds and which waiting components start are kept between changes of
/// the scene; every kind of change must show at once, also after many frames in which nothing changed.
/// </summary>
public class SceneStateTests
{
    private sealed class Starter : Component
    {
        /// <summary>
        /// Counts calls so that a second Start shows up as well as a missing one.
        /// </summary>
        public int Starts;
        public override void Start() => Starts++;
        public override void Update() { }
    }

    /// <summary>Root → Mid → Leaf (tagged "T"), plus a spare root; frames run with no change before each step.</summary>
    private sealed class Tree : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly GameObject Root, Mid, Leaf, Spare;
        public readonly Starter LeafStarter;

        public Tree()
        {
            Root = new GameObject("Root");
            Mid = new GameObject("Mid", Root.Transform);
            Leaf = new GameObject("Leaf", Mid.Transform) { Tag = "T" };
            Spare = new GameObject("Spare");
            LeafStarter = Leaf.AddComponent<Starter>();
            // The quiet frames run before the first check, so every test on a Tree starts from a
            // settled scene.
            Idle();
        }

        public void Idle() => World.Frames(5);

        /// <summary>
        /// The tree owns the world; disposing the tree is what ends it.
        /// </summary>
        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Each value takes the leaf out of the tag look-up by another route: an ancestor, itself, a
    /// new parent, its tag, or destruction.
    /// </summary>
    public enum Change { HideRoot, HideLeaf, UnderHiddenSpare, Untag, DestroyMid }

    [Theory]
    [InlineData(Change.HideRoot)]
    [InlineData(Change.HideLeaf)]
    [InlineData(Change.UnderHiddenSpare)]
    [InlineData(Change.Untag)]
    [InlineData(Change.DestroyMid)]
    public void Activity_and_tag_look_ups_follow_each_change_and_its_undoing(Change change)
    {
        using var t = new Tree();
        Assert.True(t.Leaf.ActiveInHierarchy);
        Assert.Same(t.Leaf, GameObject.FindWithTag("T"));

        switch (change)
        {
            case Change.HideRoot: t.Root.SetActive(false); break;
            case Change.HideLeaf: t.Leaf.SetActive(false); break;
            // The spare is hidden before the leaf moves, so the leaf turns inactive through the
            // change of parent alone, without a SetActive on it or on an ancestor it had.
            case Change.UnderHiddenSpare: t.Spare.SetActive(false); t.Leaf.Transform.SetParent(t.Spare.Transform); break;
            case Change.Untag: t.Leaf.Tag = "Other"; break;
            case Change.DestroyMid: GameObject.Destroy(t.Mid); break;
        }
        // Destroy works at the end of a frame, so at least one frame must pass before the leaf
        // counts as gone.
        t.Idle();
        Assert.Null(GameObject.FindWithTag("T"));
        // Only the untagged leaf is still active. A destroyed leaf must report inactive, just like
        // a hidden one.
        Assert.Equal(change == Change.Untag, t.Leaf.ActiveInHierarchy);
        if (change == Change.DestroyMid)
        {
            // Destroying the middle object takes its child along. This cannot be undone, so the
            // case ends here and is absent from the second switch.
            Assert.True(t.Leaf.IsDestroyed);
            // A new object with the tag is found as soon as it exists.
            var again = new GameObject("Again") { Tag = "T" };
            Assert.Same(again, GameObject.FindWithTag("T"));
            return;
        }

        switch (change)
        {
            case Change.HideRoot: t.Root.SetActive(true); break;
            case Change.HideLeaf: t.Leaf.SetActive(true); break;
            // The leaf goes under the root, not back under Mid, and the spare stays hidden; the
            // new active parent alone must make the leaf active.
            case Change.UnderHiddenSpare: t.Leaf.Transform.SetParent(t.Root.Transform); break;
            case Change.Untag: t.Leaf.Tag = "T"; break;
        }
        // No frame runs between undoing the change and these checks, so the answers have to be
        // right at once.
        Assert.True(t.Leaf.ActiveInHierarchy);
        Assert.True(t.Mid.ActiveInHierarchy);
        Assert.Same(t.Leaf, GameObject.FindWithTag("T"));
    }

    /// <summary>
    /// Reasons for a component not to start: its own object is hidden, its parent is hidden, it is
    /// disabled, or it was moved under a parent that is then hidden.
    /// </summary>
    public enum Wait { HiddenObject, HiddenParent, Disabled, OutsideUnderHidden }

    [Theory]
    [InlineData(Wait.HiddenObject)]
    [InlineData(Wait.HiddenParent)]
    [InlineData(Wait.Disabled)]
    [InlineData(Wait.OutsideUnderHidden)]
    public void A_component_kept_waiting_starts_on_the_frame_after_it_may(Wait wait)
    {
        using var w = new TestWorld();
        var hidden = new GameObject("Hidden");
        // Only HiddenParent begins below the hidden object; OutsideUnderHidden begins at the top
        // level and moves there later.
        var go = new GameObject("Waiting", wait == Wait.HiddenParent ? hidden.Transform : null);
        var c = go.AddComponent<Starter>();
        switch (wait)
        {
            case Wait.HiddenObject: go.SetActive(false); break;
            case Wait.HiddenParent: hidden.SetActive(false); break;
            case Wait.Disabled: c.Enabled = false; break;
            case Wait.OutsideUnderHidden: go.Transform.SetParent(hidden.Transform); hidden.SetActive(false); break;
        }
        w.Frames(10);
        Assert.Equal(0, c.Starts);

        switch (wait)
        {
            case Wait.HiddenObject: go.SetActive(true); break;
            case Wait.HiddenParent: hidden.SetActive(true); break;
            case Wait.Disabled: c.Enabled = true; break;
            // The former parent stays hidden; leaving it is enough to let the component start.
            case Wait.OutsideUnderHidden: go.Transform.SetParent(null); break;
        }
        w.Frame();
        Assert.Equal(1, c.Starts);
        // Further frames must not start it a second time.
        w.Frames(3);
        Assert.Equal(1, c.Starts);
    }

    private sealed class Switcher : Component
    {
        /// <summary>
        /// Must be set before the first frame, because Start uses it without a null check.
        /// </summary>
        public Component? SwitchOn;
        public override void Start() => SwitchOn!.Enabled = true;
    }

    [Fact]
    public void A_component_switched_on_by_a_later_start_of_the_same_pass_starts_next_frame()
    {
        using var w = new TestWorld();
        var waiting = new GameObject("Waiting").AddComponent<Starter>();
        waiting.Enabled = false;
        // Queued after the waiting one, so the pass has already passed over it when this start switches it on.
        new GameObject("Switcher").AddComponent<Switcher>().SwitchOn = waiting;
        w.Frame();
        Assert.Equal(0, waiting.Starts);
        w.Frame();
        Assert.Equal(1, waiting.Starts);
    }
}
