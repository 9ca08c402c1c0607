using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Trailer;

namespace Ferrovane.Content;

/// <summary>
/// The trailer templates: the flatbed semi-trailer, the front trailer of a B-double (with the rear
/// hitch) and the long trailer for the wind-turbine blade. The origin of each is on the ground under
/// the middle of the bed, facing +Z with the kingpin at the front.
/// </summary>
public static class Reboques
{
    /// <summary>Kingpin height over the ground: the truck's fifth wheel meets it there.</summary>
    public const float AlturaEngate = 1.32f;

    /// <summary>Underside and top of the bed: clear of the truck's chassis behind the fifth wheel.</summary>
    public const float BaseLeito = 1.37f;
    public const float TopoLeito = 1.62f;

    public const float RaioRoda = 0.5f;

    /// <summary>
    /// Brake torque of each trailer wheel while the brake key is held: the key stops a coupled rig
    /// from walking pace in well under a second, and a single rig from 60 km/h in about 5 s.
    /// </summary>
    public const int FreioTorque = 5000;
    public const float CursoSuspensao = 0.3f;
    public const float Bitola = 0.95f;

    private static readonly Color Aco = new(0.56f, 0.58f, 0.62f);
    private static readonly Color AcoEscuro = new(0.2f, 0.21f, 0.23f);
    private static readonly Color Vermelho = new(0.82f, 0.1f, 0.08f);
    private static readonly Color Branco = new(0.95f, 0.95f, 0.93f);
    private static readonly Color Amarelo = new(0.97f, 0.76f, 0.08f);
    private static readonly Color Pneu = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Cubo = new(0.62f, 0.63f, 0.66f);
    private static readonly Color Ambar = new(1f, 0.6f, 0.05f);

    private static readonly Material Pintura = new("reboque");
    private static readonly Material Brilho = new("seta reboque") { Emission = 0.8f };

    private static readonly Lazy<Mesh> MalhaRoda = new(() =>
        new MeshBuilder().AddWheel(Vector3.Zero, RaioRoda, 0.55f, Pneu, Cubo).Build("roda reboque"));

    private static readonly Lazy<Mesh> MalhaSeta = new(() =>
    {
        var verde = new Color(0.25f, 1f, 0.35f);
        var b = new MeshBuilder().AddBox(new Vector3(0f, 0.7f, 0f), new Vector3(0.22f, 0.8f, 0.22f), verde);
        // The head points down at the kingpin.
        b.Transform = Matrix4x4.CreateRotationZ(MathF.PI) * Matrix4x4.CreateTranslation(0f, 0.3f, 0f);
        b.AddCone(Vector3.Zero, 0.45f, 0.6f, verde, 8);
        return b.Build("seta");
    });

    /// <summary>The shape of one trailer kind; every number is in the trailer's own space.</summary>
    private sealed record Forma(
        string Nome,
        float Frente,
        float Traseira,
        float InicioLeitoAlto,     // the bed is full height from here to the front; a low deck behind (B-double only)
        float Engate,
        float[] Eixos,
        float Macaco,
        float Massa,
        float CargaTipica,         // kg of cargo the springs are preloaded for
        Vector3 CentroMassa,
        float[] Vagas,
        int[] CargaPadrao,
        int ForcaRuptura,
        bool EngateTraseiro);

    // Level 0 of the fifth wheel holds a tenth of the base: 240 kN, half as much again as the kingpin's
    // peaks over crests, dips and the rough stretch with a full load at a careful speed; taking them
    // fast (or a jump off a crest) can still tear it.
    private static readonly Forma FormaSemi = new("SemiReboque", 6.5f, -6.5f, -6.5f, 5.3f, [-2.9f, -4.2f, -5.5f], 2.8f,
        6000f, 8000f, new Vector3(0f, 1.0f, 0.3f), [3.2f, -3.2f], [0, 0], 3_000_000, false);

    private static readonly Forma FormaBitrem = new("BitremDianteiro", 5.0f, -5.4f, -1.2f, 3.8f, [-2.5f, -3.7f, -4.9f], 1.6f,
        5000f, 12000f, new Vector3(0f, 1.0f, 0.2f), [3.4f, 0.3f], [3, 4], 3_000_000, true);

