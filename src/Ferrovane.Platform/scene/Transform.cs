using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ferrovane.Platform.Scene;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. World values are derived
/// on demand; children keep their local values when the parent moves.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> _children = [];
    // On transforms that carry a rigid body or a collider: the physics world hears of their changes.
    internal Physics.TransformWatch? _watch;
    // Bumped when this transform's own values or parent change (not an ancestor's), and when its own
    // scale is set: a collider's pose on its body depends on no other transforms.
    internal int _localVersion, _scaleVersion;
    // How many watched transforms this one and its descendants hold, and the children that lead to
    // some: a change is told down those only (a rig's body has a few dozen children, four of them watched).
    private int _watchedBelow;
    private List<Transform>? _watchedChildren;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public string Name => GameObject.Name;

    /// <summary>Grows whenever this transform or an ancestor changes; lets readers cache world values.</summary>
    public int Version
    {
        get
        {
            // The own change counts summed up the chain, worked out when read: a change then writes
            // nothing down its subtree (a rig's body moves some forty transforms with it every step).
            int v = _localVersion;
            for (var p = _parent; p is not null; p = p._parent) v += p._localVersion;
            return v;
        }
    }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    public Transform Root => _parent is null ? this : _parent.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; _scaleVersion++; Touch(); }
    }

    /// <summary>Local Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    /// <summary>Scale of the object in the world, ignoring rotation shear.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // One walk over the children instead of two: bodies write their pose every step.
        _localRotation = Quaternion.Normalize(_parent is null ? rotation : Quaternion.Inverse(_parent.Rotation) * rotation);
        _localPosition = _parent is null ? position : _parent.InverseTransformPoint(position);
        Touch();
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                        Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? local : local * _parent.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        var v = Vector3.Transform(p * _localScale, _localRotation) + _localPosition;
        return _parent is null ? v : _parent.TransformPoint(v);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (_parent is not null) p = _parent.InverseTransformPoint(p);
        var v = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(SafeDiv(v.X, _localScale.X), SafeDiv(v.Y, _localScale.Y), SafeDiv(v.Z, _localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => Rotation = MathEx.LookRotation(worldTarget - Position, Vector3.UnitY);

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        int before = Version;
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        _parent?._children.Remove(this);
        if (_watchedBelow > 0 && _parent is { } old)
        {
            old._watchedChildren!.Remove(this);
            old.AddWatched(-_watchedBelow);
        }
        _parent = parent;
        parent?._children.Add(this);
        if (_watchedBelow > 0 && parent is not null)
        {
            (parent._watchedChildren ??= []).Add(this);
            parent.AddWatched(_watchedBelow);
        }
        // A new chain above: the own count starts past the old chain's sum, so the version still only grows.
        _localVersion = before;
        GameObject.Runtime.SceneChanged();
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        Touch();
        GameObject.OnParentChanged();
    }

    public int GetSiblingIndex() => _parent is null ? GameObject.Scene?.RootIndexOf(GameObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        Touch();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name; a path "a/b" walks one level per part.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Finds a descendant by name at any depth, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    private void Touch()
    {
        _localVersion++;
        if (_watchedBelow > 0) TellWatches();
    }

    /// <summary>Tells the watches on this transform and below of a change, walking only where there are some.</summary>
    private void TellWatches()
    {
        if (_watch is { Queued: false } w) w.Changed();
        // Over the list's own array: the physics world writes every awake body's pose each step.
        if (_watchedChildren is { } below)
            foreach (var c in CollectionsMarshal.AsSpan(below)) c.TellWatches();
    }

    /// <summary>Counts <paramref name="n"/> more watched transforms at or under this one, up the chain.</summary>
    internal void AddWatched(int n)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            bool had = t._watchedBelow > 0;
            t._watchedBelow += n;
            bool has = t._watchedBelow > 0;
            if (had == has || t._parent is not { } p) continue;
            if (has) (p._watchedChildren ??= []).Add(t);
            else p._watchedChildren!.Remove(t);
        }
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;
}
