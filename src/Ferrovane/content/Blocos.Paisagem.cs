using System.Numerics;
using Ferrovane.Course;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Content;

public static partial class Blocos
{
    // ------------------------------------------------------------------ backdrop

    /// <summary>
    /// The landscape backdrop of a group, tagged "Paisagem": a wide valley floor with water and trees
    /// near the course and three layers of hills, mesas or peaks on each side, darker and bluer with depth.
    /// Its origin is the valley floor; the course generator moves it under the course.
    /// </summary>
    public static Template Paisagem(Paleta paleta)
    {
        lock (Trava)
        {
            if (Paisagens.TryGetValue(paleta.Nome, out var t)) return t;
            var mesh = GerarPaisagem(paleta);
            t = new Template($"paisagem {paleta.Nome}", () =>
            {
                var root = new GameObject("Paisagem") { Tag = "Paisagem" };
                MeshRenderer.Add(root, mesh, paleta.Material).CastShadows = false;
                return root;
            });
            Paisagens[paleta.Nome] = t;
            return t;
        }
    }

    /// <summary>How far out the three relief layers of a backdrop stand from the course line.</summary>
    /// <remarks>All inside the draw distance of the default quality level, so the far one fades into the fog instead of being cut off.</remarks>
    public static readonly float[] DistanciaCamadas = [170f, 320f, 480f];

    private static Mesh GerarPaisagem(Paleta pal)
    {
        var mb = new MeshBuilder();
        var rnd = new Random(pal.Nome.Length * 7919 + 17);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        const float ext = 1600f;
        // The valley floor stands this far above the backdrop's origin (which the course puts 50 below its
        // lowest block): by the river just under the water of its bridges, so the river and its willows show
        // past the verge; in the canyon and the mountains below the ravines and gorges the bridges cross.
        float piso = pal.Superficie switch { "Asfalto" => 40f, "Terra" => 14f, _ => 24f };
        mb.Transform = Matrix4x4.CreateTranslation(0f, piso, 0f);

        // Valley floor in broad tiles of slightly varied shade, with the river (or dry bed, or frozen lake) along Z.
        for (int i = -4; i < 4; i++)
            for (int j = -4; j < 4; j++)
            {
                float x0 = i * ext / 4f, x1 = (i + 1) * ext / 4f, z0 = j * ext / 4f, z1 = (j + 1) * ext / 4f;
                var cor = pal.Chao * R(0.92f, 1.04f);
                mb.AddFace([new(x0, 0, z0), new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0)], new Vector3((x0 + x1) / 2, -1, (z0 + z1) / 2), cor);
            }
        // The water winds along the valley on the side the chase camera looks at: the river, a dry
        // wash in the canyon, a frozen stream in the mountains.
        var (xAgua, largura) = pal.Superficie switch { "Asfalto" => (88f, 46f), "Terra" => (130f, 16f), _ => (150f, 14f) };
        float Curso(float z) => xAgua + 18f * MathF.Sin(z / 170f);
        for (float z = -ext; z < ext; z += 80f)
            mb.AddFace([new(Curso(z) - largura / 2f, 0.1f, z), new(Curso(z + 80f) - largura / 2f, 0.1f, z + 80f),
                new(Curso(z + 80f) + largura / 2f, 0.1f, z + 80f), new(Curso(z) + largura / 2f, 0.1f, z)], new Vector3(Curso(z), -1f, z + 40f), pal.Agua);

