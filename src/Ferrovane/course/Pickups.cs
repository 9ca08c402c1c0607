using System.Collections;
using System.Numerics;
using Ferrovane.Game;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.Course;

/// <summary>A fuel can: settles on the road, may spin, fills the truck's tank to 100 when the truck touches it.</summary>
public sealed class Combustivel : Component
{
    public bool _ajusteEmTempoExecucao;
    public float _distanciaDoChao = 1f;
    public bool _girar = true;
    public int _speed = 90;

    public override void Start() => StartCoroutine(Pickup.Assentar(this, () => { }));

    private Transform? _desenho;

    public override void FixedUpdate() => Pickup.Girar(_desenho ??= Pickup.Desenho(Transform), _girar, _speed);

    public override void OnTriggerEnter(Collider other)
    {
        if (!Pickup.EhCaminhao(other)) return;
        if (Truck._truck is Truck truck) truck._combustivel = CoursePlacement.FullTank;
        GameObject.SetActive(false);
        GameManager._gameManager?._combustivel?.Play();
    }
}

/// <summary>A money bag: settles on the road, may spin, adds its value to the stage bonus when the truck touches it.</summary>
public sealed class Dinheiro : Component
{
    public bool _ajusteEmTempoExecucao;
    public float _distanciaDoChao = 1f;
    public bool _girar = true;
    public int _speed = 90;
    public int _valorMoedas = 50;

    public override void Start() => StartCoroutine(Pickup.Assentar(this, () => _ajusteEmTempoExecucao = false));

    private Transform? _desenho;

    public override void FixedUpdate() => Pickup.Girar(_desenho ??= Pickup.Desenho(Transform), _girar, _speed);

    public override void OnTriggerEnter(Collider other)
    {
        if (!Pickup.EhCaminhao(other)) return;
        var gm = GameManager._gameManager;
        if (gm is not null) gm._bonus = Saturating.Add(gm._bonus, _valorMoedas);
        UIManager._uiManager?.Bonus();
        gm?._moedas?.Play();
        GameObject.SetActive(false);
    }
}

/// <summary>What both pickups share: the settling drop, the spin of the drawing and who may collect them.</summary>
internal static class Pickup
{
    public const float SettleDelay = 0.1f;

    /// <summary>Waits a moment (so the course under it exists), then drops onto the first surface below, or stays up high over a gap.</summary>
    public static IEnumerator Assentar(Component pickup, Action onHit)
    {
        yield return new WaitForSeconds(SettleDelay);
        float distancia = pickup switch
        {
            Combustivel c => c._distanciaDoChao,
            Dinheiro d => d._distanciaDoChao,
            _ => 0f,
        };
        var t = pickup.Transform;
        var top = new Vector3(t.Position.X, CoursePlacement.SpawnHeight, t.Position.Z);
        t.Position = top;
        float? groundY = Physics.Raycast(top, -Vector3.UnitY, out var hit) ? hit.point.Y : null;
        t.Position = top with { Y = CoursePlacement.PickupHeight(groundY, distancia) };
        if (groundY is not null) onHit();
    }

    /// <summary>Name of the child that carries a pickup's drawing.</summary>
    public const string NomeDesenho = "Desenho";

    /// <summary>
    /// What spins: the drawing only. The trigger, on the pickup itself, is round about the spin axis
    /// and stays put, so the physics world never has to move it (each move re-files it there).
    /// A pickup without a drawing child spins whole.
    /// </summary>
    public static Transform Desenho(Transform pickup) => pickup.Find(NomeDesenho) ?? pickup;

    public static void Girar(Transform t, bool girar, int speed)
    {
        float graus = CoursePlacement.SpinDegrees(girar, speed, Time.FixedDeltaTime);
        if (graus != 0f) t.Rotate(new Vector3(0f, graus, 0f));
    }

    /// <summary>The truck's colliders carry the tag; a collider on a child of the truck's body counts through its body too.</summary>
    public static bool EhCaminhao(Collider other) =>
        other.GameObject.CompareTag("Caminhao") || other.attachedRigidbody?.GameObject.CompareTag("Caminhao") == true;
}
