using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Trailer;

namespace Ferrovane.Content;

/// <summary>
/// The eight cargo kinds, by index: 0 a 20 ft container, 1 a 40 ft container, 2 wooden crates,
/// 3 a bundle of steel pipes, 4 a generator set, 5 a stack of timber, 6 a white tank, 7 the
/// wind-turbine blade. Each origin is on the underside of the piece, where it sits on the bed.
/// Most pieces are centred on their origin; the 40 ft container and the tank reach back from it, so
/// that slot 0 of a trailer (its front slot) carries them alone.
/// </summary>
public static class Cargas
{
    private static readonly Material Pintura = new("carga");

    /// <summary>What makes one kind: size and look, and the values its <see cref="Carga"/> gets.</summary>
    private sealed record Tipo(
        string Nome,
        Vector3 Tamanho,
        float DeslocamentoZ,
        float Massa,
        int Valor,
        int Resistencia,
        float ForcaPorKg,
        Func<Mesh> Malha);

    // Fixing strength per kg: a welded piece's joint reads up to about 2.7 g on the ramps and crests
    // of careful driving, so 36 N/kg (about 3.7 g) holds that at level 0 and leaves a jump off a crest
    // or a hard landing able to tear it (the cargo-fixer upgrade adds 10 % per level). The blade's weld
    // is loaded mostly in torque, and break force and torque share one number, so it gets 70 N/kg:
    // about twice its careful-driving torque peak.
    // Resistance sets the landing speed a loose piece shrugs off: step time (0.02 s) x resistance.
    // Crates of goods and machinery are marked from 1.2 m/s (a drop of about 7 cm onto the bed),
    // pipes from 1.5, the tank from 2, timber from 2.4 and the steel containers from 3. A piece
    // torn loose at a hump taken flat out lands back on its bed at 1.3-2 m/s, so it arrives dented.
    private static readonly Tipo[] Lista =
    [
        new("Container20", new Vector3(2.44f, 2.59f, 6.06f), 0f, 4000f, 1500, 150, 36f, () => Conteiner(6.06f, new Color(0.1f, 0.36f, 0.66f), 0f)),
        new("Container40", new Vector3(2.44f, 2.59f, 12.19f), -3.1f, 7000f, 2800, 150, 36f, () => Conteiner(12.19f, new Color(0.78f, 0.3f, 0.1f), -3.1f)),
        new("Caixotes", new Vector3(2.2f, 1.8f, 2.8f), 0f, 1500f, 900, 60, 36f, Caixotes),
        new("Tubos", new Vector3(2.0f, 1.3f, 2.8f), 0f, 2500f, 1200, 75, 36f, Tubos),
        new("Gerador", new Vector3(2.2f, 2.0f, 2.8f), 0f, 3000f, 1600, 60, 36f, Gerador),
        new("Madeira", new Vector3(2.2f, 1.2f, 2.8f), 0f, 2000f, 1000, 120, 36f, Madeira),
        new("Tanque", new Vector3(2.4f, 2.5f, 5.6f), -1.4f, 6000f, 2500, 100, 36f, Tanque),
        new("Pa", new Vector3(2.0f, 1.6f, 20f), 0f, 6000f, 4500, 60, 70f, Pa), // long: its weld takes the pitching of 20 m as torque (peaks about 215 kN·m in careful driving)
    ];

    private static readonly Lazy<Mesh>[] Malhas = [.. Lista.Select(t => new Lazy<Mesh>(t.Malha))];

    /// <summary>The cargo templates, index = cargo kind.</summary>
    /// <summary>The value of a piece of cargo kind <paramref name="tipo"/> before the stage's growth.</summary>
    public static int Valor(int tipo) => Lista[tipo].Valor;

    /// <summary>
    /// What a configuration's cargo is worth on a stage, delivered whole: each piece grown by the stage and
    /// trailer kind; a piece drawn from two kinds ("3|4") counts as their mean.
    /// </summary>
    public static int ValorEsperado(int estagio, int configuracao) =>
        Estagios.CargasDe(estagio, configuracao).Sum(c =>
        {
            var kinds = c.Split('|').Select(int.Parse).ToArray();
            return (int)kinds.Average(k => Garagem.Current.ValorPeca(Valor(k), estagio, configuracao));
        });

    public static IReadOnlyList<Template> Tipos { get; } = [.. Lista.Select((t, i) => new Template(t.Nome, () => Construir(t, Malhas[i].Value)))];