    private static readonly Forma FormaGigante = new("CarretaGigante", 11f, -11f, -11f, 9.8f, [-7.6f, -8.9f, -10.2f], 7.3f,
        8000f, 6000f, new Vector3(0f, 1.0f, 0.5f), [0f], [7], 3_200_000, false);

    // The self-contained rear trailer of a B-double: the flatbed's frame with three slots for short
    // pieces (under 3 m), loaded from its own four kinds, the last a spare the slots never take.
    private static readonly Forma FormaBitremTraseiro = FormaSemi with { Nome = "BitremTraseiro", Vagas = [4.0f, 0f, -4.0f], CargaPadrao = [0, 1, 0] };

    /// <summary>The cargo kinds the self-contained rear trailer carries (pipes, generator, crates, timber).</summary>
    public static readonly int[] CargasBitremTraseiro = [3, 4, 2, 5];

    /// <summary>The cargo kinds the self-contained rear trailer's slots take, in slot order.</summary>
    public static IEnumerable<int> CargaBitremTraseiro => FormaBitremTraseiro.CargaPadrao.Select(i => CargasBitremTraseiro[i]);

    /// <summary>The brake torque of the self-contained trailer's wheels, and the brake level its coupled brake uses.</summary>
    public const int FreioTorqueBitrem = 14000;
    public const int FreioUpgradeBitrem = 2;

    private static readonly Lazy<Mesh> CorpoSemi = new(() => MalhaCorpo(FormaSemi));
    private static readonly Lazy<Mesh> CorpoBitrem = new(() => MalhaCorpo(FormaBitrem));
    private static readonly Lazy<Mesh> CorpoGigante = new(() => MalhaCorpo(FormaGigante));
    // The landing-gear foot: its ray reaches the road with the trailer standing level on it.
    private const float RaioApoio = 0.15f;
    private const float CursoApoio = 0.3f;

    private static readonly Lazy<Mesh> MacacoSemi = new(MalhaMacaco);

    /// <summary>The flatbed semi-trailer (13 m, three axles, 6 t). Two slots, for pieces up to 6.2 m (or one 40 ft container in slot 0).</summary>
    public static Template SemiReboque { get; } = new("SemiReboque", () => Construir(FormaSemi, CorpoSemi.Value));

    /// <summary>
    /// The rear trailer of a B-double that runs itself (<see cref="ReboqueBitrem"/>): the flatbed's
    /// frame, three slots it fills on its own, its own wheel brake and hand brake.
    /// </summary>
    public static Template BitremTraseiro { get; } = new("BitremTraseiro", () => Construir(FormaBitremTraseiro, CorpoSemi.Value, autonomo: true));

    /// <summary>The front trailer of a B-double (10.4 m, 5 t): its rear deck carries the "EngateBitrem" hitch. Two slots for pieces up to 2.9 m, or one tank in slot 0.</summary>
    public static Template BitremDianteiro { get; } = new("BitremDianteiro", () => Construir(FormaBitrem, CorpoBitrem.Value));

    /// <summary>The long trailer (22 m, 8 t) for the wind-turbine blade: one slot in the middle.</summary>
    public static Template CarretaGigante { get; } = new("CarretaGigante", () => Construir(FormaGigante, CorpoGigante.Value));

