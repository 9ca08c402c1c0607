using System.Numerics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.Trailer;

namespace Ferrovane.Vehicle;

/// <summary>
/// Keeps the rig in the picture whatever the window's shape. In a window narrower than 16:9 the
/// vertical field of view opens until the horizontal one is what 16:9 shows; and whenever the rig
/// (truck, trailers, the cargo on them) would reach past the part of the screen the HUD leaves free
/// (under the top panels, over the pedals, left of the suspension panel) the view widens until it
/// fits, easing back when it fits again. The views still choose where the camera stands and looks.
/// </summary>
public sealed class EnquadramentoCamera : Component
{
    public float _campoBase = 45f;
    public float _aspectoBase = 16f / 9f;

    /// <summary>The part of the canvas (reference units from each edge) that the HUD's panels and buttons take.</summary>
    public float _margemTopo = 172f, _margemBaixo = 172f, _margemDireita = 420f, _margemEsquerda = 16f;

    /// <summary>Share of the gap to the wanted field of view closed per frame.</summary>
    public float _suavizar = 0.15f;

    /// <summary>Widest the view may open (degrees).</summary>
    public float _campoMaximo = 100f;

    private Camera? _camera;
    /// <summary>The rig's meshes, each with what decides whether it still counts: a piece that fell, a trailer left far behind.</summary>
    private readonly List<(MeshRenderer malha, Carga? carga, Transform? reboque)> _malhas = [];
    private Truck? _truckVisto;
    private float _campo;

    public override void Start()
    {
        _camera = GetComponent<Camera>();
        _campo = _campoBase;
    }

    public override void LateUpdate()
    {
        // Only what is drawn depends on the field of view: with no window there is nothing to fit.
        if (_camera is null || Ferrovane.Platform.App.Application.IsHeadless) return;
        var (w, h) = Canvas.ScreenSize;
        float aspecto = h > 0f ? w / h : _aspectoBase;
        float baseCampo = CampoVertical(_campoBase, _aspectoBase, aspecto);
        float alvo = baseCampo;
        if (CameraPosition._cameraPosition is { _cameraGameOver: false } && w > 0f && h > 0f)
        {
            Recontar();
            alvo = CampoParaCaber(baseCampo, aspecto, w, h);
        }
        _campo += (alvo - _campo) * MathEx.Clamp01(_suavizar);
        if (MathF.Abs(_campo - alvo) < 0.01f) _campo = alvo;
        _camera.FieldOfView = _campo;
    }

    /// <summary>The field of view the view settles at in a window of <paramref name="w"/> × <paramref name="h"/> from where the camera is now.</summary>
    public float CampoPara(float w, float h)
    {
        var antes = Canvas.ScreenSize;
        Canvas.ScreenSize = (w, h);
        try
        {
            float aspecto = w / h;
            float baseCampo = CampoVertical(_campoBase, _aspectoBase, aspecto);
            _truckVisto = null;
            Recontar();
            return CampoParaCaber(baseCampo, aspecto, w, h);
        }
        finally { Canvas.ScreenSize = antes; }
    }

    /// <summary>
    /// The rig's meshes, looked up when a truck appears: the trailers and their pieces are spawned in
    /// the same start-up pass, so nothing joins later, and nothing is looked up while driving.
    /// </summary>
    private void Recontar()
    {
        var truck = Truck._truck is { IsDestroyed: false } t ? t : null;
        if (truck == _truckVisto) return;
        _truckVisto = truck;
        _malhas.Clear();
        if (truck is null) return;
        Juntar(truck.GameObject, null, null);
        foreach (var r in FindObjectsOfType<Reboque>()) Juntar(r.GameObject, null, r.Transform);
        foreach (var r in FindObjectsOfType<ReboqueBitrem>()) Juntar(r.GameObject, null, r.Transform);
        foreach (var c in FindObjectsOfType<Carga>()) Juntar(c.GameObject, c, null);
    }

    private void Juntar(GameObject raiz, Carga? carga, Transform? reboque)
    {
        foreach (var m in raiz.GetComponentsInChildren<MeshRenderer>())
            if (m.GameObject.Name is not ("Seta" or "LinhaGuia")) _malhas.Add((m, carga, reboque));
    }

