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
public static partial class Caminhoes
{
    public const string FerrovaneFH = "Ferrovane FH";

    /// <summary>
    /// What makes one truck: its shape (cab over the engine or a long nose, two or three axles, where
    /// the rear tandem's axles sit), its default colour and its drive values.
    /// </summary>
    public sealed record Modelo(
        string Nome,
        bool CabineAvancada,
        int Eixos,
        Color Cor,
        int Torque,
        int VelocidadeLimite,
        int VelocidadeLimiteUpgrade,
        int FreioTorque,
        int Mola,
        int Amortecedor,
        float Atrito,
        float Massa,
        float Traseiro1 = EixoTraseiro1,
        float Traseiro2 = EixoTraseiro2);

    /// <summary>The catalogue's trucks, cheapest first. The first keeps its name: it keys existing saves.</summary>
    public static IReadOnlyList<Modelo> Modelos { get; } =
    [
        new(FerrovaneFH, true, 3, new Color(0.82f, 0.14f, 0.1f), 1_000_000, 60, 20, 14000, 180000, 18000, 1f, 8000f),
        // A short tandem under the fifth wheel: on one rear axle the kingpin's load rode on two wheels, and
        // no spring or damper setting kept a loaded trailer from shaking its cargo off on the hills.
        new("Ferrovane Rota", true, 3, new Color(0.14f, 0.36f, 0.74f), 1_100_000, 64, 20, 15000, 190000, 19500, 1.05f, 7400f, -1.4f, -2.5f),
        new("Ferrovane Bandeirante", false, 3, new Color(0.1f, 0.45f, 0.22f), 1_250_000, 68, 22, 17000, 200000, 20000, 1.1f, 8600f),
        new("Ferrovane Serra", false, 3, new Color(0.95f, 0.7f, 0.1f), 1_400_000, 74, 22, 19000, 185000, 19000, 1.15f, 7600f),
        new("Ferrovane Atlas", true, 3, new Color(0.16f, 0.17f, 0.2f), 1_650_000, 80, 24, 23000, 220000, 22000, 1.2f, 9000f),
    ];

    /// <summary>The truck templates in catalogue order.</summary>
    public static IReadOnlyList<Template> Lista { get; } = [.. Modelos.Select(m => new Template(m.Nome, () => Construir(m)))];

    /// <summary>The names of <see cref="Lista"/>, in the same order.</summary>
    public static IReadOnlyList<string> Nomes { get; } = [.. Modelos.Select(m => m.Nome)];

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

    // A long-nose truck's cab sits this far back, its bonnet ahead of it; the hitch stays where the FH has it.
    private const float RecuoCabine = 0.9f;
    private const float EixoDianteiroBicudo = 3.1f;

    private static readonly Color Pintura = Color.White; // the paint is the material's colour
    private static readonly Color Cromo = new(0.78f, 0.8f, 0.83f);
    private static readonly Color Chassi = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Pneu = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Cubo = new(0.62f, 0.63f, 0.66f);
    private static readonly Color Ambar = new(1f, 0.62f, 0.08f);
    private static readonly Color Lanterna = new(0.85f, 0.08f, 0.06f);
    private static readonly Color Vidro = new(0.16f, 0.22f, 0.3f);
    private static readonly Color Farol = new(1f, 0.97f, 0.85f);

    /// <summary>The body colour of a fresh FH before a paint job.</summary>
    public static readonly Color PinturaPadrao = new(0.82f, 0.14f, 0.1f);

    private static readonly Dictionary<string, (Mesh cabine, Mesh detalhes)> Malhas = [];
    private static Mesh? _roda;
    private static Material? _materialDetalhes, _materialRoda;

    private static Mesh Roda => _roda ??= new MeshBuilder().AddWheel(Vector3.Zero, RaioRoda, LarguraRoda, Pneu, Cubo, 16).Build("roda FH");
    private static Material MaterialDetalhes => _materialDetalhes ??= new Material("FH detalhes");
    private static Material MaterialRoda => _materialRoda ??= new Material("FH rodas");

    private static float Dianteiro(Modelo m) => m.CabineAvancada ? EixoDianteiro : EixoDianteiroBicudo;

    private static float[] Eixos(Modelo m) => m.Eixos == 2
        ? [Dianteiro(m), (EixoTraseiro1 + EixoTraseiro2) * 0.5f]
        : [Dianteiro(m), m.Traseiro1, m.Traseiro2];