    private static GameObject Construir(Forma f, Mesh corpo, bool autonomo = false)
    {
        var root = new GameObject(f.Nome) { Tag = CargoRules.TagSemireboque };
        MeshRenderer.Add(root, corpo, Pintura);

        // The bed the cargo is welded to; the low deck of a B-double front trailer behind it.
        float comprimentoAlto = f.Frente - f.InicioLeitoAlto;
        root.AddComponent<BoxCollider>(c =>
        {
            c.center = new Vector3(0f, (BaseLeito + TopoLeito) * 0.5f, (f.Frente + f.InicioLeitoAlto) * 0.5f);
            c.size = new Vector3(2.5f, TopoLeito - BaseLeito, comprimentoAlto);
        });
        if (f.EngateTraseiro)
        {
            var deck = new GameObject("DeckTraseiro", root.Transform) { Tag = CargoRules.TagSemireboque };
            deck.AddComponent<BoxCollider>(c =>
            {
                // Low enough that the rear trailer's bed, reaching over it ahead of the kingpin,
                // clears it when the two pitch apart over a crest or a dip.
                c.center = new Vector3(0f, 0.85f, (f.InicioLeitoAlto + f.Traseira) * 0.5f);
                c.size = new Vector3(2.3f, 0.2f, f.InicioLeitoAlto - f.Traseira);
            });
            var engateBitrem = new GameObject("EngateBitrem", root.Transform) { Tag = Reboque.TagEngateBitrem };
            engateBitrem.Transform.LocalPosition = new Vector3(0f, AlturaEngate, -3.6f);
            engateBitrem.AddComponent<BoxCollider>(c => { c.size = new Vector3(1.2f, 0.6f, 1.4f); c.IsTrigger = true; });
        }

        var body = root.AddComponent<Rigidbody>(r =>
        {
            r.mass = f.Massa;
            r.angularDrag = 0.05f;
        });

        // Kingpin and the small volume that meets the truck's hitch volume.
        var engate = new GameObject("Engate", root.Transform);
        engate.Transform.LocalPosition = new Vector3(0f, AlturaEngate, f.Engate);
        engate.AddComponent<BoxCollider>(c => { c.size = new Vector3(0.4f, 0.3f, 0.4f); c.IsTrigger = true; });

        var centro = new GameObject("CentroMassa", root.Transform);
        centro.Transform.LocalPosition = f.CentroMassa;

        // Landing gear: legs that slide up when coupled, and a foot that holds the parked trailer's
        // front up. The foot is a braked ray support rather than a collider: once the trailer is
        // coupled it is switched off, so nothing under the bed can snag on a crest (switching a
        // collider of a towed body would rebuild its shapes mid-tow).
        var macaco = new GameObject("MacacoHidraulico", root.Transform);
        macaco.Transform.LocalPosition = new Vector3(0f, 0f, f.Macaco);
        MeshRenderer.Add(macaco, MacacoSemi.Value, Pintura);
        var pe = new GameObject("PeMacaco", root.Transform);
        pe.Transform.LocalPosition = new Vector3(0f, RaioApoio + CursoApoio * 0.5f, f.Macaco);
        var apoio = pe.AddComponent<WheelCollider>(w =>
        {
            w.radius = RaioApoio;
            w.suspensionDistance = CursoApoio;
            w.suspensionSpring = new JointSpring(2500000f, 120000f, 0.5f);
            w.mass = 30f;
            w.brakeTorque = 1e6f;
            w.sprungMass = (f.Massa + f.CargaTipica) * (1f - FracaoTraseira(f));
        });

        var seta = new GameObject("Seta", root.Transform);
        seta.Transform.LocalPosition = new Vector3(0f, 3.4f, f.Engate);
        MeshRenderer.Add(seta, MalhaSeta.Value, Brilho).CastShadows = false;

        var rodas = new List<WheelCollider>();
        var malhas = new List<GameObject>();
        float sprung = (f.Massa + f.CargaTipica) * FracaoTraseira(f) / (f.Eixos.Length * 2);
        float montagem = RaioRoda + CursoSuspensao * 0.5f;
        for (int e = 0; e < f.Eixos.Length; e++)
        {
            foreach (float lado in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var m = new GameObject($"Roda{rodas.Count}", root.Transform);
                m.Transform.LocalPosition = new Vector3(lado * Bitola, montagem, f.Eixos[e]);
                rodas.Add(m.AddComponent<WheelCollider>(w =>
                {
                    w.radius = RaioRoda;
                    w.suspensionDistance = CursoSuspensao;
                    w.suspensionSpring = new JointSpring(120000f, 9000f, 0.5f);
                    w.mass = 40f;
                    w.sprungMass = sprung;
                    w.rollingResistance = Caminhoes.ResistenciaRolamento;
                }));
                Efeitos.Roda(m);
                var malha = new GameObject($"MalhaRoda{malhas.Count}", root.Transform);
                malha.Transform.LocalPosition = new Vector3(lado * Bitola, RaioRoda, f.Eixos[e]);
                MeshRenderer.Add(malha, MalhaRoda.Value, Pintura);
                malhas.Add(malha);
            }
        }

        var vagas = new List<Transform>();
        foreach (float z in f.Vagas)
        {
            var v = new GameObject($"Vaga{vagas.Count}", root.Transform);
            v.Transform.LocalPosition = new Vector3(0f, TopoLeito + 0.05f, z);
            vagas.Add(v.Transform);
        }

        if (autonomo)
        {
            root.AddComponent<ReboqueBitrem>(r =>
            {
                r._carga = [.. CargasBitremTraseiro.Select(k => Cargas.Tipos[k])];
                r._cargaID = [.. f.CargaPadrao];
                r._cargaPosition = vagas;
                r._engate = engate.Transform;
                r._breakeForce = f.ForcaRuptura;
                r._macacoHidraulico = macaco;
                r._estendido = 0f;
                r._recolhido = 0.5f;
                r._freioTorque = FreioTorqueBitrem;
                r._freioMao = true;
                r._centerMass = centro.Transform;
                r._rodas = rodas;
                r._MeshRodas = malhas;
                r._corpo = body;
                r._seta = seta;
                r._freioUpgrade = FreioUpgradeBitrem;
                r.GameObject.AddComponent<PeDeApoio>(a => { a._reboqueBitrem = r; a._apoio = apoio; });
            });
            return root;
        }

        root.AddComponent<Reboque>(r =>
        {
            r._carga = [.. Cargas.Tipos];
            r._cargaID = [.. f.CargaPadrao];
            r._quantidade = f.CargaPadrao.Length;
            r._cargaPosition = vagas;
            r._engate = engate.Transform;
            r._breakeForce = f.ForcaRuptura;
            r._freioTorque = FreioTorque;
            r._macacoHidraulico = macaco;
            r._estendido = 0f;
            r._recolhido = 0.5f;
            r._centerMass = centro.Transform;
            r._rodas = rodas;
            r._MeshRodas = malhas;
            r._corpo = body;
            r._seta = seta;
            r.GameObject.AddComponent<PeDeApoio>(a => { a._reboque = r; a._apoio = apoio; });
            r._freioMao = true;
        });
        return root;
    }