        // Near dressing on the valley floor: willows by the river, pine woods in the mountains, boulders in the canyon.
        int arvores = pal.Superficie switch { "Neve" => 320, "Asfalto" => 90, _ => 60 };
        for (int k = 0; k < arvores; k++)
        {
            float z = R(-ext * 0.8f, ext * 0.8f);
            // Half the trees line the water's banks (willows by the river); the rest stand about the valley.
            float x = rnd.Next(2) == 0
                ? Curso(z) + (rnd.Next(2) == 0 ? -1f : 1f) * (largura / 2f + R(3f, 14f))
                : R(25f, DistanciaCamadas[0] - 20f);
            float h = R(6f, 12f);
            if (pal.Superficie == "Terra")
                mb.AddSphere(new Vector3(x, h * 0.3f, z), h * 0.5f, pal.Copa * R(0.85f, 1.05f), 3, 6, 0.25f, k + 1);
            else if (pal.Superficie == "Neve")
            {
                // A dark pine with snow on its tip.
                float hp = R(9f, 16f);
                mb.AddCone(new Vector3(x, 0f, z), hp * 0.28f, hp, pal.Copa * R(0.8f, 1.1f), 5);
                mb.AddCone(new Vector3(x, hp * 0.72f, z), hp * 0.09f, hp * 0.3f, pal.Cume, 5);
            }
            else
            {
                mb.AddCylinder(new Vector3(x, h * 0.3f, z), Vector3.UnitY, 0.5f, h * 0.6f, pal.Tronco, 5);
                mb.AddSphere(new Vector3(x, h * 0.7f, z), h * 0.4f, pal.Copa * R(0.85f, 1.1f), 3, 6, 0.2f, k + 1);
            }
        }