    private static GameObject Construir(Modelo m)
    {
        var root = new GameObject(m.Nome) { Tag = "Caminhao" };
        if (!Malhas.TryGetValue(m.Nome, out var malhas)) Malhas[m.Nome] = malhas = (MalhaCabine(m), MalhaDetalhes(m));

        // The paint shop recolours this material, so each truck has its own.
        var pintura = new Material(m.Nome + " pintura") { Color = m.Cor };
        var carroceria = new GameObject("Carroceria", root.Transform) { Tag = "Caminhao" };
        MeshRenderer.Add(carroceria, malhas.cabine, pintura);
        var detalhes = new GameObject("Detalhes", root.Transform) { Tag = "Caminhao" };
        MeshRenderer.Add(detalhes, malhas.detalhes, MaterialDetalhes);

        // Solid shapes: the cab and the chassis with its tanks. None reaches down to the wheels' rays.
        float recuo = m.CabineAvancada ? 0f : RecuoCabine;
        Caixa(root, "ColisorCabine", new Vector3(0f, 2.32f, 2.38f - recuo), new Vector3(2.46f, 2.5f, 1.9f));
        if (!m.CabineAvancada) Caixa(root, "ColisorCapo", new Vector3(0f, 1.7f, 3.25f), new Vector3(2.2f, 1.1f, 1.8f));
        // Behind the fifth wheel the chassis collider sits low, so a trailer pitched over a crest or a
        // dip swings above it instead of levering the truck's rear axles off the road.
        // The frame's collider stops short of the fifth wheel: the trailer's bed reaches over it there
        // and must not strike it when truck and trailer pitch apart over a crest or at a ramp's foot.
        if (m.CabineAvancada) Caixa(root, "ColisorChassi", new Vector3(0f, 1.0f, 1.25f), new Vector3(1.9f, 0.5f, 3.5f));
        else Caixa(root, "ColisorChassi", new Vector3(0f, 1.0f, 1.75f), new Vector3(1.9f, 0.5f, 4.5f));
        Caixa(root, "ColisorChassiTraseiro", new Vector3(0f, 0.82f, -2.45f), new Vector3(1.9f, 0.36f, 2.3f));

        // The hitch volume over the fifth wheel; the trailer's kingpin volume meets it.
        var engate = new GameObject("EngateCaminhao", root.Transform) { Tag = "EngateCaminhao" };
        engate.Transform.LocalPosition = PosicaoEngate;
        engate.AddComponent<BoxCollider>(c => { c.size = new Vector3(1.2f, 0.6f, 1.4f); c.IsTrigger = true; });

        var centro = new GameObject("CentroMassa", root.Transform);
        centro.Transform.LocalPosition = new Vector3(0f, 1.0f, m.CabineAvancada ? 0.25f : 0.45f);

        var rodas = new List<WheelCollider>();
        var malhasRodas = new List<GameObject>();
        var torque = new List<bool>();
        float[] eixos = Eixos(m);
        for (int e = 0; e < eixos.Length; e++)
        {
            float z = eixos[e];
            foreach (float lado in (ReadOnlySpan<float>)[-1f, 1f])
            {
                string nome = (e == 0 ? "Dianteira" : "Traseira" + e) + (lado < 0 ? "E" : "D");
                var montagem = new GameObject("Roda" + nome, root.Transform);
                montagem.Transform.LocalPosition = new Vector3(lado * Bitola, AlturaMontagem, z);
                bool motriz = e != 0;
                rodas.Add(montagem.AddComponent<WheelCollider>(w =>
                {
                    w.radius = RaioRoda;
                    w.mass = 60f;
                    w.rollingResistance = ResistenciaRolamento;
                    // Engine braking off the throttle: a released rig slows by about 0.8 m/s² (single
                    // trailer) instead of rolling on for tens of seconds.
                    if (motriz) w.drivelineDrag = ArrastoTransmissao;
                    w.suspensionDistance = CursoSuspensao;
                    w.suspensionSpring = new JointSpring(m.Mola, m.Amortecedor, 0.5f);
                }));
                Efeitos.Roda(montagem);
                var malha = new GameObject("Malha" + nome, root.Transform);
                malha.Transform.LocalPosition = new Vector3(lado * Bitola, AlturaMontagem - CursoSuspensao * 0.5f, z);
                MeshRenderer.Add(malha, Roda, MaterialRoda);
                malhasRodas.Add(malha);
                torque.Add(motriz);
            }
        }

        var corpo = root.AddComponent<Rigidbody>(r =>
        {
            r.mass = m.Massa;
            // Rolling and air resistance: enough that the small push a driven wheel keeps at the
            // speed limit cannot carry the truck past it.
            r.drag = 0.07f;
        });

        root.AddComponent<Truck>(t =>
        {
            t._combustivel = 100f;
            t._torque = m.Torque;
            t._turboMultiplicador = 1.8f;
            t._freioTorque = m.FreioTorque;
            t._rodasTorque = torque;
            t._velocidadeLimite = m.VelocidadeLimite;
            t._velocidadeLimiteUpgrade = m.VelocidadeLimiteUpgrade;
            t._molaPadrao = m.Mola;
            t._amortecedorPadrao = m.Amortecedor;
            t._atritoPadrao = m.Atrito;
            t._alturaSuspPadrao = 0.5f;
            t._intensidadeUpgrade = 300;
            t._itensidadeUpgradeMola = 1;
            t._itensidadeUpgradeAmortecedor = 1;
            t._rodas = rodas;
            t._MeshRodas = malhasRodas;
            t._suspensaoDianteira = [rodas[0], rodas[1]];
            t._suspensaoTraseira = [.. rodas.Skip(2)];
            t._centerMass = centro.Transform;
            t._corpo = corpo;
        });
        root.AddComponent<Garage.CoresAdesivos>(c =>
        {
            c._pintura = pintura;
            c._corPadrão = m.Cor;
            c._quantidade = Garagem.Current.Pinturas.Count;
            c._adesivo = Adesivos.Para(m);
        });
        Efeitos.Escape(root, BocaEscape - new Vector3(0f, 0f, recuo));
        Efeitos.Motor(root);
        return root;
    }