    private static GameObject Construir(Tipo t, Mesh malha)
    {
        var root = new GameObject(t.Nome) { Tag = CargoRules.TagCarga };
        MeshRenderer.Add(root, malha, Pintura);
        var centro = new Vector3(0f, t.Tamanho.Y * 0.5f, t.DeslocamentoZ);
        root.AddComponent<BoxCollider>(c =>
        {
            c.center = centro;
            c.size = t.Tamanho;
            c.material = new PhysicsMaterial { name = "carga", staticFriction = 0.7f };
        });
        var body = root.AddComponent<Rigidbody>(r => r.mass = t.Massa);
        var marcador = new GameObject("CentroMassa", root.Transform);
        marcador.Transform.LocalPosition = centro;
        root.AddComponent<Carga>(c =>
        {
            c._valorRecompensa = t.Valor;
            c._resistencia = t.Resistencia;
            c._integridade = 100;
            c._breakforce = t.ForcaPorKg;
            c._centerMass = marcador.Transform;
            c._corpo = body;
        });
        root.AddComponent<CalcularImpacto>();
        return root;
    }

    // ------------------------------------------------------------------ meshes

    private static Color Escuro(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private static Mesh Conteiner(float comprimento, Color cor, float dz)
    {
        var b = new MeshBuilder();
        const float w = 2.44f, h = 2.59f;
        b.AddBox(new Vector3(0f, h * 0.5f, dz), new Vector3(w, h, comprimento), cor, 0.06f);
        var nervura = Escuro(cor, 0.78f);
        // Corrugation ribs along both sides, corner posts and the door bars at the back.
        int n = (int)(comprimento / 0.5f);
        for (int i = 1; i < n; i++)
        {
            float z = dz - comprimento * 0.5f + comprimento * i / n;
            foreach (float lado in (ReadOnlySpan<float>)[-1f, 1f])
                b.AddBox(new Vector3(lado * (w * 0.5f + 0.02f), h * 0.5f, z), new Vector3(0.04f, h * 0.86f, 0.12f), nervura);
        }
        foreach (float lado in (ReadOnlySpan<float>)[-1f, 1f])
            foreach (float ponta in (ReadOnlySpan<float>)[-1f, 1f])
                b.AddBox(new Vector3(lado * (w * 0.5f - 0.05f), h * 0.5f, dz + ponta * (comprimento * 0.5f - 0.05f)), new Vector3(0.16f, h + 0.02f, 0.16f), Escuro(cor, 0.6f));
        for (int i = 0; i < 4; i++)
            b.AddBox(new Vector3(-0.9f + i * 0.6f, h * 0.5f, dz - comprimento * 0.5f - 0.03f), new Vector3(0.05f, h * 0.85f, 0.05f), new Color(0.7f, 0.7f, 0.72f));
        return b.Build("container");
    }

    private static Mesh Caixotes()
    {
        var b = new MeshBuilder();
        var madeira = new Color(0.72f, 0.52f, 0.28f);
        var ripa = new Color(0.55f, 0.37f, 0.18f);
        // Two crates side by side along the bed, banded with darker slats.
        foreach (float z in (ReadOnlySpan<float>)[-0.7f, 0.7f])
        {
            b.AddBox(new Vector3(0f, 0.9f, z), new Vector3(2.2f, 1.8f, 1.36f), madeira, 0.04f);
            foreach (float y in (ReadOnlySpan<float>)[0.15f, 0.9f, 1.65f])
                b.AddBox(new Vector3(0f, y, z), new Vector3(2.24f, 0.12f, 1.4f), ripa);
            b.AddBox(new Vector3(0f, 0.9f, z), new Vector3(2.24f, 1.8f, 0.12f), ripa);
        }
        return b.Build("caixotes");
    }

    private static Mesh Tubos()
    {
        var b = new MeshBuilder();
        var aco = new Color(0.45f, 0.5f, 0.55f);
        var boca = new Color(0.2f, 0.22f, 0.25f);
        var calco = new Color(0.6f, 0.42f, 0.22f);
        foreach (float z in (ReadOnlySpan<float>)[-1.0f, 1.0f])
            b.AddBox(new Vector3(0f, 0.06f, z), new Vector3(2.0f, 0.12f, 0.2f), calco);
        const float r = 0.27f;
        for (int fila = 0; fila < 2; fila++)
        {
            int n = fila == 0 ? 3 : 2;
            for (int i = 0; i < n; i++)
            {
                float x = (i - (n - 1) * 0.5f) * 2f * r * 1.05f;
                float y = 0.12f + r + fila * r * 1.75f;
                b.AddCylinder(new Vector3(x, y, 0f), Vector3.UnitZ, r, 2.8f, aco, 10, boca);
            }
        }
        // Straps round the bundle.
        foreach (float z in (ReadOnlySpan<float>)[-0.9f, 0.9f])
            b.AddBox(new Vector3(0f, 0.62f, z), new Vector3(1.85f, 1.05f, 0.06f), new Color(0.85f, 0.7f, 0.1f));
        return b.Build("tubos");
    }

    private static Mesh Gerador()
    {
        var b = new MeshBuilder();
        var corpo = new Color(0.95f, 0.62f, 0.08f);
        var escuro = new Color(0.18f, 0.18f, 0.2f);
        b.AddBox(new Vector3(0f, 0.1f, 0f), new Vector3(2.2f, 0.2f, 2.8f), escuro);
        b.AddBox(new Vector3(0f, 1.05f, 0f), new Vector3(2.0f, 1.7f, 2.6f), corpo, 0.08f);
        foreach (float lado in (ReadOnlySpan<float>)[-1f, 1f])
            for (int i = 0; i < 5; i++)
                b.AddBox(new Vector3(lado * 1.01f, 1.1f, -0.9f + i * 0.45f), new Vector3(0.03f, 0.9f, 0.2f), escuro);
        b.AddCylinder(new Vector3(0.5f, 2.05f, -0.8f), Vector3.UnitY, 0.1f, 0.4f, escuro, 8);
        return b.Build("gerador");
    }

    private static Mesh Madeira()
    {
        var b = new MeshBuilder();
        var claro = new Color(0.85f, 0.68f, 0.42f);
        var escuro = new Color(0.68f, 0.5f, 0.28f);
        for (int camada = 0; camada < 4; camada++)
        {
            float y = 0.15f + camada * 0.28f;
            b.AddBox(new Vector3(0f, y, 0f), new Vector3(2.2f, 0.24f, 2.8f), camada % 2 == 0 ? claro : escuro, 0.02f);
            if (camada < 3)
                foreach (float z in (ReadOnlySpan<float>)[-1.1f, 0f, 1.1f])
                    b.AddBox(new Vector3(0f, y + 0.14f, z), new Vector3(2.2f, 0.04f, 0.1f), escuro);
        }
        return b.Build("madeira");
    }

    private static Mesh Tanque()
    {
        var b = new MeshBuilder();
        var branco = new Color(0.94f, 0.95f, 0.96f);
        var quadro = new Color(0.3f, 0.32f, 0.36f);
        const float dz = -1.4f, c = 5.6f;
        b.AddCylinder(new Vector3(0f, 1.25f, dz), Vector3.UnitZ, 1.15f, c - 0.5f, branco, 16, new Color(0.86f, 0.87f, 0.88f));
        // The frame of a tank container: bottom rails and end frames.
        foreach (float lado in (ReadOnlySpan<float>)[-1f, 1f])
            b.AddBox(new Vector3(lado * 1.1f, 0.1f, dz), new Vector3(0.2f, 0.2f, c), quadro);
        foreach (float ponta in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float z = dz + ponta * (c * 0.5f - 0.1f);
            foreach (float lado in (ReadOnlySpan<float>)[-1f, 1f])
                b.AddBox(new Vector3(lado * 1.1f, 1.25f, z), new Vector3(0.18f, 2.5f, 0.18f), quadro);
            b.AddBox(new Vector3(0f, 2.42f, z), new Vector3(2.4f, 0.16f, 0.18f), quadro);
            b.AddBox(new Vector3(0f, 0.1f, z), new Vector3(2.4f, 0.2f, 0.18f), quadro);
        }
        b.AddBox(new Vector3(0f, 2.42f, dz), new Vector3(0.5f, 0.1f, 0.6f), quadro); // manhole walkway
        return b.Build("tanque");
    }

    private static Mesh Pa()
    {
        var b = new MeshBuilder();
        var branco = new Color(0.96f, 0.97f, 0.98f);
        var berco = new Color(0.25f, 0.45f, 0.75f);
        // The root flange at the front, then the blade thinning toward its tip at the back.
        b.AddCylinder(new Vector3(0f, 0.85f, 8.9f), Vector3.UnitZ, 0.8f, 2.2f, branco, 16, new Color(0.6f, 0.62f, 0.65f));
        ReadOnlySpan<Vector2> perfil =
        [
            new(7.8f, 0.15f), new(7.8f, 1.55f), new(4f, 1.5f), new(-2f, 1.2f), new(-9.95f, 0.75f), new(-9.95f, 0.55f), new(-2f, 0.25f), new(4f, 0.15f),
        ];
        b.AddPrism(perfil, 1.5f, branco, branco);
        b.AddBox(new Vector3(0f, 0.85f, -6f), new Vector3(0.7f, 0.3f, 0.5f), new Color(0.85f, 0.1f, 0.1f)); // tip band
        foreach (float z in (ReadOnlySpan<float>)[6f, -4f])
            b.AddBox(new Vector3(0f, 0.08f, z), new Vector3(2.0f, 0.16f, 0.6f), berco);
        return b.Build("pa");
    }
}
