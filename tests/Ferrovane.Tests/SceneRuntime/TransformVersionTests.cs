/*
 * Builds a small hierarchy, records the versions of four transforms, makes one change and
 * compares. Each InlineData row states which of root, mid, leaf and sibling must get a new
 * version; the others must keep theirs exactly. The numbers themselves do not matter, only whether
 * they differ and that they do not go down.
 */
using System.Numerics;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.SceneRuntime;

/// <summary>A transform's version tells its readers whether it or an ancestor changed since they last looked.</summary>
public class TransformVersionTests
{
    public enum Change { RootMoved, MidTurned, LeafScaled, SiblingMoved, LeafUnderFreshParent, MidToTop, ChildAddedToMid }

    // root ─ mid ─ leaf, root ─ sibling, and a fresh top-level object.
    [Theory]
    [InlineData(Change.RootMoved, true, true, true, true)]
    [InlineData(Change.MidTurned, false, true, true, false)]
    [InlineData(Change.LeafScaled, false, false, true, false)]
    [InlineData(Change.SiblingMoved, false, false, false, true)]
    [InlineData(Change.LeafUnderFreshParent, false, false, true, false)]
    [InlineData(Change.MidToTop, false, true, true, false)]
    [InlineData(Change.ChildAddedToMid, false, false, false, false)]
    public void A_version_changes_where_a_change_reaches_and_nowhere_else(Change change, bool root, bool mid, bool leaf, bool sibling)
    {
        // Filled in by the scene delegate, so they can be used only once the world has built its
        // scene.
        Transform? r = null, m = null, l = null, s = null, fresh = null;
        using var w = new TestWorld(("t", _ =>
        {
            r = new GameObject("root").Transform;
            m = new GameObject("mid", r).Transform;
            l = new GameObject("leaf", m).Transform;
            s = new GameObject("sibling", r).Transform;
            fresh = new GameObject("fresh").Transform;
            // Busy ancestors: a leaf moved under the fresh object must still not come back to an old version.
            for (int i = 0; i < 50; i++) r.Position += Vector3.UnitX;
        }));
        w.Frame();
        // The order root, mid, leaf, sibling is shared by before, after and expect; the index in a
        // failure message refers to it.
        var before = new[] { r!.Version, m!.Version, l!.Version, s!.Version };
        switch (change)
        {
            case Change.RootMoved: r.Position += Vector3.UnitY; break;
            case Change.MidTurned: m.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f); break;
            case Change.LeafScaled: l.LocalScale = new Vector3(2, 2, 2); break;
            case Change.SiblingMoved: s.LocalPosition = Vector3.UnitZ; break;
            case Change.LeafUnderFreshParent: l.SetParent(fresh, false); break;
            // Detaching alone counts as a change for mid and the leaf below it, although no
            // position is assigned.
            case Change.MidToTop: m.SetParent(null); break;
            // Gaining a child does not move the parent, so no version may change.
            case Change.ChildAddedToMid: _ = new GameObject("child", m); break;
        }
        var after = new[] { r.Version, m.Version, l.Version, s.Version };
        bool[] expect = [root, mid, leaf, sibling];
        for (int i = 0; i < 4; i++)
        {
            // Comparing the two booleans catches both a missed change and a needless one.
            Assert.True(expect[i] == (after[i] != before[i]), $"{change}: transform {i} went {before[i]} → {after[i]}");
            Assert.True(after[i] >= before[i], $"{change}: transform {i} went back from {before[i]} to {after[i]}");
        }
    }
}
