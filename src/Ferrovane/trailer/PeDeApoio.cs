using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Trailer;

/// <summary>The landing gear's foot: holds the parked trailer's front up, and lets go while the trailer is coupled.</summary>
public sealed class PeDeApoio : Component
{
    public Reboque? _reboque;
    public ReboqueBitrem? _reboqueBitrem;
    public WheelCollider? _apoio;

    public override void FixedUpdate()
    {
        if (_apoio is null) return;
        var junta = _reboque is not null ? _reboque.joint : _reboqueBitrem?.joint;
        if (_reboque is null && _reboqueBitrem is null) return;
        bool acoplado = junta is { IsDestroyed: false };
        if (_apoio.Enabled == acoplado) _apoio.Enabled = !acoplado;
    }
}
