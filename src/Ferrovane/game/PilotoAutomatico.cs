using System.Numerics;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Trailer;
using Ferrovane.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.Game;

/// <summary>
/// The built-in driver: presses the same pedals and keys a player would. It reverses under the
/// trailer (and on under the second one of a B-double), waits for the coupling, drives, eases off
/// before crests and dips, slows for the finish and brakes in the unloading zone until the stage ends.
/// </summary>
public sealed class PilotoAutomatico : Component
{
    public enum Fase { Esperando, Acoplando, Assentando, Dirigindo, Descarregando, Fim }

    public Fase _fase = Fase.Esperando;
    public float _velocidadeCruzeiro = 12f;
    public float _velocidadeCrista = 5f;
    public float _velocidadeChegada = 5f;
    public float _velocidadeRe = 1.2f;
    /// <summary>Vertical acceleration (m/s²) the driver accepts where the road bends.</summary>
    public float _aceleracaoVertical = 2f;
    private float _tempoNaFase;
    private bool _acelerando;
    private bool _reEngatada;
    private bool _freando;

    /// <summary>FERROVANE_RECKLESS=1 makes the driver take every crest flat out: a check that careless driving costs cargo.</summary>
    private static readonly bool Imprudente = Environment.GetEnvironmentVariable("FERROVANE_RECKLESS") == "1";

    public override void Start()
    {
        if (!Imprudente) return;
        _velocidadeCruzeiro = 17f;
        _aceleracaoVertical = 1000f;
        _velocidadeChegada = 17f;
    }

    public override void Update()
    {
        var truck = Truck._truck;
        var cmd = Comandos._comandos;
        var gm = GameManager._gameManager;
        if (truck is null || cmd is null || gm is null || truck._corpo is not Rigidbody corpo) return;
        if (Menu._menu is { _pausado: true }) return;
        _tempoNaFase += Time.DeltaTime;

        if (gm._venceu || gm._perdeu) Mudar(Fase.Fim);
        Vector3 v = corpo.velocity;
        float vz = Vector3.Dot(v, truck.Transform.Forward);

        switch (_fase)
        {
            case Fase.Esperando:
                Pedais(cmd, acelerar: false, re: false, freio: false);
                if (_tempoNaFase > 0.5f) Mudar(Acoplado(truck) ? Fase.Dirigindo : Fase.Acoplando);
                break;

            case Fase.Acoplando:
                // Creep backwards under the kingpin; a pulse of the pedal keeps the speed low.
                Pedais(cmd, acelerar: false, re: -vz < _velocidadeRe, freio: -vz > _velocidadeRe * 2f);
                if (Acoplado(truck)) Mudar(Fase.Assentando);
                else if (_tempoNaFase > 60f) Mudar(Fase.Dirigindo);
                break;

            case Fase.Assentando:
                Pedais(cmd, acelerar: false, re: false, freio: true);
                if (_tempoNaFase > 1.5f) Mudar(Fase.Dirigindo);
                break;

            case Fase.Dirigindo:
            {
                float alvo = VelocidadeAlvo(truck);
                if (vz > alvo + 1.2f) Frear(cmd, vz);
                else Pedais(cmd, acelerar: vz < alvo - 0.2f, re: false, freio: false);
                if (gm._chegouNoDestino) Mudar(Fase.Descarregando);
                break;
            }

            case Fase.Descarregando:
            case Fase.Fim:
                // The trailer has left the finish: stop in the unloading zone and wait.
                Frear(cmd, vz);
                break;
        }
    }

    /// <summary>
    /// Brakes the way a player does: the brake key with a pedal held. Reverse while still rolling
    /// forward brakes every wheel (and the trailers through the first one); once slow, accelerate
    /// with the key held keeps the brakes on without driving.
    /// </summary>
    private void Frear(Comandos cmd, float vz)
    {
        bool re = vz > 1.2f;
        Pedais(cmd, acelerar: !re, re: re, freio: true);
    }

    private void Mudar(Fase f)
    {
        if (_fase == f) return;
        _fase = f;
        _tempoNaFase = 0f;
    }

    private static bool Acoplado(Truck truck) =>
        truck._temBitrem || GameManager._gameManager is { _modoBitrem: true }
            ? Reboque._engatado && (Reboque._engatadoBitrem || ReboqueBitrem._engatado)
            : Reboque._engatado || ReboqueBitrem._engatado;

    /// <summary>
    /// Cruise speed, lowered wherever the road bends up or down (grade changes, crests, dips, the
    /// rough stretch) from a little ahead of the truck to under the rear trailer, so that the whole
    /// rig takes the bend with little vertical acceleration; slow for the finish.
    /// </summary>
    private float VelocidadeAlvo(Truck truck)
    {
        var p = truck.Transform.Position;
        _tempoPerfil -= Time.DeltaTime;
        if (_tempoPerfil <= 0f)
        {
            _tempoPerfil = 0.2f;
            _limitePerfil = LimitePerfil(p);
        }
        float alvo = MathF.Min(_velocidadeCruzeiro, _limitePerfil);
        if (GameObject.FindWithTag("Chegada") is GameObject chegada && chegada.Transform.Position.Z - p.Z < 45f) alvo = MathF.Min(alvo, _velocidadeChegada);
        return alvo;
    }

    private float _tempoPerfil;
    private float _limitePerfil;

    /// <summary>The speed at which the road's sharpest bend from 30 m behind to 45 m ahead gives at most <see cref="_aceleracaoVertical"/>.</summary>
    private float LimitePerfil(Vector3 p)
    {
        const float passo = 1.5f;
        float kMax = 0f;
        float? a = null, b = null;
        for (float dz = -30f; dz <= 45f; dz += passo)
        {
            float? c = Altura(p.Z + dz, p.Y);
            if (a is float ya && b is float yb && c is float yc)
                kMax = MathF.Max(kMax, MathF.Abs(ya - 2f * yb + yc) / (passo * passo));
            else if (c is null && dz > 0f)
                return _velocidadeCrista; // no road found ahead: careful
            a = b;
            b = c;
        }
        if (kMax < 1e-4f) return _velocidadeCruzeiro;
        return Math.Clamp(MathF.Sqrt(_aceleracaoVertical / kMax), _velocidadeCrista, _velocidadeCruzeiro);
    }

    // Beside the rig (still on the paved road) so the ray meets the road rather than the truck, the trailers or their load.
    private static float? Altura(float z, float y) =>
        Physics.Raycast(new Vector3(3.5f, y + 40f, z), -Vector3.UnitY, out var hit, 200f) && !hit.collider!.IsTrigger ? hit.point.Y : null;

    private void Pedais(Comandos cmd, bool acelerar, bool re, bool freio)
    {
        // Let go before pressing: one pedal is refused while the other is held.
        if (!acelerar && _acelerando) cmd.Acelerar(_acelerando = false);
        if (!re && _reEngatada) cmd.MachaRe(_reEngatada = false);
        if (acelerar && !_acelerando) cmd.Acelerar(_acelerando = true);
        if (re && !_reEngatada) cmd.MachaRe(_reEngatada = true);
        if (freio != _freando)
        {
            _freando = freio;
            // The brake as bound now; the key pressed is kept so the same one is let go.
            if (freio) _teclaFreio = Controls.KeyOf(Controls.Brake);
            Input.SetSimulatedKey(_teclaFreio, freio);
        }
    }

    private Key _teclaFreio = Key.Space;

    public override void OnDestroy()
    {
        if (_freando) Input.SetSimulatedKey(_teclaFreio, false);
    }
}
