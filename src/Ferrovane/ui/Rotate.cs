using System.Numerics;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.UI;

/// <summary>
/// The garage's orbit camera: a pivot at the truck with the camera as its child. Dragging, the
/// mouse and the right stick turn it, the wheel zooms, and after a while without input it starts
/// turning slowly by itself. With a shop open the camera moves aside so the truck stays in view.
/// </summary>
public sealed class Rotate : Component
{
    public static Rotate? _rotateInstance;

    public int _timeHold = 3;
    public float _countDown;
    public int speed = 5;
    public float speedRotation;
    public Vector3 _rotate;
    public Vector3 _position1;
    public Vector3 _pan1 = new(0f, 0f, -12f);
    public Vector3 _pan2 = new(3f, 0f, -12f);
    public float _zoomPopup = 40f;
    public float _zoom = 45f;
    public Camera? _camera;
    public float _startDistance;
    public bool _touched;

    /// <summary>The lowest the camera goes, in metres above the garage floor (its top is at 0).</summary>
    public const float AlturaMinimaCamera = 0.4f;

    /// <summary>The "Mouse ScrollWheel" axis gives 0.1 per notch; this turns it back into notches.</summary>
    public const float WheelNotchesPerAxisUnit = 10f;

    public override void Start()
    {
        _rotateInstance = this;
        _camera ??= GetComponentInChildren<Camera>() ?? Camera.Main;
        _rotate = Transform.EulerAngles;
        _countDown = _timeHold;
    }

    /// <summary>The garage view's press (nonzero) and release (zero).</summary>
    public void Touche(int pressed)
    {
        if (pressed != 0)
        {
            _touched = true;
            speedRotation = 0f;
            _countDown = _timeHold;
        }
        else
        {
            _touched = false;
        }
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        var menu = Menu._menu;
        bool loja = menu is not null && (menu._upgrade is { ActiveSelf: true } || menu._coreAdesivosUpgrade is { ActiveSelf: true });

        if (_camera is not null)
        {
            if (_camera.Transform.Parent == Transform) _camera.Transform.LocalPosition = loja ? _pan2 : _pan1;
            _camera.FieldOfView = Lerp(_camera.FieldOfView, loja ? _zoomPopup : _zoom, dt * speed / 50f);
        }

        // One wheel notch moves the zoom by `speed` degrees, and up zooms in (a narrower view), as desktop
        // players expect. The axis gives a tenth per notch; at a tenth of `speed` a notch would barely
        // move the view (some 120 notches from one end to the other).
        _zoom -= Input.GetAxis("Mouse ScrollWheel") * speed * WheelNotchesPerAxisUnit;
        Pinca(dt);

        if (_zoom is >= 20f and <= 80f)
        {
            if (_camera is not null) _camera.FieldOfView = Lerp(_camera.FieldOfView, _zoom, 0.1f);
        }
        else
        {
            _zoom = _zoom > 80f ? 80f : 20f;
        }

        var atual = Transform.EulerAngles;
        var local = Transform.LocalEulerAngles;
        // A pitch pulled onto the 353 limit only ever nears it from below: within a twentieth of a degree
        // it counts as there, or the pivot stayed steep for good and a vertical drag could not lift it again.
        bool ingreme = local.X > 90f && local.X < 353f - 0.05f;
        float rsH = Input.GetAxis("RS_h"), rsV = Input.GetAxis("RS_v");
        var alvo = new Vector2(local.X, local.Y);
        if (Input.TouchCount == 1 && _touched)
        {
            var t = Input.GetTouch(0);
            if (t.Phase == TouchPhase.Moved)
            {
                var d = t.DeltaPosition;
                alvo = ingreme ? new Vector2(353f, atual.Y + d.X) : new Vector2(atual.X - d.Y, atual.Y + d.X);
            }
            else
            {
                // A finger held still keeps the last target: the pivot glides on to it.
                alvo = new Vector2(_rotate.X, _rotate.Y);
            }
        }
        else if (rsH != 0f || rsV != 0f)
        {
            _touched = true;
            speedRotation = 0f;
            _countDown = _timeHold;
            alvo = ingreme ? new Vector2(353.1f, atual.Y + rsH * speed * 2f) : new Vector2(atual.X + rsV * speed * 0.5f, atual.Y + rsH * speed * 0.5f);
        }
        else if (Input.GetMouseButton(0) && _touched)
        {
            float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y");
            alvo = ingreme ? new Vector2(353.1f, atual.Y + mx * speed * 2f) : new Vector2(atual.X - my * speed, atual.Y + mx * speed);
        }
        else
        {
            _touched = false;
        }
        _rotate = new Vector3(alvo.X, alvo.Y, 0f);

        float f = Math.Clamp(dt * speed, 0f, 1f);
        Transform.LocalEulerAngles = new Vector3(Lerp(local.X, alvo.X, f), Lerp(local.Y, alvo.Y, f), 0f);
        Transform.Position = Vector3.Lerp(Transform.Position, _position1, Math.Clamp(dt * speed, 0f, 1f));
        // At the lowest pitch the orbit reaches the floor (or under it, for the lower trucks): keep the camera above it.
        if (_camera is not null && _camera.Transform.Parent == Transform && _camera.Transform.Position.Y < AlturaMinimaCamera)
            _camera.Transform.Position = _camera.Transform.Position with { Y = AlturaMinimaCamera };

        if (!_touched)
        {
            if (_countDown < 0f)
            {
                _countDown = 0f;
                RotacionarCamera();
            }
            else
            {
                _countDown -= dt;
                // Once the hold has run out the countdown dips below zero and is reset to it: the turn runs every other frame.
                if (_countDown == 0f) RotacionarCamera();
            }
        }
    }

    private void Pinca(float dt)
    {
        if (Input.TouchCount != 2 || !_touched) return;
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        float dist = Vector2.Distance(a.Position, b.Position);
        if (a.Phase == TouchPhase.Began && b.Phase == TouchPhase.Began) _startDistance = dist;
        else if (a.Phase == TouchPhase.Moved && b.Phase == TouchPhase.Moved) _zoom += (_startDistance - dist) * dt;
        else if (a.Phase == TouchPhase.Stationary && b.Phase == TouchPhase.Stationary) _startDistance = dist;
    }

    public void RotacionarCamera()
    {
        if (speedRotation < speed) speedRotation += 0.1f;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, speedRotation * Time.DeltaTime * MathF.PI / 180f) * Transform.Rotation;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
