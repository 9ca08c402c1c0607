using System.Numerics;
using Ferrovane.Course;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Content;

public static partial class Blocos
{
    // ------------------------------------------------------------------ pickups

    private static readonly Material BrilhoPickup = new("pickup") { Color = Color.White, Emission = 0.35f };
    private static Mesh? _malhaGalao, _malhaSaco;

    /// <summary>
    /// A pickup's trigger: generous, so the truck's body passes through it whatever its height. It is
    /// the upright cylinder a 3 m cube sweeps as it turns (radius half its diagonal), so it stays still
    /// while only the drawing spins: the trigger never has to move in the physics world.
    /// </summary>
    public const float AlturaPickup = 3f;
    public static readonly float RaioPickup = 1.5f * MathF.Sqrt(2f);

    /// <summary>The red fuel can, with its trigger.</summary>
    public static Template Galao { get; } = new("galao", () =>
    {
        var root = new GameObject("Galao");
        root.AddComponent<Combustivel>(c => { c._distanciaDoChao = 1.2f; c._girar = true; c._speed = 90; });
        Gatilho(root);
        MeshRenderer.Add(Desenho(root), MalhaGalao(), BrilhoPickup);
        return root;
    });

    /// <summary>The green money bag worth <paramref name="valor"/>, with its trigger.</summary>
    public static Template SacoDeDinheiro(int valor) => new($"dinheiro {valor}", () =>
    {
        var root = new GameObject("Dinheiro");
        root.AddComponent<Dinheiro>(d => { d._distanciaDoChao = 1.2f; d._girar = true; d._speed = 90; d._valorMoedas = valor; });
        Gatilho(root);
        MeshRenderer.Add(Desenho(root), MalhaSaco(), BrilhoPickup);
        return root;
    });

    private static void Gatilho(GameObject root)
    {
        var t = root.AddComponent<CylinderCollider>();
        t.radius = RaioPickup;
        t.height = AlturaPickup;
        t.IsTrigger = true;
    }

    /// <summary>The child that carries the drawing, the part that spins (<see cref="Pickup.Desenho"/>).</summary>
    private static GameObject Desenho(GameObject root)
    {
        var d = new GameObject(Pickup.NomeDesenho);
        d.Transform.SetParent(root.Transform, false);
        return d;
    }

    private static Mesh MalhaGalao()
    {
        lock (Trava)
        {
            if (_malhaGalao is not null) return _malhaGalao;
            var vermelho = new Color(0.86f, 0.1f, 0.08f);
            var amarelo = new Color(0.98f, 0.82f, 0.15f);
            var mb = new MeshBuilder();
            mb.AddBox(new Vector3(0, -0.1f, 0), new Vector3(0.9f, 1.1f, 0.45f), vermelho, 0.1f);
            mb.AddBox(new Vector3(-0.12f, 0.55f, 0), new Vector3(0.45f, 0.12f, 0.18f), vermelho * 0.85f, 0.03f);
            mb.AddCylinder(new Vector3(0.28f, 0.55f, 0), Vector3.UnitY, 0.1f, 0.22f, amarelo, 8);
            mb.AddBox(new Vector3(0, -0.1f, 0.235f), new Vector3(0.5f, 0.5f, 0.02f), amarelo);
            _malhaGalao = mb.Build("galao");
            _malhaGalao.RecalculateBounds();
            return _malhaGalao;
        }
    }

    private static Mesh MalhaSaco()
    {
        lock (Trava)
        {
            if (_malhaSaco is not null) return _malhaSaco;
            var verde = new Color(0.2f, 0.66f, 0.26f);
            var ouro = new Color(0.98f, 0.8f, 0.2f);
            var mb = new MeshBuilder();
            mb.AddSphere(new Vector3(0, -0.15f, 0), 0.55f, verde, 4, 8, 0.08f, 3);
            mb.AddCylinder(new Vector3(0, 0.42f, 0), Vector3.UnitY, 0.16f, 0.2f, verde * 0.8f, 6);
            mb.AddCone(new Vector3(0, 0.5f, 0), 0.3f, 0.28f, verde, 6);
            mb.AddCylinder(new Vector3(0, -0.1f, 0.52f), Vector3.UnitZ, 0.22f, 0.06f, ouro, 10);
            _malhaSaco = mb.Build("dinheiro");
            _malhaSaco.RecalculateBounds();
            return _malhaSaco;
        }
    }
}
