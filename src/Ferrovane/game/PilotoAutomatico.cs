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
/// Its profile says how well: the careful driver above; the novice reverses in long bursts,
/// overshoots the kingpin and pulls forward again, leaves the brake alone after coupling, drives
/// with the accelerator down, lifts only once a crest has begun and brakes late for the finish; the
/// reckless one drives flat out with the turbo and brakes only once past the finish; the floored one
/// the same without the turbo. The novice's
/// draws come from its own seed, so a run repeats exactly.
/// </summary>
public sealed class PilotoAutomatico : Component
{
    public enum Fase { Esperando, Acoplando, Assentando, Dirigindo, Descarregando, Fim }

    public PerfilPiloto _perfil = PerfilPiloto.Cuidadoso;
    public int _semente;
    public Fase _fase = Fase.Esperando;
    public float _velocidadeCruzeiro = 12f;
    public float _velocidadeCrista = 5f;
    public float _velocidadeChegada = 5f;
    public float _velocidadeRe = 1.2f;
    /// <summary>Vertical acceleration (m/s²) the driver accepts where the road bends.</summary>
    public float _aceleracaoVertical = 2f;
    /// <summary>Damage bar once the coupled rig has pulled 10 m away: what coupling cost the cargo (null until then).</summary>
    public float? _danoNoAcoplamento;
    private float _tempoNaFase;
    private bool _acelerando;
    private bool _reEngatada;
    private bool _freando;
    private bool _turbo;
    private Random _sorte = new(0);
    private float? _zPartida;

    // The novice's state: a reverse burst or a pause between bursts, the overshoot after a coupling, its correction, a lift after a crest.
    private float _rajada;
    private bool _rajadaRe;
    private float _reMaxima;
    private int _acoplamentos;
    private float? _zAcoplou;
    private float _passar;
    private float _tempoPassando;
    private bool _corrigindo;
    private float _levantar;
    private float _esperaSaida;
    private float _distanciaFreio;

    public override void Start()
    {
        _sorte = new Random(_semente);
        switch (_perfil)
        {
            case PerfilPiloto.Imprudente:
            case PerfilPiloto.PeEmbaixo:
                _velocidadeCruzeiro = 30f;
                _aceleracaoVertical = 1000f;
                _velocidadeChegada = 30f;
                break;
            case PerfilPiloto.Novato:
                _esperaSaida = Sorteio(1f, 3f);
                _distanciaFreio = Sorteio(0f, 15f);
                break;
        }
    }

    private float Sorteio(float min, float max) => min + (float)_sorte.NextDouble() * (max - min);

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
        float z = truck.Transform.Position.Z;
        if (_fase == Fase.Dirigindo && _danoNoAcoplamento is null)
        {
            _zPartida ??= z;
            if (z - _zPartida >= 10f) _danoNoAcoplamento = UIManager._uiManager?._danoCarga?.value ?? 0f;
        }

        if (_perfil == PerfilPiloto.Novato)
        {
            Novato(truck, cmd, gm, vz, z);
            return;
        }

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

            case Fase.Dirigindo when _perfil is PerfilPiloto.Imprudente or PerfilPiloto.PeEmbaixo:
                // Flat out (the reckless one with the turbo); the brakes only once the trailer is past the finish.
                Pedais(cmd, acelerar: true, re: false, freio: false, turbo: _perfil == PerfilPiloto.Imprudente);
                if (gm._chegouNoDestino) Mudar(Fase.Descarregando);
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

