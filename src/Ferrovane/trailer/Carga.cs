using System.Numerics;
using Ferrovane.Game;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Services;
using Ferrovane.UI;

namespace Ferrovane.Trailer;

/// <summary>A cargo piece: fixes itself to the bed, takes impact damage once loose, is lost on the ground, delivered at the finish.</summary>
public sealed class Carga : Component
{
    public bool _alinharComChao = true;
    public int _valorRecompensa;
    public int _prejuizo;
    public int _integridade = 100;
    public int _dano;
    public int _resistencia = 100;
    public bool _quebrado;
    public bool _caiuNoChao;
    public bool _cargaEntregue;
    public float _breakforce;
    public float _breakforceAplicavel;
    public bool _fixadorInquebravel;
    public bool _fixadorQuebrado;
    public int _fixadorUpgrade;
    public ConfigurableJoint? _fixador;
    public Transform? _centerMass;
    public Rigidbody? _corpo;
    public bool _centralizar;

    private static readonly string[] Conquistas =
    [
        FerrovaneServices.achievement_entregue_2_contineres,
        FerrovaneServices.achievement_entregue_10_contineres,
        FerrovaneServices.achievement_entregue_50_contineres,
        FerrovaneServices.achievement_entregue_100_contineres,
        FerrovaneServices.achievement_entregue_500_contineres,
        FerrovaneServices.achievement_entregue_1000_contineres,
    ];

    public override void Start()
    {
        var proprio = GetComponent<Rigidbody>();
        if (_alinharComChao && Physics.Raycast(Transform.Position, -Vector3.UnitY, out var hit, float.PositiveInfinity, proprio))
        {
            Transform.Rotation = MathEx.FromToRotation(Vector3.UnitY, hit.normal);
            Transform.Position = hit.point;
        }
        _corpo = proprio;

        var gm = GameManager._gameManager;
        AjustarValor();
        if (gm is not null) gm._recompensa = Saturating.Add(gm._recompensa, _valorRecompensa);
        _fixadorUpgrade = PlayerPrefs.GetInt(SaveKeys.FixadorCarga(gm?._caminhaoName ?? ""));
        _breakforceAplicavel = CargoRules.AppliedBreakForce(_breakforce, _corpo?.mass ?? 0f);
        if (_corpo is not null && _centerMass is not null)
            _corpo.centerOfMass = Transform.InverseTransformPoint(_centerMass.Position);
    }

    private bool _valorAjustado;

    /// <summary>
    /// A piece is worth more on later stages and on the heavier trailer kinds. Applied once, by whoever
    /// asks first: the HUD may sum the pieces' values before the pieces themselves have started.
    /// </summary>
    public int AjustarValor()
    {
        if (_valorAjustado) return _valorRecompensa;
        _valorAjustado = true;
        var gm = GameManager._gameManager;
        if (gm is not null && !gm._menu)
            _valorRecompensa = Content.Garagem.Current.ValorPeca(_valorRecompensa, SaveKeys.StageOfBuildIndex(gm._cenarioID), gm._modo);
        return _valorRecompensa;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        string? tag = collision.GameObject?.Tag;
        var gm = GameManager._gameManager;
        _centralizar = false;

        if (CargoRules.IsFall(tag) && !_caiuNoChao)
        {
            ContarPrejuizo(_valorRecompensa);
            _integridade = 0;
            _dano = CargoRules.FullDamage;
            _caiuNoChao = true;
            _quebrado = true;
            UIManager._uiManager?.DanoCarga();
            Avisos.CargaPerdida();
        }

        if (CargoRules.FixesTo(tag) && _fixador is not { IsDestroyed: false } && !_fixadorQuebrado)
            Fixar(collision.Rigidbody);

        if (CargoRules.TakesImpact(tag, _fixadorQuebrado, _quebrado))
        {
            var r = CargoRules.Impact(_integridade, _dano, _prejuizo, _valorRecompensa,
                collision.RelativeVelocity.Length(), Time.FixedDeltaTime, _resistencia);
            _integridade = r.Integridade;
            _dano = r.Dano;
            _prejuizo = r.Prejuizo;
            if (r.Quebrado) _quebrado = true;
            // A piece already through the finish still rides the rig until it stops: a knock there
            // (the rig driven into the end barrier) costs what it costs anywhere else.
            if (_cargaEntregue) ContarPrejuizo(_prejuizo);
            UIManager._uiManager?.DanoCarga();
        }

        if (UIManager._uiManager?._danoCarga is { } barra && CargoRules.BarFull(barra.value, barra.maxValue))
            gm?.VocePerdeu();
    }

