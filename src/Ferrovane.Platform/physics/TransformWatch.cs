using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.Physics;

/// <summary>
/// Hung on a transform that carries a rigid body or a collider: the transform reports each change of
/// its own or of an ancestor's, and the world looks at the reported ones only instead of reading
/// every body's and collider's version before each step (the camera and the UI move other objects
/// all the time, so a scene-wide signal would always be set).
/// </summary>
internal sealed class TransformWatch
{
    /// <summary>The world told of changes; a second world on the same transform makes both read everything.</summary>
    internal PhysicsWorld? World;
    /// <summary>The bodies and colliders on the transform, registered with <see cref="World"/>.</summary>
    internal readonly List<Component> Items = [];
    /// <summary>Listed with the world since its last sync.</summary>
    internal bool Queued;
    /// <summary>The body whose pose write leaves all the items seen, as of <see cref="AccountsAt"/> (the world's ownership count).</summary>
    internal Rigidbody? Accounts;
    internal long AccountsAt = -1;

    internal void Changed() => World?.Changed(this);
}

public sealed partial class PhysicsWorld
{
    private readonly List<TransformWatch> _changed = [];
    // A structure sync, or a transform shared with another world, reads every body and collider.
    private bool _scanAll = true;
    private bool _watchAll;
    // The body whose pose the write-back is putting on its transform now: that write is no change of
    // code's for the transforms it fully accounts for (the body's own, and its colliders').
    private Rigidbody? _writing;
    private long _registrations;
    // Bumped whenever a collider's owner or a watch's items change: the watches' accounting bodies are then worked out again.
    private long _ownership;
    private readonly List<Rigidbody> _changedBodies = [];
    private readonly List<Collider> _changedColliders = [];

    private void Watch(Component item, Transform t)
    {
        var w = t._watch;
        if (w is null)
        {
            t._watch = w = new TransformWatch();
            t.AddWatched(1);
        }
        if (w.World is { _disposed: true }) { w.World = null; w.Items.Clear(); }
        w.World ??= this;
        if (w.World != this)
        {
            _watchAll = true;
            w.World._watchAll = true;
        }
        if (!w.Items.Contains(item)) w.Items.Add(item);
        _ownership++;
    }

    private void Unwatch(Component item, Transform t)
    {
        t._watch?.Items.Remove(item);
        _ownership++;
    }

    internal void Changed(TransformWatch w)
    {
        if (w.Queued || _disposed) return;
        if (_writing is { } rb)
        {
            if (w.AccountsAt != _ownership)
            {
                w.Accounts = Accounting(w);
                w.AccountsAt = _ownership;
            }
            if (w.Accounts == rb) return;
        }
        w.Queued = true;
        _changed.Add(w);
    }

    /// <summary>
    /// The body whose pose write leaves every item of the transform seen (the body itself, and the
    /// colliders it owns: the write-back marks those seen), or null when there is none.
    /// </summary>
    private static Rigidbody? Accounting(TransformWatch w)
    {
        Rigidbody? by = null;
        foreach (var item in w.Items)
        {
            var rb = item is Rigidbody b ? b : (item as Collider)?._owner;
            if (rb is null || (by is not null && rb != by)) return null;
            by = rb;
        }
        return by;
    }

    /// <summary>
    /// The bodies and colliders whose transforms changed since the last sync, each list in the
    /// world's own order (that of registration), as the whole lists would be walked.
    /// </summary>
    private void TakeChanged()
    {
        _changedBodies.Clear();
        _changedColliders.Clear();
        foreach (var w in _changed)
        {
            w.Queued = false;
            foreach (var item in w.Items)
            {
                if (item is Rigidbody rb) { if (rb._world == this) _changedBodies.Add(rb); }
                else if (item is Collider c && c._registered && c._world == this) _changedColliders.Add(c);
            }
        }
        _changed.Clear();
        SortByRegistration(_changedBodies);
        SortByRegistration(_changedColliders);
    }

    private static void SortByRegistration<T>(List<T> list) where T : class
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            long k = Registration(x);
            int j = i - 1;
            while (j >= 0 && Registration(list[j]) > k)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    private static long Registration(object o) => o is Rigidbody rb ? rb._registration : ((Collider)o)._registration;

    private void ForgetChanged()
    {
        foreach (var w in _changed) w.Queued = false;
        _changed.Clear();
    }
}

public sealed partial class PhysicsWorld
{
    private long _poseSyncs;

    /// <summary>
    /// Whether a collider is where it was last found on its body: its pose there follows only from
    /// the transforms between the two and the scales from the body up, so when none of those changed
    /// (and no object was re-parented), a move of the body by code leaves the collider in place.
    /// Only for a body whose engine pose was just read from its transform (not carried by a weld).
    /// </summary>
    private bool InPlaceOnBody(Collider c, Rigidbody rb)
    {
        if (c._placedOn != rb || rb._readFailed || rb._carriedIn == _poseSyncs || c._placedScene != _scene.Runtime.SceneVersion) return false;
        return Stamps(c.Tf, rb.Tf, out long path, out long scale) && path == c._placedPath && scale == c._placedScale;
    }

    /// <summary>Notes a collider as in place on its body, with the stamps <see cref="InPlaceOnBody"/> compares.</summary>
    internal void NotePlaced(Collider c, Rigidbody rb)
    {
        if (Stamps(c.Tf, rb.Tf, out c._placedPath, out c._placedScale))
        {
            c._placedOn = rb;
            c._placedScene = _scene.Runtime.SceneVersion;
        }
        else c._placedOn = null;
    }

    /// <summary>
    /// Sums of the change counts of the transforms from the collider's up to the body's (its own values)
    /// and from the body's up to the root (their scales); false when the body's is not an ancestor.
    /// With the hierarchy unchanged, each sum grows with any change it covers.
    /// </summary>
    private static bool Stamps(Transform collider, Transform body, out long path, out long scale)
    {
        path = 0;
        scale = 0;
        var t = collider;
        for (; t != body; t = t.Parent)
        {
            if (t is null) return false;
            path += t._localVersion;
        }
        for (; t is not null; t = t.Parent) scale += t._scaleVersion;
        return true;
    }
}
