using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Tests.Support;
using Ferrovane.Trailer;
using Ferrovane.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Trailer;

/// <summary>
/// A flat road, a game manager, and a stand-in tractor: a kinematic body carrying the
/// "EngateCaminhao" volume at fifth-wheel height, driven by setting its speed. Frames are exactly one
/// physics step long.
/// </summary>
internal sealed class TrailerScene : IDisposable
{
    public const float Step = 0.02f;

    public TestWorld World { get; }
    public GameManager Gm { get; private set; } = null!;
    public Rigidbody Tractor { get; private set; } = null!;
    public Transform Hitch { get; private set; } = null!;
    public Reboque? Trailer { get; private set; }
    public int Couplings, Breaks;

    /// <param name="tractorZ">Where the tractor's hitch starts along the course; null for no tractor.</param>
    public TrailerScene(float? tractorZ = 12f, bool trailer = true, Action<Reboque>? setup = null, Action? extra = null, Template? template = null)
    {
        ResetStatics();
        Reboque.SomEngate = () => Couplings++;
        Reboque.SomDesengate = () => Breaks++;
        World = new TestWorld(Step, ("course", _ =>
        {
            Gm = new GameObject("GameManager").AddComponent<GameManager>();
            var ground = new GameObject("Road") { Tag = "Asfalto" };
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>(c => c.size = new Vector3(60f, 1f, 400f));
            if (tractorZ is float z) BuildTractor(z);
            extra?.Invoke();
        }));
        World.Frame();
        if (trailer)
        {
            var go = GameObject.Instantiate(template ?? Reboques.SemiReboque, Vector3.Zero, Quaternion.Identity);
            Trailer = go.GetComponent<Reboque>()!;
            Trailer._quantidade = 0;
            setup?.Invoke(Trailer);
            Trailer.InstanciarCarga();
        }
        World.Frames(25); // settle on the gear and the wheels
    }

    private void BuildTractor(float hitchZ)
    {
        var go = new GameObject("Tractor") { Tag = "Caminhao" };
        go.Transform.Position = new Vector3(0f, 0.8f, hitchZ + 1.5f);
        go.AddComponent<BoxCollider>(c => { c.center = new Vector3(0f, 0f, 2.5f); c.size = new Vector3(2f, 0.8f, 3f); });
        Tractor = go.AddComponent<Rigidbody>(r => { r.mass = 8000f; r.useGravity = false; r.angularDrag = 0f; });
        _tractorY = go.Transform.Position.Y;
        var hitch = new GameObject("EngateCaminhao", go.Transform) { Tag = "EngateCaminhao" };
        hitch.Transform.LocalPosition = new Vector3(0f, Reboques.AlturaEngate - 0.8f, -1.5f);
        hitch.AddComponent<BoxCollider>(c => { c.size = new Vector3(1.2f, 0.6f, 1.4f); c.IsTrigger = true; });
        Hitch = hitch.Transform;
    }

    public static void ResetStatics()
    {
        PlayerPrefs.Store = null;
        GameManager._gameManager = null;
        GameManager._acelerou = false;
        Truck._truck = null;
        Comandos._comandos = null;
        CameraPosition._cameraPosition = null;
        UIManager._uiManager = null;
        Reboque._reboque = null;
        Reboque._engatado = false;
        Reboque._engatadoBitrem = false;
        ReboqueBitrem._reboqueBitrem = null;
        ReboqueBitrem._engatado = false;
        GuiaEngate._guiaEngate = null;
        Reboque.SomEngate = null;
        Reboque.SomDesengate = null;
    }

    /// <summary>
    /// Drives the tractor toward <paramref name="speed"/> along Z, changing speed at 2 m/s² as a
    /// truck would (a body of endless mass that jumps in speed would tear any coupling), until
    /// <paramref name="until"/> holds or time runs out.
    /// </summary>
    public void Drive(float speed, float seconds, Func<bool>? until = null)
    {
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++)
        {
            Speed = MathEx.MoveTowards(Speed, speed, 2f * Step);
            Hold();
            World.Frame();
            if (until?.Invoke() == true) return;
        }
    }

    public float Speed { get; private set; }

    private float _tractorY;

    /// <summary>The tractor floats: its height, attitude and speed are put back every step, as its own wheels would hold them.</summary>
    private void Hold()
    {
        var t = Tractor.Transform;
        t.SetPositionAndRotation(new Vector3(0f, _tractorY, t.Position.Z), Quaternion.Identity);
        Tractor.velocity = new Vector3(0f, 0f, Speed);
        Tractor.angularVelocity = Vector3.Zero;
    }

    /// <summary>Stops the tractor dead, as a blow that stops its trailer stops a truck coupled to it.</summary>
    public void Halt() => Speed = 0f;

    /// <summary>Brings the tractor to a stop as gently as it drives.</summary>
    public void Stop()
    {
        Drive(0f, 3f, () => Speed == 0f);
    }

    /// <summary>Reverses the tractor slowly under the kingpin until the trailer couples.</summary>
    public void Couple()
    {
        Drive(-1f, 15f, () => Reboque._engatado);
        Assert.True(Reboque._engatado, "the trailer did not couple");
    }

    public void Dispose()
    {
        World.Dispose();
        ResetStatics();
    }
}