    /// <summary>Welds the piece to what it landed on, as strong as the cargo-fixer level makes it.</summary>
    private void Fixar(Rigidbody? alvo)
    {
        var j = GameObject.AddComponent<ConfigurableJoint>();
        // Held at the centre of mass, so tipping loads reach the weld as force rather than as leverage.
        if (_centerMass is not null) j.anchor = Transform.InverseTransformPoint(_centerMass.Position);
        j.connectedBody = alvo;
        j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
        j.angularXMotion = j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Locked;
        float limite = CargoRules.FixingStrength(_breakforceAplicavel, _fixadorUpgrade, _fixadorInquebravel);
        j.breakForce = limite;
        j.breakTorque = limite;
        _fixador = j;
    }

    public override void OnCollisionExit(Collision collision) => _centralizar = true;

    public override void OnJointBreak(float breakForce) => _fixadorQuebrado = true;

    public override void LateUpdate()
    {
        // A piece still welded rides with the bed; pulling it would only fight its own weld.
        if (!_centralizar || _fixador is { IsDestroyed: false }) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Transform.SetPositionAndRotation(
            CargoRules.RecentrePosition(Transform.Position, dt),
            CargoRules.RecentreRotation(Transform.Rotation, dt));
    }

    public override void OnTriggerEnter(Collider other)
    {
        _centralizar = false;
        if (!CargoRules.Delivers(other.Tag, _cargaEntregue, _caiuNoChao)) return;

        int total = Saturating.AddToKey(SaveKeys.CargasTotal, 1);
        foreach (var id in Conquistas) PlayServices.IncrementAchievment(id, 1);
        if (CargoRules.PostsDeliveryScore(_dano))
            PlayServices.PostScore(total, FerrovaneServices.leaderboard_rei_das_entregas);

        _cargaEntregue = true;
        if (GameManager._gameManager is { } gm)
        {
            gm._cargasEntregue = Saturating.Add(gm._cargasEntregue, 1);
            gm._danoGeral = Saturating.Add(gm._danoGeral, _dano);
        }
        ContarPrejuizo(_prejuizo);
    }

    /// <summary>
    /// At the unloading: a piece that never came through the finish (left on a trailer that broke
    /// away) is lost whole, though it never touched the ground.
    /// </summary>
    public void CobrarSeNaoEntregue()
    {
        if (!_cargaEntregue) ContarPrejuizo(_valorRecompensa);
    }

    // What of this piece's loss the stage has been charged so far: each charge adds only what is
    // new, so a piece is never charged more than its value however its losses come.
    private int _prejuizoContado;

    private void ContarPrejuizo(int total)
    {
        int novo = total - _prejuizoContado;
        if (novo <= 0) return;
        _prejuizoContado = total;
        if (GameManager._gameManager is { } gm) gm._prejuizo = Saturating.Add(gm._prejuizo, novo);
    }
}

/// <summary>Keeps the squared strength of the last impact of its body.</summary>
public sealed class CalcularImpacto : Component
{
    public Rigidbody? _corpo;
    public float _forcaImpacto;

    public override void Start() => _corpo = GetComponent<Rigidbody>();

    public override void OnCollisionEnter(Collision collision) => _forcaImpacto = collision.RelativeVelocity.LengthSquared();
}
