using Ferrovane.Platform.Scene;

namespace Ferrovane.Trailer;

/// <summary>The semi-trailer: coupling flags shared class-wide and its hand brake.</summary>
public sealed class Reboque : Component
{
    public static Reboque? _reboque;
    public static bool _engatado;
    public static bool _engatadoBitrem;

    public bool _freioMao;
    public bool _biTrem;

    public override void Start() => _reboque = this;
}
