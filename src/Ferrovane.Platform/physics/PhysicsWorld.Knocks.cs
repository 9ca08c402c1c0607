using Jitter2.Dynamics;

namespace Ferrovane.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Pairs of dynamic bodies that began to touch in this step, and in the one before (the engine may
    // make a contact a step before the bodies meet).
    private List<(RigidBody, RigidBody)> _touchesNow = [], _touchesPrev = [];
    private readonly HashSet<RigidBody> _knocked = [];

    private void NoteTouch(RigidBody a, RigidBody b)
    {
        if (a.MotionType == MotionType.Dynamic && b.MotionType == MotionType.Dynamic) _touchesNow.Add((a, b));
    }

    /// <summary>
    /// The bodies struck in this step or the last by a dynamic body they are not joined to (a loose
    /// piece sliding into the headboard); emptied for the next step.
    /// </summary>
    private HashSet<RigidBody> CollectKnocked()
    {
        _knocked.Clear();
        Add(_touchesNow);
        Add(_touchesPrev);
        (_touchesPrev, _touchesNow) = (_touchesNow, _touchesPrev);
        _touchesNow.Clear();
        return _knocked;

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
        foreach (var j in _joints) if (j.Joins(a, b)) return true;
        return false;
    }
}
