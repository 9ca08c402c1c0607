using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Vehicle;

namespace Ferrovane.Content;

/// <summary>
/// The truck catalogue's templates. Each name is the prefix of that truck's saved keys (ownership,
/// upgrade levels, paint), so a name must never change once shipped.
/// </summary>
public static class Caminhoes
{
    public const string FerrovaneFH = "Ferrovane FH";

    /// <summary>The truck templates in catalogue order.</summary>
    public static IReadOnlyList<Template> Lista { get; } = [new Template(FerrovaneFH, ConstruirFH)];

    /// <summary>The names of <see cref="Lista"/>, in the same order.</summary>
    public static IReadOnlyList<string> Nomes { get; } = [FerrovaneFH];

    // Layout of the FH, in metres from the root (on the ground under the truck's middle, facing +Z).
    public const float RaioRoda = 0.52f;
    public const float LarguraRoda = 0.46f;
    public const float Bitola = 1.02f;            // half the track: wheel centres at X = ±Bitola
    public const float EixoDianteiro = 2.2f;
    public const float EixoTraseiro1 = -1.25f;
    public const float EixoTraseiro2 = -2.65f;
    public const float CursoSuspensao = 0.3f;
    public const float AlturaMontagem = 0.68f;     // wheel mount: the wheel centre hangs half the travel below it
    /// <summary>Truck tyres on asphalt: the drag is this share of each wheel's load.</summary>
    public const float ResistenciaRolamento = 0.008f;
    /// <summary>Engine and gearbox drag on each driven wheel while no drive torque is given, N·m.</summary>
    public const float ArrastoTransmissao = 2500f;
    public static readonly Vector3 PosicaoEngate = new(0f, 1.45f, -1.85f);
    public static readonly Vector3 BocaEscape = new(-1.05f, 4.05f, 1.35f); // top of the exhaust stack

    private static readonly Color Pintura = Color.White; // the paint is the material's colour
    private static readonly Color Cromo = new(0.78f, 0.8f, 0.83f);
    private static readonly Color Chassi = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Pneu = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Cubo = new(0.62f, 0.63f, 0.66f);
    private static readonly Color Ambar = new(1f, 0.62f, 0.08f);
    private static readonly Color Lanterna = new(0.85f, 0.08f, 0.06f);
    private static readonly Color Vidro = new(0.16f, 0.22f, 0.3f);
    private static readonly Color Farol = new(1f, 0.97f, 0.85f);

    /// <summary>The body colour of a fresh truck before a paint job.</summary>
    public static readonly Color PinturaPadrao = new(0.82f, 0.14f, 0.1f);

    private static Mesh? _cabine, _detalhes, _roda;
    private static Material? _materialDetalhes, _materialRoda;

    private static Mesh Cabine => _cabine ??= MalhaCabine();
    private static Mesh Detalhes => _detalhes ??= MalhaDetalhes();
    private static Mesh Roda => _roda ??= new MeshBuilder().AddWheel(Vector3.Zero, RaioRoda, LarguraRoda, Pneu, Cubo, 16).Build("roda FH");
    private static Material MaterialDetalhes => _materialDetalhes ??= new Material("FH detalhes");
    private static Material MaterialRoda => _materialRoda ??= new Material("FH rodas");