    private static void Caixa(GameObject root, string nome, Vector3 centro, Vector3 tamanho)
    {
        var go = new GameObject(nome, root.Transform) { Tag = "Caminhao" };
        go.Transform.LocalPosition = centro;
        go.AddComponent<BoxCollider>(c => c.size = tamanho);
    }

    /// <summary>The painted shell: cab, roof fairing (bonnet on a long nose), side skirts and mudguards.</summary>
    private static Mesh MalhaCabine(Modelo m)
    {
        var b = new MeshBuilder();
        float r = m.CabineAvancada ? 0f : RecuoCabine;
        float frente = Dianteiro(m);
        b.AddBox(new Vector3(0f, 2.2f, 2.4f - r), new Vector3(2.44f, 2.2f, 1.8f), Pintura, 0.14f);           // cab
        if (m.CabineAvancada)
            b.AddBox(new Vector3(0f, 3.55f, 2.25f), new Vector3(2.3f, 0.5f, 1.5f), Pintura, 0.18f);           // roof fairing
        else
        {
            b.AddBox(new Vector3(0f, 1.7f, 3.25f), new Vector3(2.1f, 1.1f, 1.8f), Pintura, 0.2f);              // bonnet
            b.AddBox(new Vector3(0f, 3.42f, 1.4f), new Vector3(2.2f, 0.3f, 1.4f), Pintura, 0.12f);             // low roof visor
        }
        b.AddBox(new Vector3(0f, 1.05f, m.CabineAvancada ? 2.5f : 3.5f), new Vector3(2.5f, 0.3f, 1.7f), Pintura, 0.06f); // bumper band
        float traseiro = m.Eixos == 2 ? (EixoTraseiro1 + EixoTraseiro2) * 0.5f : (m.Traseiro1 + m.Traseiro2) * 0.5f;
        // The tandem's mudguard spans both wheels: as long as the FH's, less what a shorter tandem saves.
        float comprimento = m.Eixos == 2 ? 1.5f : 2.8f - ((EixoTraseiro1 - EixoTraseiro2) - (m.Traseiro1 - m.Traseiro2));
        foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
        {
            b.AddBox(new Vector3(x * 1.02f, 1.25f, frente), new Vector3(0.56f, 0.12f, 1.25f), Pintura, 0.04f); // front mudguard
            b.AddBox(new Vector3(x * 1.02f, 1.25f, traseiro), new Vector3(0.56f, 0.1f, comprimento), Pintura, 0.03f); // rear mudguard
            b.AddBox(new Vector3(x * 1.06f, 0.95f, 0.55f), new Vector3(0.1f, 0.45f, 1.5f), Pintura, 0.03f);   // side skirt
        }
        return b.Build("cabine " + m.Nome);
    }

