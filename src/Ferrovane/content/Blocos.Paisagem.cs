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

    private static Mesh GerarPaisagem(Paleta pal)
    {
        var mb = new MeshBuilder();
        var rnd = new Random(pal.Nome.Length * 7919 + 17);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        const float ext = 1600f;

        // Valley floor in broad tiles of slightly varied shade, with the river (or dry bed, or frozen lake) along Z.
        for (int i = -4; i < 4; i++)
            for (int j = -4; j < 4; j++)
            {
                float x0 = i * ext / 4f, x1 = (i + 1) * ext / 4f, z0 = j * ext / 4f, z1 = (j + 1) * ext / 4f;
                var cor = pal.Chao * R(0.92f, 1.04f);
                mb.AddFace([new(x0, 0, z0), new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0)], new Vector3((x0 + x1) / 2, -1, (z0 + z1) / 2), cor);
            }
        mb.AddFace([new(-95, 0.1f, -ext), new(-95, 0.1f, ext), new(-45, 0.1f, ext), new(-45, 0.1f, -ext)], new Vector3(-70, -1, 0), pal.Agua);

        // Near dressing along the water: willows by the river, pines in the mountains, boulders in the canyon.
        for (int k = 0; k < 70; k++)
        {
            float x = rnd.Next(2) == 0 ? R(-140f, -100f) : R(-40f, 40f);
            float z = R(-ext * 0.8f, ext * 0.8f);
            if (MathF.Abs(x) < 14f) x += 30f * MathF.Sign(x == 0 ? 1 : x);
            float h = R(6f, 12f);
            if (pal.Superficie == "Terra")
                mb.AddSphere(new Vector3(x, h * 0.3f, z), h * 0.5f, pal.Copa * R(0.85f, 1.05f), 3, 6, 0.25f, k + 1);
            else if (pal.Superficie == "Neve")
            {
                mb.AddCylinder(new Vector3(x, 1f, z), Vector3.UnitY, 0.4f, 2f, pal.Tronco, 5);
                mb.AddCone(new Vector3(x, 1.5f, z), h * 0.3f, h * 1.3f, pal.Copa * R(0.85f, 1.1f), 6);
            }
            else
            {
                mb.AddCylinder(new Vector3(x, h * 0.3f, z), Vector3.UnitY, 0.5f, h * 0.6f, pal.Tronco, 5);
                mb.AddSphere(new Vector3(x, h * 0.7f, z), h * 0.4f, pal.Copa * R(0.85f, 1.1f), 3, 6, 0.2f, k + 1);
            }
        }

        // Three layers of relief each side, larger, darker and hazier the further out they stand.
        for (int camada = 0; camada < 3; camada++)
        {
            float dist = 240f + camada * 280f;
            float passo = 150f + camada * 70f;
            float nevoa = 0.22f + camada * 0.24f;
            float escuro = 1f - camada * 0.1f;
            var cor = Color.Lerp(pal.Relevo, pal.Bruma, nevoa) * escuro;
            var topo = Color.Lerp(pal.Cume, pal.Bruma, nevoa) * escuro;
            for (int s = -1; s <= 1; s += 2)
                for (float z = -ext; z <= ext; z += passo)
                {
                    var c = new Vector3(s * (dist + R(-60f, 60f)), 0f, z + R(-passo * 0.3f, passo * 0.3f));
                    float escala = 1f + camada * 0.6f;
                    switch (pal.Superficie)
                    {
                        case "Terra":
                            float hm = R(50f, 110f) * escala;
                            mb.AddCylinder(c + new Vector3(0, hm * 0.5f, 0), Vector3.UnitY, R(60f, 120f) * escala, hm, cor, 7, topo);
                            break;
                        case "Neve":
                            float hp = R(160f, 300f) * escala, rp = R(140f, 230f) * escala;
                            mb.AddCone(c, rp, hp, cor, 7);
                            mb.AddCone(c + new Vector3(0, hp * 0.62f, 0), rp * 0.38f, hp * 0.4f, topo, 7);
                            break;
                        default:
                            mb.AddCone(c, R(110f, 180f) * escala, R(45f, 95f) * escala, cor, 7, topo);
                            break;
                    }
                }
        }
        var mesh = mb.Build($"paisagem {pal.Nome}");
        mesh.RecalculateBounds();
        return mesh;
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
                var c = new Vector3(1350f + (float)rnd.NextDouble() * 150f, 0f, z + (float)rnd.NextDouble() * 60f);
                float h = pal.Superficie switch { "Neve" => 380f, "Terra" => 150f, _ => 120f } * (0.7f + (float)rnd.NextDouble() * 0.6f);
                if (pal.Superficie == "Terra")
                    mb.AddCylinder(c + new Vector3(0f, h / 2f, 0f), Vector3.UnitY, 140f + (float)rnd.NextDouble() * 80f, h, cor, 6, topo);
                else
                {
                    float r = h * (pal.Superficie == "Neve" ? 0.8f : 2f);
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