    private static GameObject ConstruirFH()
    {
        var root = new GameObject(FerrovaneFH) { Tag = "Caminhao" };

        // The paint shop recolours this material, so each truck has its own.
        var pintura = new Material("FH pintura") { Color = PinturaPadrao };
        var carroceria = new GameObject("Carroceria", root.Transform) { Tag = "Caminhao" };
        MeshRenderer.Add(carroceria, Cabine, pintura);
        var detalhes = new GameObject("Detalhes", root.Transform) { Tag = "Caminhao" };
        MeshRenderer.Add(detalhes, Detalhes, MaterialDetalhes);

        // Solid shapes: the cab and the chassis with its tanks. None reaches down to the wheels' rays.
        Caixa(root, "ColisorCabine", new Vector3(0f, 2.32f, 2.38f), new Vector3(2.46f, 2.5f, 1.9f));
        // Behind the fifth wheel the chassis collider sits low, so a trailer pitched over a crest or a
        // dip swings above it instead of levering the truck's rear axles off the road.
        // The frame's collider stops short of the fifth wheel: the trailer's bed reaches over it there
        // and must not strike it when truck and trailer pitch apart over a crest or at a ramp's foot.
        Caixa(root, "ColisorChassi", new Vector3(0f, 1.0f, 1.25f), new Vector3(1.9f, 0.5f, 3.5f));
        Caixa(root, "ColisorChassiTraseiro", new Vector3(0f, 0.82f, -2.45f), new Vector3(1.9f, 0.36f, 2.3f));

        // The hitch volume over the fifth wheel; the trailer's kingpin volume meets it.
        var engate = new GameObject("EngateCaminhao", root.Transform) { Tag = "EngateCaminhao" };
        engate.Transform.LocalPosition = PosicaoEngate;
        engate.AddComponent<BoxCollider>(c => { c.size = new Vector3(1.2f, 0.6f, 1.4f); c.IsTrigger = true; });

        var centro = new GameObject("CentroMassa", root.Transform);
        centro.Transform.LocalPosition = new Vector3(0f, 1.0f, 0.25f);

        var rodas = new List<WheelCollider>();
        var malhas = new List<GameObject>();
        var torque = new List<bool>();
        float[] eixos = [EixoDianteiro, EixoTraseiro1, EixoTraseiro2];
        foreach (float z in eixos)
        {
            foreach (float lado in (ReadOnlySpan<float>)[-1f, 1f])
            {
                string nome = (z == EixoDianteiro ? "Dianteira" : z == EixoTraseiro1 ? "Traseira1" : "Traseira2") + (lado < 0 ? "E" : "D");
                var montagem = new GameObject("Roda" + nome, root.Transform);
                montagem.Transform.LocalPosition = new Vector3(lado * Bitola, AlturaMontagem, z);
                bool motriz = z != EixoDianteiro;
                rodas.Add(montagem.AddComponent<WheelCollider>(w =>
                {
                    w.radius = RaioRoda;
                    w.mass = 60f;
                    w.rollingResistance = ResistenciaRolamento;
                    // Engine braking off the throttle: a released rig slows by about 0.8 m/s² (single
                    // trailer) instead of rolling on for tens of seconds.
                    if (motriz) w.drivelineDrag = ArrastoTransmissao;
                    w.suspensionDistance = CursoSuspensao;
                    w.suspensionSpring = new JointSpring(180000f, 18000f, 0.5f);
                }));
                Efeitos.Roda(montagem);
                var malha = new GameObject("Malha" + nome, root.Transform);
                malha.Transform.LocalPosition = new Vector3(lado * Bitola, AlturaMontagem - CursoSuspensao * 0.5f, z);
                MeshRenderer.Add(malha, Roda, MaterialRoda);
                malhas.Add(malha);
                torque.Add(motriz);
            }
        }

        var corpo = root.AddComponent<Rigidbody>(r =>
        {
            r.mass = 8000f;
            // Rolling and air resistance: enough that the small push a driven wheel keeps at the
            // speed limit cannot carry the truck past it.
            r.drag = 0.07f;
        });

        root.AddComponent<Truck>(t =>
        {
            t._combustivel = 100f;
            t._torque = 1_000_000;
            t._turboMultiplicador = 1.8f;
            t._freioTorque = 14000;
            t._rodasTorque = torque;
            t._velocidadeLimite = 60;
            t._velocidadeLimiteUpgrade = 20;
            t._molaPadrao = 180000;
            t._amortecedorPadrao = 18000;
            t._atritoPadrao = 1f;
            t._alturaSuspPadrao = 0.5f;
            t._intensidadeUpgrade = 300;
            t._itensidadeUpgradeMola = 1;
            t._itensidadeUpgradeAmortecedor = 1;
            t._rodas = rodas;
            t._MeshRodas = malhas;
            t._suspensaoDianteira = [rodas[0], rodas[1]];
            t._suspensaoTraseira = [rodas[2], rodas[3], rodas[4], rodas[5]];
            t._centerMass = centro.Transform;
            t._corpo = corpo;
        });
        Efeitos.Escape(root, BocaEscape);
        Efeitos.Motor(root);
        return root;
    }

    private static void Caixa(GameObject root, string nome, Vector3 centro, Vector3 tamanho)
    {
        var go = new GameObject(nome, root.Transform) { Tag = "Caminhao" };
        go.Transform.LocalPosition = centro;
        go.AddComponent<BoxCollider>(c => c.size = tamanho);
    }

