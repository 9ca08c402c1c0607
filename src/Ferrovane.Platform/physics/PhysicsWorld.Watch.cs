using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The bodies and colliders of one transform. When the transform (or an ancestor) changes, it
    /// puts itself once in the world's list of moved objects, so a sync looks at those alone and
    /// not at every body and collider of the scene.
    /// </summary>
    private sealed class PoseWatch(PhysicsWorld world, Transform transform) : ITransformWatcher
    {
        public readonly PhysicsWorld World = world;
        public readonly Transform Transform = transform;
        public readonly List<Rigidbody> Bodies = [];
        public readonly List<Collider> Colliders = [];
        public bool Queued;

        public void Changed(Transform t)
        {
            if (Queued) return;
            // A body writing its own pose after the step marks it and its colliders seen itself.
            if (World._writingBack is { } writer && OnlyOf(writer)) return;
            Queued = true;
            World._poseQueue.Add(this);
        }

        private bool OnlyOf(Rigidbody rb)
        {
            foreach (var b in Bodies) if (b != rb) return false;
            foreach (var c in Colliders) if (c._owner != rb) return false;
            return true;
        }

        /// <summary>Whether anything here still differs from what the engine was given.</summary>
        public bool Pending()
        {
            int v = Transform.Version;
            foreach (var b in Bodies) if (v != b._writtenVersion) return true;
            foreach (var c in Colliders) if (v != c._seenVersion) return true;
            return false;
        }
    }

    private readonly List<PoseWatch> _poseQueue = [];
    // Objects whose transform another world watches (an object kept across a scene change): looked at on every sync.
    private readonly List<Rigidbody> _unwatchedBodies = [];
    private readonly List<Collider> _unwatchedColliders = [];
    private readonly List<Rigidbody> _syncBodies = [];
    private readonly List<Collider> _syncColliders = [];
    private Rigidbody? _writingBack;
    private long _listStamp;

    private PoseWatch? WatchOf(Transform t, bool create)
    {
        if (t.Watcher is PoseWatch w && w.World == this) return w;
        if (t.Watcher is not null || !create) return null;
        w = new PoseWatch(this, t);
        t.Watcher = w;
        return w;
    }

    /// <summary>Starts following a body's transform; a new body counts as moved.</summary>
    private void Watch(Rigidbody rb)
    {
        rb._listStamp = ++_listStamp;
        if (WatchOf(rb.Transform, true) is not { } w) { _unwatchedBodies.Add(rb); return; }
        w.Bodies.Add(rb);
        Enqueue(w);
    }

    private void Watch(Collider c)
    {
        c._listStamp = ++_listStamp;
        if (WatchOf(c.Transform, true) is not { } w) { _unwatchedColliders.Add(c); return; }
        w.Colliders.Add(c);
        Enqueue(w);
    }

    private void Unwatch(Rigidbody rb)
    {
        if (WatchOf(rb.Transform, false) is { } w && w.Bodies.Remove(rb)) Drop(w);
        else _unwatchedBodies.Remove(rb);
    }

    private void Unwatch(Collider c)
    {
        if (WatchOf(c.Transform, false) is { } w && w.Colliders.Remove(c)) Drop(w);
        else _unwatchedColliders.Remove(c);
    }

    /// <summary>Lets go of the transforms: an object kept for the next scene is watched by that scene's world.</summary>
    private void ForgetWatches()
    {
        foreach (var rb in _bodies)
            if (rb.Transform.Watcher is PoseWatch w && w.World == this) rb.Transform.Watcher = null;
        foreach (var c in _colliders)
            if (c.Transform.Watcher is PoseWatch w && w.World == this) c.Transform.Watcher = null;
        _poseQueue.Clear();
    }

    private void Enqueue(PoseWatch w)
    {
        if (w.Queued) return;
        w.Queued = true;
        _poseQueue.Add(w);
    }

    private void Drop(PoseWatch w)
    {
        if (w.Bodies.Count > 0 || w.Colliders.Count > 0) return;
        w.Transform.Watcher = null;
        if (w.Queued) { w.Queued = false; _poseQueue.Remove(w); }
    }

    /// <summary>
    /// The bodies and colliders that may have moved since the last sync, each list in the order of
    /// the world's own lists (bodies moved first are carried first, colliders rebuilt in order).
    /// </summary>
    private void CollectMoved()
    {
        _syncBodies.Clear();
        _syncColliders.Clear();
        foreach (var w in _poseQueue)
        {
            foreach (var b in w.Bodies) _syncBodies.Add(b);
            foreach (var c in w.Colliders) _syncColliders.Add(c);
        }
        foreach (var b in _unwatchedBodies) _syncBodies.Add(b);
        foreach (var c in _unwatchedColliders) _syncColliders.Add(c);
        // Insertion sorts: a sync brings a few moved objects, mostly in order already.
        for (int i = 1; i < _syncBodies.Count; i++)
        {
            var x = _syncBodies[i];
            int j = i - 1;
            for (; j >= 0 && _syncBodies[j]._listStamp > x._listStamp; j--) _syncBodies[j + 1] = _syncBodies[j];
            _syncBodies[j + 1] = x;
        }
        for (int i = 1; i < _syncColliders.Count; i++)
        {
            var x = _syncColliders[i];
            int j = i - 1;
            for (; j >= 0 && _syncColliders[j]._listStamp > x._listStamp; j--) _syncColliders[j + 1] = _syncColliders[j];
            _syncColliders[j + 1] = x;
        }
    }

    /// <summary>Keeps in the list only what the sync left unfinished (a trigger waiting far from the bodies).</summary>
    private void ForgetSynced()
    {
        int k = 0;
        for (int i = 0; i < _poseQueue.Count; i++)
        {
            var w = _poseQueue[i];
            if (w.Pending()) _poseQueue[k++] = w;
            else w.Queued = false;
        }
        _poseQueue.RemoveRange(k, _poseQueue.Count - k);
    }
}
