using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.Physics;

/// <summary>Base of every collider shape. A trigger reports overlaps and makes no contact.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}
