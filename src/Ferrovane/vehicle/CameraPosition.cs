using System.Numerics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Vehicle;

/// <summary>The chase camera of a course: four views that follow the truck and its trailers.</summary>
public sealed class CameraPosition : Component
{
    public static CameraPosition? _cameraPosition;

    public Vector3 _cameraPos;
    public Transform? _targetTruck;
    public Transform? _targetSemiReboque01;
    public Transform? _targetSemiReboque02;
    public bool _camera01;
    public bool _camera02;
    public bool _camera03;
    public bool _camera04;
    public bool _cameraGameOver;
    public Vector3 _rotacaoAtual;
    public Vector3 _position;
    public Vector3 _targetRotation01;
    public Vector3 _position2;
    public Vector3 _targetRotation02;
    public Vector3 _position3;
    public Vector3 _targetRotation03;
    public Vector3 _position4;
    public Vector3 _targetRotation04;
    public float _speed = 3f;
    public float _speedFinal;

    /// <summary>A trailer further than this above or below the truck is left out of the framing.</summary>
    public const float PairMaxHeight = 30f;

    /// <summary>A trailer further than this along the course is left out of the framing.</summary>
    public const float PairMaxDistance = 50f;

    public override void Start()
    {
        _cameraPosition = this;
        _camera01 = _camera02 = _camera03 = false;
        _cameraGameOver = false;
        // A scene that starts paused has no frame time yet; take the unscaled one, then the physics step.
        float dt = Time.DeltaTime > 0f ? Time.DeltaTime : Time.UnscaledDeltaTime > 0f ? Time.UnscaledDeltaTime : Time.FixedStep;
        _speedFinal = _speed * dt;
    }

    public override void FixedUpdate()
    {
        if (Truck._truck is not { IsDestroyed: false } truck) return;
        if (truck._estouCaindo)
        {
            _camera01 = _camera02 = _camera03 = _camera04 = false;
            _cameraGameOver = true;
        }
        else if (GuiaEngate._guiaEngate is { _ativa: true, _temAlvos: true, IsDestroyed: false } guia)
        {
            // The reversing view stands in for the chase views without changing their flags.
            CameraRe(guia._quintaRoda, guia._pinoRei, guia._comprimentoAtras);
            return;
        }
        else if (_camera01)
        {
            Camera01();
        }
        if (_camera02) Camera02();
        if (_camera03 && truck._temBitrem) Camera03();
        else _camera03 = false;
        if (_camera04) Camera04();
        if (_cameraGameOver) GameOver();
    }

    public void Camera01()
    {
        if (_targetTruck is not { } truck) return;
        _cameraPos = truck.Position;
        _rotacaoAtual = truck.LocalPosition + _targetRotation01;
        Seguir(_cameraPos + _position, _rotacaoAtual);
    }

    public void Camera02() => SeguirPar(_targetSemiReboque01, _position2, _targetRotation02);
    public void Camera03() => SeguirPar(_targetSemiReboque02, _position3, _targetRotation03);
    public void Camera04() => SeguirPar(_targetSemiReboque01, _position4, _targetRotation04);

    /// <summary>
    /// The reversing view: high over the cab, looking back down the road over the fifth wheel, the
    /// gap and the kingpin to the end of the last trailer. The higher the longer the rig, so it all
    /// stays in the picture; the framing widens the view if it still would not.
    /// </summary>
    public void CameraRe(Vector3 quintaRoda, Vector3 pinoRei, float comprimentoAtras = 12f)
    {
        var plano = new Vector3(quintaRoda.X - pinoRei.X, 0f, quintaRoda.Z - pinoRei.Z);
        var frente = plano.LengthSquared() > 1e-4f ? Vector3.Normalize(plano) : Vector3.UnitZ; // from the trailer toward the truck
        float vao = plano.Length();
        const float cabine = 5.5f; // fifth wheel to the truck's front bumper
        float extensao = cabine + vao + comprimentoAtras;
        float altura = Math.Clamp(extensao * 0.55f, 9f, 28f);
        var chao = new Vector3(quintaRoda.X, quintaRoda.Y - Content.Reboques.AlturaEngate, quintaRoda.Z);
        var olhar = chao + frente * (cabine - extensao * 0.45f);
        _cameraPos = olhar;
        Seguir(chao + new Vector3(0f, altura, 0f) + frente * (cabine + altura * 0.15f), olhar);
    }

    public void GameOver()
    {
        if (_speed > 0f) _speedFinal -= Time.FixedStep;
        else _speedFinal = 0f;
    }

    /// <summary>Halfway between truck and trailer while the trailer is near; the truck alone once it is left behind or has fallen.</summary>
    public static Vector3 PairPoint(Vector3 truck, Vector3? trailer)
    {
        if (trailer is not { } t) return truck;
        if (MathF.Abs(t.Y - truck.Y) < PairMaxHeight && MathF.Abs(t.Z - truck.Z) < PairMaxDistance)
            return Vector3.Lerp(truck, t, 0.5f);
        return truck;
    }

    private void SeguirPar(Transform? reboque, Vector3 offset, Vector3 olhar)
    {
        if (_targetTruck is not { } truck) return;
        _cameraPos = PairPoint(truck.Position, reboque is { GameObject.IsDestroyed: false } ? reboque.Position : null);
        Seguir(_cameraPos + offset, _cameraPos + olhar);
    }

    private void Seguir(Vector3 alvo, Vector3 olhar)
    {
        var t = Transform;
        float k = Math.Clamp(_speedFinal, 0f, 1f);
        var dir = olhar - t.Position;
        if (dir.LengthSquared() > 1e-8f)
        {
            var meta = MathEx.LookRotation(dir, Vector3.UnitY);
            t.Rotation = Quaternion.Normalize(Quaternion.Lerp(t.Rotation, meta, k));
        }
        t.Position = Vector3.Lerp(t.Position, alvo, k);
    }
}
