using Jitter2.Dynamics;

namespace Ferrovane.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Pairs of dynamic bodies that began to touch in this step, and in the one before (the engine may
    // make a contact a step before the bodies meet).
    private List<(RigidBody, RigidBody)> _touchesNow = [], _touchesPrev = [];
    // Dynamic bodies that struck a cushioned static shape in this step and the one before.
    private List<RigidBody> _cushionedNow = [], _cushionedPrev = [];
    private readonly HashSet<RigidBody> _knocked = [];
    private readonly HashSet<RigidBody> _visited = [];
    private readonly Stack<RigidBody> _chain = new();

    private void NoteTouch(RigidBody a, RigidBody b, bool cushioned = false)
    {
        bool da = a.MotionType == MotionType.Dynamic, db = b.MotionType == MotionType.Dynamic;
        if (da && db) _touchesNow.Add((a, b));
        else if (cushioned && (da || db)) _cushionedNow.Add(da ? a : b);
    }

    /// <summary>
    /// The bodies struck in this step or the last by a dynamic body they are not joined to (a loose
    /// piece sliding into the headboard), or striking a cushioned static shape; emptied for the next step.
    /// </summary>
    private HashSet<RigidBody> CollectKnocked()
    {
        _knocked.Clear();
        Add(_touchesNow);
        Add(_touchesPrev);
        (_touchesPrev, _touchesNow) = (_touchesNow, _touchesPrev);
        _touchesNow.Clear();
        if (_cushionedNow.Count + _cushionedPrev.Count > 0) Cushion();
        return _knocked;

        // A blow on a cushioned shape runs along the joints that ride out knocks (a B-double's two
        // couplings): every body of that chain takes it as a knock.
        void Cushion()
        {
            foreach (var b in _cushionedNow) _chain.Push(b);
            foreach (var b in _cushionedPrev) _chain.Push(b);
            (_cushionedPrev, _cushionedNow) = (_cushionedNow, _cushionedPrev);
            _cushionedNow.Clear();
            while (_chain.TryPop(out var body))
            {
                if (!_visited.Add(body)) continue;
                _knocked.Add(body);
                foreach (var j in _joints)
                    if (j.ridesOutKnocks && j.Partner(body) is { MotionType: MotionType.Dynamic } p) _chain.Push(p);
            }
            _visited.Clear();
        }

        void Add(List<(RigidBody, RigidBody)> touches)
        {
            foreach (var (a, b) in touches)
            {
                if (Joined(a, b)) continue;
                _knocked.Add(a);
                _knocked.Add(b);
            }
        }
    }

    private bool Joined(RigidBody a, RigidBody b)
    {
        foreach (var j in _joints) if (j.Partner(a) == b) return true;
        return false;
    }
}