    /// <summary>A new player's stage: long reverse bursts, a late release, the pedal to the floor, late lifts and a late stop.</summary>
    private void Novato(Truck truck, Comandos cmd, GameManager gm, float vz, float z)
    {
        float dt = Time.DeltaTime;
        switch (_fase)
        {
            case Fase.Esperando:
                Pedais(cmd, acelerar: false, re: false, freio: false);
                if (_tempoNaFase > 0.5f) Mudar(Acoplado(truck) ? Fase.Dirigindo : Fase.Acoplando);
                break;

            case Fase.Acoplando:
            {
                int n = (Reboque._engatado ? 1 : 0) + (Reboque._engatadoBitrem || ReboqueBitrem._engatado ? 1 : 0);
                if (n > _acoplamentos)
                {
                    // Coupled: the key stays down a little longer than it should, up to a metre on.
                    _acoplamentos = n;
                    _zAcoplou = z;
                    _passar = Sorteio(0.3f, 1f);
                    _tempoPassando = 0f;
                }
                if (_zAcoplou is float zc)
                {
                    if (_corrigindo)
                    {
                        // Pulls forward again to where the coupling was made, without the brake.
                        bool longe = z < zc - 0.05f;
                        Pedais(cmd, acelerar: longe && vz < 0.8f, re: false, freio: false);
                        if (!longe || _tempoNaFase > 20f)
                        {
                            Pedais(cmd, acelerar: false, re: false, freio: false);
                            Mudar(Fase.Assentando);
                        }
                        break;
                    }
                    if (zc - z < _passar && _tempoPassando < 3f)
                    {
                        _tempoPassando += dt;
                        Pedais(cmd, acelerar: false, re: -vz < _reMaxima, freio: false);
                        break;
                    }
                    _zAcoplou = null;
                    _rajada = 0f;
                    _rajadaRe = false;
                    if (Acoplado(truck))
                    {
                        _zAcoplou = zc;
                        _corrigindo = true;
                        Pedais(cmd, acelerar: false, re: false, freio: false);
                        break;
                    }
                }
                // Bursts: the key held until the rig runs at up to 5 km/h, then a pause of rolling on.
                _rajada -= dt;
                if (_rajadaRe && (_rajada <= 0f || -vz > _reMaxima))
                {
                    _rajadaRe = false;
                    _rajada = Sorteio(0.3f, 1f);
                }
                else if (!_rajadaRe && _rajada <= 0f)
                {
                    _rajadaRe = true;
                    _rajada = Sorteio(2f, 5f);
                    _reMaxima = Sorteio(1.1f, 1.45f); // 4 to 5.2 km/h
                }
                Pedais(cmd, acelerar: false, re: _rajadaRe, freio: false);
                if (_tempoNaFase > 90f) Mudar(Fase.Dirigindo);
                break;
            }

            case Fase.Assentando:
                // Hands off: no brake, the rig rolls as it will until the driver wants to go.
                Pedais(cmd, acelerar: false, re: false, freio: false);
                if (_tempoNaFase > _esperaSaida) Mudar(Fase.Dirigindo);
                break;

            case Fase.Dirigindo:
            {
                // The accelerator stays down; it comes up only once the truck is over a crest.
                if (_levantar > 0f) _levantar -= dt;
                else if (z > _zCrista + 30f && SobreCrista(truck.Transform.Position))
                {
                    _levantar = Sorteio(1.5f, 3f);
                    _zCrista = z;
                }
                // The brakes only once the cab is well past the finish line.
                bool chegada = GameObject.FindWithTag("Chegada") is GameObject c && z - c.Transform.Position.Z > _distanciaFreio;
                if (chegada || gm._chegouNoDestino)
                {
                    Mudar(Fase.Descarregando);
                    break;
                }
                Pedais(cmd, acelerar: _levantar <= 0f, re: false, freio: false);
                break;
            }

            case Fase.Descarregando:
                // Stopped with the trailer still in the finish: roll on a little, then brake again.
                if (!gm._chegouNoDestino && MathF.Abs(vz) < 0.3f && _tempoNaFase > 1f) _rodarAte = _tempoNaFase + 1.5f;
                if (_tempoNaFase < _rodarAte) Pedais(cmd, acelerar: true, re: false, freio: false);
                else Frear(cmd, vz);
                break;

            case Fase.Fim:
                Frear(cmd, vz);
                break;
        }
    }

    private float _rodarAte;
    private float _zCrista = float.NegativeInfinity;

    /// <summary>The truck has just passed the top of a rise: the road falls away under its nose.</summary>
    private static bool SobreCrista(Vector3 p)
    {
        if (Altura(p.Z - 6f, p.Y) is not float atras || Altura(p.Z, p.Y) is not float aqui || Altura(p.Z + 6f, p.Y) is not float frente)
            return false;
        return frente - 2f * aqui + atras < -0.12f && frente < aqui;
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
        Physics.RaycastAsStepped(new Vector3(3.5f, y + 40f, z), -Vector3.UnitY, out var hit, 200f) && !hit.collider!.IsTrigger ? hit.point.Y : null;

    private void Pedais(Comandos cmd, bool acelerar, bool re, bool freio, bool turbo = false)
    {
        if (turbo != _turbo)
        {
            _turbo = turbo;
            if (turbo) _teclaTurbo = Controls.KeyOf(Controls.Turbo);
            Input.SetSimulatedKey(_teclaTurbo, turbo);
        }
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
    private Key _teclaTurbo = Key.LeftControl;

    public override void OnDestroy()
    {
        if (_freando) Input.SetSimulatedKey(_teclaFreio, false);
        if (_turbo) Input.SetSimulatedKey(_teclaTurbo, false);
    }
}