        // Three layers of relief each side, larger, darker and bluer the further out they stand.
        for (int camada = 0; camada < 3; camada++)
        {
            float dist = DistanciaCamadas[camada];
            float passo = pal.Superficie switch { "Neve" => 120f + camada * 50f, "Terra" => 110f + camada * 60f, _ => 150f + camada * 70f };
            float nevoa = 0.12f + camada * 0.2f;
            float escuro = 1f - camada * 0.08f;
            var cor = Color.Lerp(pal.Relevo, pal.Bruma, nevoa) * escuro;
            var topo = Color.Lerp(pal.Cume, pal.Bruma, nevoa * 0.6f);
            for (int s = -1; s <= 1; s += 2)
                for (float z = -ext; z <= ext; z += passo)
                {
                    var c = new Vector3(s * (dist + R(-50f, 50f)), 0f, z + R(-passo * 0.3f, passo * 0.3f));
                    switch (pal.Superficie)
                    {
                        case "Terra":
                            Mesa(mb, rnd, c, camada, cor, topo);
                            break;
                        case "Neve":
                            Serra(mb, rnd, c, camada, cor, topo, Color.Lerp(pal.Copa, pal.Bruma, nevoa));
                            break;
                        default:
                            float hh = R(18f, 34f) * (1f + camada * 0.9f);
                            Pico(mb, rnd, c, hh * R(2.2f, 3f), hh, cor, topo, 0.55f, 8, 0.05f);
                            break;
                    }
                }
        }
        mb.Transform = Matrix4x4.Identity;
        var mesh = mb.Build($"paisagem {pal.Nome}");
        mesh.RecalculateBounds();
        return mesh;
    }

    // A group of peaks: the nearest layer low wooded ridges with a dusting on top, the outer layers
    // bare rock up to a ragged snow line, lower the further out it starts.
    private static void Serra(MeshBuilder mb, Random rnd, Vector3 c, int camada, Color rocha, Color neve, Color mata)
    {
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        float h = camada switch { 0 => R(30f, 60f), 1 => R(72f, 118f), _ => R(120f, 178f) };
        var cor = camada == 0 ? Color.Lerp(mata, rocha, 0.45f) : rocha;
        float neveDe = camada switch { 0 => 0.8f, 1 => 0.6f, _ => 0.48f };
        Pico(mb, rnd, c, h * R(0.75f, 0.95f), h, cor, neve, neveDe, 8, 0.12f);
        // Shoulders on either side along the range, so peaks stand in a ridge rather than alone.
        for (int k = -1; k <= 1; k += 2)
        {
            float hs = h * R(0.45f, 0.7f);
            var cs = c + new Vector3(R(-20f, 20f), 0f, k * h * R(0.55f, 0.8f));
            Pico(mb, rnd, cs, hs * R(0.8f, 1f), hs, cor, neve, MathF.Min(0.85f, neveDe + 0.12f), 7, 0.12f);
        }
    }

    // A mesa or butte in bands of rock, each a shade off the last, narrowing a little toward its flat top.
    private static void Mesa(MeshBuilder mb, Random rnd, Vector3 c, int camada, Color rocha, Color topo)
    {
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        float escala = 1f + camada * 0.55f;
        bool butte = rnd.Next(3) == 0;
        float h = (butte ? R(35f, 60f) : R(28f, 52f)) * escala;
        float raio = (butte ? R(18f, 32f) : R(55f, 110f)) * escala;
        // A talus skirt at the foot, then the bands.
        Pico(mb, rnd, c, raio * 1.6f, h * 0.55f, rocha * 0.92f, rocha * 0.92f, 1f, 8, 0.08f, alturaCorte: 0.45f);
        int faixas = 4;
        float y = h * 0.2f;
        float rAtual = raio;
        for (int f = 0; f < faixas; f++)
        {
            float hf = (h - h * 0.2f) / faixas;
            var cor = (f % 2 == 0 ? rocha : Color.Lerp(rocha, topo, 0.45f)) * R(0.92f, 1.04f);
            float rTopo = rAtual * R(0.9f, 0.97f);
            Tronco(mb, c + new Vector3(0f, y, 0f), rAtual, rTopo, hf, cor, f == faixas - 1 ? topo : null, 9);
            y += hf;
            rAtual = rTopo;
        }
    }

    /// <summary>
    /// A faceted peak: a ragged ring of rock faces up to <paramref name="neveDe"/> of its height, then a cap
    /// (snow, or a lighter top). Each face a shade off its neighbours, so the sun picks out the facets.
    /// With <paramref name="alturaCorte"/> below 1 the peak stops there with a flat top.
    /// </summary>
    private static void Pico(MeshBuilder mb, Random rnd, Vector3 c, float raio, float h, Color rocha, Color capa, float neveDe, int lados, float irregular, float alturaCorte = 1f)
    {
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        var ponta = c + new Vector3(R(-0.15f, 0.15f) * raio, h, R(-0.15f, 0.15f) * raio);
        Span<Vector3> baseR = stackalloc Vector3[lados];
        Span<Vector3> meio = stackalloc Vector3[lados];
        float giro = R(0f, MathF.Tau);
        for (int k = 0; k < lados; k++)
        {
            float a = giro + MathF.Tau * k / lados;
            baseR[k] = c + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * raio * R(1f - irregular * 2f, 1f + irregular * 2f);
            float t = MathF.Min(alturaCorte, Math.Clamp(neveDe + R(-0.08f, 0.08f), 0.2f, 1f));
            meio[k] = Vector3.Lerp(baseR[k], ponta, t);
        }
        var dentro = c + new Vector3(0f, h * 0.2f, 0f);
        for (int k = 0; k < lados; k++)
        {
            int k1 = (k + 1) % lados;
            mb.AddFace([baseR[k], baseR[k1], meio[k1], meio[k]], dentro, rocha * R(0.86f, 1.08f));
            if (alturaCorte >= 1f) mb.AddFace([meio[k], meio[k1], ponta], dentro, capa * R(0.94f, 1.02f));
        }
        if (alturaCorte < 1f) mb.AddFace(meio, dentro, capa);
    }

    // A frustum standing on <paramref name="b"/>: sides from radius r0 to r1 over height h, with a top when a colour is given.
    private static void Tronco(MeshBuilder mb, Vector3 b, float r0, float r1, float h, Color cor, Color? topo, int lados)
    {
        Span<Vector3> baixo = stackalloc Vector3[lados];
        Span<Vector3> alto = stackalloc Vector3[lados];
        for (int k = 0; k < lados; k++)
        {
            float a = MathF.Tau * k / lados;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            baixo[k] = b + d * r0;
            alto[k] = b + d * r1 + new Vector3(0f, h, 0f);
        }
        var dentro = b + new Vector3(0f, h * 0.5f, 0f);
        for (int k = 0; k < lados; k++)
        {
            int k1 = (k + 1) % lados;
            mb.AddFace([baixo[k], baixo[k1], alto[k1], alto[k]], dentro, cor);
        }
        if (topo is Color t) mb.AddFace(alto, dentro, t);
    }
}

public static partial class Blocos
{
    private static readonly Dictionary<string, Mesh> Serras = [];
    private static Mesh? _malhaNuvem;

