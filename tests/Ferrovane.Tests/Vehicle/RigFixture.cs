/*
 * Builds a small playable world for the vehicle tests and steps it frame by frame. The constructor
 * clears the static instances, registers three scenes, runs the menu for one frame so that the
 * game manager exists, then loads the course, where the truck is created last. Tests then act
 * through the properties, which read the static instances, and advance time with Frame, Frames or
 * Run. Dispose ends the world and puts back a fresh input backend and the default language.
 */
using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.Tests.Support;
using Ferrovane.Trailer;
using Ferrovane.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Vehicle;

/// <summary>
/// A course with flat ground, a HUD, the driver's commands, a chase camera and the catalogue's
/// first truck, reached from a menu so the game manager is in play mode. Frames are one physics step.
/// </summary>
internal sealed class RigFixture : IDisposable
{
    public const float Step = 0.02f;
    private readonly TestWorld _w;

    public RigFixture(Quaternion? truckRotation = null, float truckHeight = 0f, Action<Scene>? extra = null, bool camera = true, string truckName = "", Action? prefs = null, string surface = "Asfalto", float friction = 1f)
    {
        // Static instances outlive a fixture, so what an earlier test left is dropped before any
        // scene is built.
        PlayerPrefs.Store = null;
        GameManager._gameManager = null;
        GameManager._acelerou = false;
        Truck._truck = null;
        Comandos._comandos = null;
        CameraPosition._cameraPosition = null;
        UIManager._uiManager = null;
        Menu._menu = null;
        Reboque._reboque = null;
        SomMotor._somMotorClasse = null;
        SystemLanguage.Override = Language.English;
        Keys = new NullInputBackend();
        Input.SetBackend(Keys);
        // Runs after the resets and before the scenes, so saved levels are in place when the truck
        // sets itself up.
        prefs?.Invoke();

        // The order matches _cenario and gives the course index 2, the number passed to LoadScene
        // below.
        _w = new TestWorld(Step,
            ("menu", _ => new GameObject("GameManager").AddComponent<GameManager>(g =>
                g._cenario = ["menu", "loading", "cenario_01"])),
            ("loading", _ => { }),
            ("cenario_01", s =>
            {
                var ground = new GameObject("chao") { Tag = surface };
                // The box is 1 high, so a centre at -0.5 puts its top face at Y 0, from which
                // truckHeight is measured.
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                ground.AddComponent<BoxCollider>(c => { c.size = new Vector3(200f, 1f, 4000f); c.material = new PhysicsMaterial { staticFriction = friction }; });
                var canvas = new GameObject("Canvas");
                canvas.AddComponent<UIManager>(u =>
                {
                    u._velocimetro = new GameObject("Velocimetro", canvas.Transform).AddComponent<Text>();
                    u._indicadorCombustivel = new GameObject("Combustivel", canvas.Transform).AddComponent<Slider>(sl => sl.MaxValue = 100f);
                    u._vocePerdeu = new GameObject("Perdeu", canvas.Transform);
                    u._mensagemTXT = new GameObject("Msg", canvas.Transform).AddComponent<Text>();
                    u._tempoParaMostrarVocePerdeu = 3f;
                });
                new GameObject("Comandos").AddComponent<Comandos>();
                if (camera)
                {
                    var cam = new GameObject("Camera");
                    cam.Transform.Position = new Vector3(-20f, 5f, 0f);
                    cam.AddComponent<CameraPosition>(c =>
                    {
                        c._position = new Vector3(-18f, 6f, 0f);
                        c._targetRotation01 = new Vector3(0f, 1.5f, 0f);
                        c._position2 = new Vector3(-26f, 8f, 0f);
                        c._position3 = new Vector3(-34f, 10f, 0f);
                        c._speed = 3f;
                    });
                }
                // Comes before the truck, so trailers and volumes added by a test already exist
                // when it is created.
                extra?.Invoke(s);
                GameObject.Instantiate(Caminhoes.Lista[0], new Vector3(0f, truckHeight, 0f), truckRotation ?? Quaternion.Identity);
            }));
        // This frame brings up the menu scene and its GameManager; Gm is null until then. The menu
        // flag and truck name must be set before the course loads.
        _w.Frame();
        Gm._menu = false;
        Gm._caminhaoName = truckName;
        _w.Runtime.LoadScene(2);
        _w.Frames(2);
    }

    public NullInputBackend Keys { get; }
    public GameManager Gm => GameManager._gameManager!;
    public Truck Truck => Truck._truck!;
    public Comandos Cmd => Comandos._comandos!;
    public UIManager Hud => UIManager._uiManager!;
    /// <summary>
    /// Null when the fixture is built without a camera, unless extra supplies one.
    /// </summary>
    public CameraPosition Cam => CameraPosition._cameraPosition!;
    public Rigidbody Body => Truck._corpo!;
    public float ForwardSpeed => Vector3.Dot(Body.velocity, Truck.Transform.Forward);

    public void Frame() => _w.Frame();
    public void Frames(int n) => _w.Frames(n);

    /// <summary>Runs up to <paramref name="seconds"/>; stops early when <paramref name="until"/> holds. Returns the time run.</summary>
    public float Run(float seconds, Func<bool>? until = null)
    {
        // Rounded to whole steps: 0.3 s gives 15 frames, and anything under half a step runs none.
        int n = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < n; i++)
        {
            _w.Frame();
            // Tested after the frame, so a condition met on the third frame returns 0.06. Running
            // out of time returns the full length, the same as success on the last frame, so
            // callers assert the condition again.
            if (until?.Invoke() == true) return (i + 1) * Step;
        }
        return n * Step;
    }

    public void Dispose()
    {
        _w.Dispose();
        Input.SetBackend(new NullInputBackend());
        SystemLanguage.Override = null;
    }
}
