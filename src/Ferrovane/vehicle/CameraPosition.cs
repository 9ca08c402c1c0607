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

    public override void Start() => _cameraPosition = this;
}
