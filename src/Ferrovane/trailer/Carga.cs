using Ferrovane.Platform.Scene;

namespace Ferrovane.Trailer;

/// <summary>A cargo piece: its value and damage as the HUD and the payout read them.</summary>
public sealed class Carga : Component
{
    public int _valorRecompensa;
    public int _dano;
}