    /// <summary>Everything not painted: chassis, glass, grille, lamps, tanks, exhaust, fifth wheel.</summary>
    private static Mesh MalhaDetalhes(Modelo m)
    {
        var b = new MeshBuilder();
        float r = m.CabineAvancada ? 0f : RecuoCabine;
        // A long nose carries its grille and lamps at the front of the bonnet.
        float f = m.CabineAvancada ? 0f : 0.82f;
        foreach (float x in (ReadOnlySpan<float>)[-0.45f, 0.45f])
            b.AddBox(new Vector3(x, 0.95f, -0.35f + f * 0.5f), new Vector3(0.16f, 0.3f, 6.5f + f), Chassi);               // frame rails
        b.AddBox(new Vector3(0f, 1.17f, PosicaoEngate.Z), new Vector3(1.1f, 0.1f, 1.1f), Chassi, 0.04f);   // fifth-wheel plate
        b.AddBox(new Vector3(0f, 1.25f, PosicaoEngate.Z), new Vector3(0.9f, 0.06f, 0.9f), Cubo, 0.03f);
        b.AddBox(new Vector3(0f, 2.75f, 3.31f - r), new Vector3(2.1f, 0.85f, 0.04f), Vidro);                    // windscreen
        foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
            b.AddBox(new Vector3(x * 1.23f, 2.75f, 2.55f - r), new Vector3(0.04f, 0.7f, 1.0f), Vidro);          // side windows
        b.AddBox(new Vector3(0f, 1.85f - f * 0.2f, 3.32f + f), new Vector3(1.5f, 0.8f, 0.06f), Cromo, 0.03f);              // grille
        for (int k = 0; k < 4; k++)
            b.AddBox(new Vector3(0f, 1.55f - f * 0.2f + k * 0.2f, 3.36f + f), new Vector3(1.4f, 0.05f, 0.04f), Chassi);    // grille slats
        foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
        {
            b.AddBox(new Vector3(x * 0.95f, 1.45f, 3.33f + f), new Vector3(0.38f, 0.2f, 0.06f), Farol, 0.02f);  // headlamp
            b.AddBox(new Vector3(x * 1.2f, 1.45f, 3.3f + f), new Vector3(0.1f, 0.16f, 0.08f), Ambar);          // indicator
            b.AddBox(new Vector3(x * 0.6f, m.CabineAvancada ? 3.84f : 3.6f, 2.9f - r), new Vector3(0.12f, 0.08f, 0.08f), Ambar);         // roof marker
            b.AddBox(new Vector3(x * 1.3f, 2.65f, 3.2f - r), new Vector3(0.06f, 0.5f, 0.22f), Cromo);          // mirror
            b.AddBox(new Vector3(x * 0.8f, 1.15f, -3.6f), new Vector3(0.3f, 0.16f, 0.06f), Lanterna);      // tail lamp
            b.AddBox(new Vector3(x * 0.45f, 1.15f, -3.6f), new Vector3(0.14f, 0.16f, 0.06f), Ambar);
            b.AddCylinder(new Vector3(x * 0.86f, 0.95f, 0.6f), Vector3.UnitZ, 0.3f, 1.2f, Cromo, 12);     // tanks
        }
        b.AddCylinder(new Vector3(-1.05f, 2.9f, 1.35f - r), Vector3.UnitY, 0.09f, 2.2f, Cromo, 8);
        if (!m.CabineAvancada) b.AddCylinder(new Vector3(1.05f, 2.9f, 1.35f - r), Vector3.UnitY, 0.09f, 2.2f, Cromo, 8);            // exhaust stack
        b.AddBox(new Vector3(0f, 1.55f, 1.3f - r), new Vector3(1.6f, 0.9f, 0.2f), Chassi, 0.04f);              // back of the cab frame
        return b.Build("detalhes " + m.Nome);
    }
}