    /// <summary>Share of the weight the axles carry when the kingpin carries the rest.</summary>
    private static float FracaoTraseira(Forma f)
    {
        float eixo = f.Eixos.Average();
        return (f.Engate - f.CentroMassa.Z) / (f.Engate - eixo);
    }

    private static Mesh MalhaCorpo(Forma f)
    {
        var b = new MeshBuilder();
        float alto = f.Frente - f.InicioLeitoAlto;
        float meioAlto = (f.Frente + f.InicioLeitoAlto) * 0.5f;
        float h = TopoLeito - BaseLeito;
        // Deck plate and the two side rails.
        b.AddBox(new Vector3(0f, BaseLeito + h * 0.5f, meioAlto), new Vector3(2.5f, h, alto), Aco, 0.05f, topColor: new Color(0.5f, 0.5f, 0.53f));
        foreach (float lado in (ReadOnlySpan<float>)[-1f, 1f])
            b.AddBox(new Vector3(lado * 1.22f, BaseLeito + h * 0.5f, meioAlto), new Vector3(0.1f, h + 0.06f, alto), AcoEscuro, 0.02f);
        // Main beams under the bed, the kingpin plate and the pin.
        float fimVigas = f.EngateTraseiro ? f.InicioLeitoAlto : f.Traseira;
        foreach (float lado in (ReadOnlySpan<float>)[-1f, 1f])
            b.AddBox(new Vector3(lado * 0.5f, BaseLeito - 0.2f, (f.Frente - 0.6f + fimVigas) * 0.5f), new Vector3(0.18f, 0.4f, f.Frente - 0.6f - fimVigas), AcoEscuro);
        b.AddBox(new Vector3(0f, BaseLeito - 0.03f, f.Engate), new Vector3(1.3f, 0.06f, 1.3f), AcoEscuro);
        b.AddCylinder(new Vector3(0f, AlturaEngate + 0.01f, f.Engate), Vector3.UnitY, 0.08f, 0.1f, Cubo, 8);
        if (f.EngateTraseiro)
        {
            float meioBaixo = (f.InicioLeitoAlto + f.Traseira) * 0.5f;
            b.AddBox(new Vector3(0f, 0.85f, meioBaixo), new Vector3(2.3f, 0.2f, f.InicioLeitoAlto - f.Traseira), Aco, 0.04f);
            b.AddBox(new Vector3(0f, 1.24f, -3.6f), new Vector3(1.1f, 0.08f, 1.1f), AcoEscuro, 0.03f); // rear fifth wheel
        }
        // The landing gear's fixed sleeves; the legs slide inside them.
        foreach (float lado in (ReadOnlySpan<float>)[-1f, 1f])
            b.AddBox(new Vector3(lado * 0.85f, 1.12f, f.Macaco), new Vector3(0.22f, 0.5f, 0.22f), Amarelo, 0.02f);
        b.AddBox(new Vector3(-0.85f, 1.05f, f.Macaco + 0.16f), new Vector3(0.12f, 0.12f, 0.12f), AcoEscuro); // crank box
        // Axle beams and mudguards.
        foreach (float z in f.Eixos)
        {
            b.AddBox(new Vector3(0f, RaioRoda, z), new Vector3(1.6f, 0.14f, 0.14f), AcoEscuro);
            foreach (float lado in (ReadOnlySpan<float>)[-1f, 1f])
                b.AddBox(new Vector3(lado * Bitola, RaioRoda * 2f + 0.08f, z), new Vector3(0.62f, 0.05f, 1.1f), AcoEscuro, 0.02f);
        }
        // Rear bumper with red-white stripes and lamps.
        float zt = f.Traseira + 0.08f;
        b.AddBox(new Vector3(0f, 0.6f, zt), new Vector3(2.3f, 0.12f, 0.12f), AcoEscuro);
        const int faixas = 8;
        for (int i = 0; i < faixas; i++)
        {
            float x = -1.2f + 2.4f * (i + 0.5f) / faixas;
            b.AddBox(new Vector3(x, BaseLeito + h * 0.5f, f.Traseira - 0.01f), new Vector3(2.4f / faixas, h * 0.8f, 0.04f), i % 2 == 0 ? Vermelho : Branco);
        }
        foreach (float lado in (ReadOnlySpan<float>)[-1f, 1f])
            b.AddBox(new Vector3(lado * 1.0f, 0.6f, zt - 0.07f), new Vector3(0.22f, 0.12f, 0.04f), Vermelho);
        // Amber side markers along the bed.
        for (float z = f.InicioLeitoAlto + 1.5f; z < f.Frente - 0.5f; z += 3f)
            foreach (float lado in (ReadOnlySpan<float>)[-1f, 1f])
                b.AddBox(new Vector3(lado * 1.28f, BaseLeito + 0.05f, z), new Vector3(0.03f, 0.08f, 0.14f), Ambar);
        return b.Build(f.Nome);
    }

    private static Mesh MalhaMacaco()
    {
        var b = new MeshBuilder();
        foreach (float lado in (ReadOnlySpan<float>)[-1f, 1f])
        {
            b.AddBox(new Vector3(lado * 0.85f, 0.54f, 0f), new Vector3(0.16f, 0.92f, 0.16f), Amarelo, 0.02f);
            b.AddBox(new Vector3(lado * 0.85f, 0.04f, 0f), new Vector3(0.34f, 0.08f, 0.4f), AcoEscuro);
        }
        b.AddBox(new Vector3(0f, 0.7f, 0f), new Vector3(1.7f, 0.08f, 0.08f), Amarelo);
        return b.Build("macaco");
    }
}
