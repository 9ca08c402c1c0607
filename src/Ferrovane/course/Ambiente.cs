using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Course;

/// <summary>The light of a course's group: sky, ambient, fog and sun, set while the course lives and put back after.</summary>
public sealed class Ambiente : Component
{
    public Color _ceuZenite, _ceuHorizonte, _ambienteCeu, _ambienteChao, _sol;
    public float _intensidadeSol = 1.1f, _nevoaInicio = 120f, _nevoaFim = 900f;

    public override void Awake()
    {
        RenderSettings.SkyZenith = _ceuZenite;
        RenderSettings.SkyHorizon = _ceuHorizonte;
        RenderSettings.AmbientSky = _ambienteCeu;
        RenderSettings.AmbientGround = _ambienteChao;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = _ceuHorizonte;
        RenderSettings.FogStart = _nevoaInicio;
        RenderSettings.FogEnd = _nevoaFim;
    }

    public override void Start()
    {
        if (Light.Sun is not Light sol) return;
        sol.Color = _sol;
        sol.Intensity = _intensidadeSol;
    }

    public override void OnDestroy() => RenderSettings.Reset();
}