    /// <summary>
    /// The group's sky: its light and fog, a far range of hills, mesas or peaks that keeps its
    /// height to the camera's, and a few clouds that drift up to their height as the course opens.
    /// </summary>
    public static void Ceu(Paleta pal)
    {
        new GameObject("Ambiente").AddComponent<Ambiente>(a =>
        {
            a._ceuZenite = pal.CeuZenite;
            a._ceuHorizonte = pal.CeuHorizonte;
            a._ambienteCeu = pal.AmbienteCeu;
            a._ambienteChao = pal.AmbienteChao;
            a._sol = pal.Sol;
            a._intensidadeSol = pal.IntensidadeSol;
            a._nevoaInicio = pal.NevoaInicio;
            a._nevoaFim = pal.NevoaFim;
        });

        var serra = new GameObject("SerraDistante");
        serra.Transform.Position = new Vector3(0f, -40f, 600f);
        MeshRenderer.Add(serra, MalhaSerra(pal), pal.Material).CastShadows = false;
        serra.AddComponent<Background2D>(b => b._posY = -45f);

        var rnd = new Random(pal.Nome.Length * 31 + 5);
        for (int k = 0; k < 9; k++)
        {
            var nuvem = new GameObject("Nuvem");
            float alvo = 110f + (float)rnd.NextDouble() * 60f;
            nuvem.Transform.Position = new Vector3(250f + (float)rnd.NextDouble() * 500f, alvo - 40f, -200f + k * 220f + (float)rnd.NextDouble() * 80f);
            nuvem.Transform.LocalScale = new Vector3(1f, 0.45f, 1f) * (14f + (float)rnd.NextDouble() * 12f);
            MeshRenderer.Add(nuvem, MalhaNuvem(), pal.Material).CastShadows = false;
            nuvem.AddComponent<Temporario>(t => { t._posicao = new Vector3(0f, alvo, 0f); t.velocidade = 0.4f; });
        }
    }

    /// <summary>The farthest layer stands just inside the default draw distance, so the fog fades it to a silhouette.</summary>
    public const float DistanciaSerra = 570f;

    // The farthest layer: a long, hazy silhouette beyond the backdrop on the far side of the road.
    private static Mesh MalhaSerra(Paleta pal)
    {
        lock (Trava)
        {
            if (Serras.TryGetValue(pal.Nome, out var m)) return m;
            var mb = new MeshBuilder();
            var rnd = new Random(pal.Nome.Length * 13 + 3);
            var cor = Color.Lerp(pal.Relevo, pal.Bruma, 0.8f);
            var topo = Color.Lerp(pal.Cume, pal.Bruma, 0.7f);
            for (float z = -1800f; z <= 1800f; z += 160f)
            {
                var c = new Vector3(DistanciaSerra + (float)rnd.NextDouble() * 60f, 0f, z + (float)rnd.NextDouble() * 60f);
                float h = pal.Superficie switch { "Neve" => 150f, "Terra" => 150f, _ => 120f } * (0.7f + (float)rnd.NextDouble() * 0.6f);
                if (pal.Superficie == "Terra")
                    mb.AddCylinder(c + new Vector3(0f, h / 2f, 0f), Vector3.UnitY, 35f + (float)rnd.NextDouble() * 30f, h, cor, 6, topo);
                else
                {
                    float r = h * (pal.Superficie == "Neve" ? 0.55f : 1.5f);
                    mb.AddCone(c, r, h, cor, 6);
                    if (pal.Superficie == "Neve") mb.AddCone(c + new Vector3(0f, h * 0.64f, 0f), r * 0.36f, h * 0.36f, topo, 6);
                }
            }
            m = mb.Build($"serra {pal.Nome}");
            m.RecalculateBounds();
            Serras[pal.Nome] = m;
            return m;
        }
    }

    private static Mesh MalhaNuvem()
    {
        lock (Trava)
        {
            if (_malhaNuvem is not null) return _malhaNuvem;
            var mb = new MeshBuilder();
            var branco = new Color(0.97f, 0.97f, 1f);
            mb.AddSphere(Vector3.Zero, 1f, branco, 3, 7, 0.1f, 1);
            mb.AddSphere(new Vector3(0.2f, 0.1f, 1.1f), 0.75f, branco, 3, 7, 0.1f, 2);
            mb.AddSphere(new Vector3(-0.1f, 0f, -1.0f), 0.7f, branco * 0.97f, 3, 7, 0.1f, 3);
            _malhaNuvem = mb.Build("nuvem");
            _malhaNuvem.RecalculateBounds();
            return _malhaNuvem;
        }
    }
}
