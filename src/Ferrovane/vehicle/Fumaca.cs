using Ferrovane.Game;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Vehicle;

/// <summary>The exhaust smoke: denser and faster with the pedal, off with an empty tank, none in the garage.</summary>
public sealed class Fumaca : Component
{
    public int _aceleracaoMin = 1;
    public int _aceleracaoMax = 4;
    public float _forca;
    public List<ParticleSystem> _fumaca = [];
    public Color _cor = new(0.16f, 0.16f, 0.17f, 0.25f);
    public float _itensidadeFumaca = 0.25f;
    public List<ParticleSystem> _main = [];

    private static bool EmGaragem => GameManager._gameManager is { IsDestroyed: false } gm && gm._menu;

    public override void Start()
    {
        if (EmGaragem)
        {
            foreach (var f in _fumaca) f.EmissionEnabled = false;
            return;
        }
        _main.Clear();
        _main.AddRange(_fumaca);
    }

    public override void Update()
    {
        if (EmGaragem) return;
        var truck = Truck._truck is { IsDestroyed: false } t ? t : null;
        var c = Comandos._comandos is { IsDestroyed: false } cc ? cc : null;
        if (truck is null || c is null) return;

        float vz = truck._corpo?.velocity.Z ?? 0f;
        float p = c._smoothPressed;
        _cor = _cor.WithAlpha(EfeitoRules.SmokeOpacity(c.acelerar || c.machaRe, _itensidadeFumaca, p, vz));
        _forca = EfeitoRules.SmokeSpeed(p, _aceleracaoMax, _aceleracaoMin);
        bool ligada = truck._combustivel != 0f;
        for (int i = 0; i < _main.Count; i++)
        {
            var m = _main[i];
            m.StartSpeed = _forca;
            m.StartColor = _cor;
            m.EmissionEnabled = ligada;
        }
    }
}
