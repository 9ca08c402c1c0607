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
    public float _velocidadeCrista = 6.5f;
    public float _velocidadeChegada = 5f;
    public float _velocidadeRe = 1.2f;
    private float _tempoNaFase;
    private bool _acelerando;
    private bool _reEngatada;
    private bool _freando;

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
                Pedais(cmd, acelerar: vz < alvo, re: false, freio: vz > alvo + 2.5f);
                if (gm._chegouNoDestino) Mudar(Fase.Descarregando);
                break;
            }

            case Fase.Descarregando:
                // The trailer has left the finish: stop in the unloading zone and wait.
                Pedais(cmd, acelerar: false, re: false, freio: true);
                break;

            case Fase.Fim:
                Pedais(cmd, acelerar: false, re: false, freio: true);
                break;
        }
    }

    private void Mudar(Fase f)
    {
        if (_fase == f) return;
        _fase = f;
        _tempoNaFase = 0f;
    }

    private static bool Acoplado(Truck truck) =>
        truck._temBitrem || GameManager._gameManager is { _modoBitrem: true } ? Reboque._engatado && Reboque._engatadoBitrem : Reboque._engatado;

    /// <summary>Cruise speed, lowered before a crest or a dip ahead and near the finish.</summary>
    private float VelocidadeAlvo(Truck truck)
    {
        var p = truck.Transform.Position;
        float alvo = _velocidadeCruzeiro;
        if (Altura(p.Z + 4f, p.Y) is float h0 && Altura(p.Z + 18f, p.Y) is float h1 && Altura(p.Z + 32f, p.Y) is float h2)
        {
            float s1 = (h1 - h0) / 14f, s2 = (h2 - h1) / 14f;
            // The road ahead bends downwards (a crest) or drops away: ease off.
            if (s2 < s1 - 0.06f || s2 < -0.12f) alvo = _velocidadeCrista;
        }
        else
        {
            alvo = _velocidadeCrista;
        }
        if (GameObject.FindWithTag("Chegada") is GameObject chegada && chegada.Transform.Position.Z - p.Z < 45f) alvo = MathF.Min(alvo, _velocidadeChegada);
        return alvo;
    }

    private static float? Altura(float z, float y) =>
        Physics.Raycast(new Vector3(0f, y + 60f, z), -Vector3.UnitY, out var hit, 200f) && !hit.collider!.IsTrigger ? hit.point.Y : null;

    private void Pedais(Comandos cmd, bool acelerar, bool re, bool freio)
    {
        if (acelerar != _acelerando)
        {
            _acelerando = acelerar;
            cmd.Acelerar(acelerar);
        }
        if (re != _reEngatada)
        {
            _reEngatada = re;
            cmd.MachaRe(re);
        }
        if (freio != _freando)
        {
            _freando = freio;
            Input.SetSimulatedKey(Key.Space, freio);
        }
    }

    public override void OnDestroy()
    {
        if (_freando) Input.SetSimulatedKey(Key.Space, false);
    }
}