    /// <summary>
    /// A fallen piece, or a trailer or piece left as far behind as the chase views stop following, is
    /// no longer the rig (pieces still strapped to a trailer lost in a bridge gap never touch the ground).
    /// </summary>
    private static bool ForaDoConjunto(Carga? carga, Transform? reboque, Vector3 truck) =>
        carga is { _caiuNoChao: true } || carga is { IsDestroyed: true }
        || carga is not null && CameraPosition.PairPoint(truck, carga.Transform.Position) == truck
        || reboque is not null && (reboque.GameObject.IsDestroyed || CameraPosition.PairPoint(truck, reboque.Position) == truck);

    /// <summary>
    /// The vertical field of view that brings the rig's screen box inside the free part of the screen,
    /// never narrower than <paramref name="baseCampo"/>: the box is measured at the base field and the
    /// view opened by the worst side's overshoot (screen offsets from the centre scale with 1 ÷ tan(fov/2)).
    /// </summary>
    private float CampoParaCaber(float baseCampo, float aspecto, float w, float h)
    {
        if (_malhas.Count == 0 || _camera is null) return baseCampo;
        var t = _camera.Transform;
        var view = _camera.ViewMatrix;
        float tanBase = MathF.Tan(baseCampo * 0.5f * MathEx.Deg2Rad);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var noTruck = _truckVisto?.Transform.Position ?? t.Position;
        foreach (var (m, carga, reboque) in _malhas)
        {
            if (m.IsDestroyed || !m.GameObject.ActiveInHierarchy || m.Mesh is not { VertexCount: > 0 } malha) continue;
            if (ForaDoConjunto(carga, reboque, noTruck)) continue;
            var lw = m.Transform.LocalToWorld;
            for (int k = 0; k < 8; k++)
            {
                var p = new Vector3((k & 1) == 0 ? malha.BoundsMin.X : malha.BoundsMax.X, (k & 2) == 0 ? malha.BoundsMin.Y : malha.BoundsMax.Y, (k & 4) == 0 ? malha.BoundsMin.Z : malha.BoundsMax.Z);
                var c = Vector3.Transform(Vector3.Transform(p, lw), view);
                float z = -c.Z;
                if (z < 0.5f) return baseCampo; // part of the rig beside or behind the camera: nothing sensible to fit
                // Normalised device coordinates at the base field of view.
                float nx = c.X / (z * tanBase * aspecto), ny = c.Y / (z * tanBase);
                x0 = MathF.Min(x0, nx); x1 = MathF.Max(x1, nx); y0 = MathF.Min(y0, ny); y1 = MathF.Max(y1, ny);
            }
        }
        if (x0 > x1) return baseCampo;
        float s = Canvas.ScaleFactor;
        // The free part of the screen in the same coordinates (−1..1 across the window).
        float l = -1f + 2f * _margemEsquerda * s / w, r = 1f - 2f * _margemDireita * s / w;
        float b = -1f + 2f * _margemBaixo * s / h, tp = 1f - 2f * _margemTopo * s / h;
        float fator = 1f;
        if (x1 > 0f && r > 0f) fator = MathF.Max(fator, x1 / r);
        if (x0 < 0f && l < 0f) fator = MathF.Max(fator, x0 / l);
        if (y1 > 0f && tp > 0f) fator = MathF.Max(fator, y1 / tp);
        if (y0 < 0f && b < 0f) fator = MathF.Max(fator, y0 / b);
        float campo = 2f * MathF.Atan(tanBase * fator) * MathEx.Rad2Deg;
        return MathF.Min(campo, _campoMaximo);
    }

    /// <summary>The vertical field of view (degrees) that shows at least the base aspect's horizontal one.</summary>
    public static float CampoVertical(float campoBase, float aspectoBase, float aspecto)
    {
        if (aspecto >= aspectoBase || aspecto <= 0f) return campoBase;
        float t = MathF.Tan(campoBase * 0.5f * MathEx.Deg2Rad) * aspectoBase / aspecto;
        return MathF.Min(2f * MathF.Atan(t) * MathEx.Rad2Deg, 120f);
    }
}