    /// <summary>The painted shell: cab, roof fairing, side skirts and mudguards.</summary>
    private static Mesh MalhaCabine()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 2.2f, 2.4f), new Vector3(2.44f, 2.2f, 1.8f), Pintura, 0.14f);           // cab
        b.AddBox(new Vector3(0f, 3.55f, 2.25f), new Vector3(2.3f, 0.5f, 1.5f), Pintura, 0.18f);           // roof fairing
        b.AddBox(new Vector3(0f, 1.05f, 2.5f), new Vector3(2.5f, 0.3f, 1.7f), Pintura, 0.06f);            // bumper band
        foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
        {
            b.AddBox(new Vector3(x * 1.02f, 1.25f, EixoDianteiro), new Vector3(0.56f, 0.12f, 1.25f), Pintura, 0.04f); // front mudguard
            b.AddBox(new Vector3(x * 1.02f, 1.25f, (EixoTraseiro1 + EixoTraseiro2) * 0.5f), new Vector3(0.56f, 0.1f, 2.8f), Pintura, 0.03f); // rear mudguard
            b.AddBox(new Vector3(x * 1.06f, 0.95f, 0.55f), new Vector3(0.1f, 0.45f, 1.5f), Pintura, 0.03f);   // side skirt
        }
        return b.Build("cabine FH");
    }

    /// <summary>Everything not painted: chassis, glass, grille, lamps, tanks, exhaust, fifth wheel.</summary>
    private static Mesh MalhaDetalhes()
    {
        var b = new MeshBuilder();
        foreach (float x in (ReadOnlySpan<float>)[-0.45f, 0.45f])
            b.AddBox(new Vector3(x, 0.95f, -0.35f), new Vector3(0.16f, 0.3f, 6.5f), Chassi);               // frame rails
        b.AddBox(new Vector3(0f, 1.17f, PosicaoEngate.Z), new Vector3(1.1f, 0.1f, 1.1f), Chassi, 0.04f);   // fifth-wheel plate
        b.AddBox(new Vector3(0f, 1.25f, PosicaoEngate.Z), new Vector3(0.9f, 0.06f, 0.9f), Cubo, 0.03f);
        b.AddBox(new Vector3(0f, 2.75f, 3.31f), new Vector3(2.1f, 0.85f, 0.04f), Vidro);                    // windscreen
        foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
            b.AddBox(new Vector3(x * 1.23f, 2.75f, 2.55f), new Vector3(0.04f, 0.7f, 1.0f), Vidro);          // side windows
        b.AddBox(new Vector3(0f, 1.85f, 3.32f), new Vector3(1.5f, 0.8f, 0.06f), Cromo, 0.03f);              // grille
        for (int k = 0; k < 4; k++)
            b.AddBox(new Vector3(0f, 1.55f + k * 0.2f, 3.36f), new Vector3(1.4f, 0.05f, 0.04f), Chassi);    // grille slats
        foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
        {
            b.AddBox(new Vector3(x * 0.95f, 1.45f, 3.33f), new Vector3(0.38f, 0.2f, 0.06f), Farol, 0.02f);  // headlamp
            b.AddBox(new Vector3(x * 1.2f, 1.45f, 3.3f), new Vector3(0.1f, 0.16f, 0.08f), Ambar);          // indicator
            b.AddBox(new Vector3(x * 0.6f, 3.84f, 2.9f), new Vector3(0.12f, 0.08f, 0.08f), Ambar);         // roof marker
            b.AddBox(new Vector3(x * 1.3f, 2.65f, 3.2f), new Vector3(0.06f, 0.5f, 0.22f), Cromo);          // mirror
            b.AddBox(new Vector3(x * 0.8f, 1.15f, -3.6f), new Vector3(0.3f, 0.16f, 0.06f), Lanterna);      // tail lamp
            b.AddBox(new Vector3(x * 0.45f, 1.15f, -3.6f), new Vector3(0.14f, 0.16f, 0.06f), Ambar);
            b.AddCylinder(new Vector3(x * 0.86f, 0.95f, 0.6f), Vector3.UnitZ, 0.3f, 1.2f, Cromo, 12);     // tanks
        }
        b.AddCylinder(new Vector3(-1.05f, 2.9f, 1.35f), Vector3.UnitY, 0.09f, 2.2f, Cromo, 8);            // exhaust stack
        b.AddBox(new Vector3(0f, 1.55f, 1.3f), new Vector3(1.6f, 0.9f, 0.2f), Chassi, 0.04f);              // back of the cab frame
        return b.Build("detalhes FH");
    }
}
