using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Course;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Physics;
using Ferrovane.Tests.Support;
using Xunit.Abstractions;

namespace Ferrovane.Tests.Course;

/// <summary>A destructible hung bridge of the game's kind under a wheeled load: too heavy or too fast tears it, a careful crossing does not.</summary>
public sealed class PonteCargaTests(ITestOutputHelper saida)
{
    private const float Prancha = 1.5f;
    private const float Vao = 10f;
    // A trailer axle's spring and damper per wheel.
    private const float Mola = 120000f, Amortecedor = 9000f;

    private static readonly Template Tabua = new("tabua coroada", () =>
    {
        var go = new GameObject("Tabua");
        go.SetActive(false);
        go.AddComponent<Rigidbody>(r => { r.mass = 300f; r.drag = 4f; r.angularDrag = 4f; });
        go.AddComponent<ConvexMeshCollider>(c => c.points = Blocos.PerfilTabua(Prancha, 0.06f));
        return go;
    });

    /// <summary>Drives a cart of <paramref name="massa"/> kg at <paramref name="velocidade"/> m/s over the bridge; returns the tears and the peak hanger load.</summary>
    private (int rasgos, float pico, bool atravessou) Atravessar(float massa, float velocidade)
    {
        Ponte ponte = null!;
        Rigidbody carro = null!;
        List<WheelCollider> rodas = null!;
        using var w = PhysicsFixture.World(_ =>
        {
            PhysicsFixture.StaticBox(new Vector3(0, -0.5f, -30f), new Vector3(12, 1, 60));
            PhysicsFixture.StaticBox(new Vector3(0, -0.5f, Vao + 40f), new Vector3(12, 1, 80));
            GameObject Peca(string nome, float z)
            {
                var go = new GameObject(nome);
                go.Transform.Position = new Vector3(0f, -0.2f, z);
                go.AddComponent<Rigidbody>(r => r.mass = 1000f);
                go.AddComponent<BoxCollider>().size = new Vector3(8f, 0.4f, Prancha);
                return go;
            }
            var ini = Peca("inicio", -Prancha / 2f);
            var fim = Peca("fim", Vao + Prancha / 2f);
            ponte = new GameObject("Ponte").AddComponent<Ponte>(b =>
            {
                b._inicio = ini;
                b._fim = fim;
                b._bloco = Tabua;
                b._tamanhoBloco = Prancha;
                b._eixoJunta = new Vector3(0f, 0f, -Prancha / 2f);
                b._min = -8f;
                b._max = 8f;
                b._destrutível = true;
                b._resistenciaPonte = 50; // 300 × 50 × 8 = 120 kN
                b._breakTorque = 6f;
                b._apoios = true;
                b._cedenciaApoio = 1e-5f;
            });
            (carro, rodas) = PhysicsFixture.Cart(Mola, Amortecedor, mass: massa, at: new Vector3(0f, 1.1f, -20f));
        });
        w.Frames(50);
        carro.velocity = new Vector3(0f, 0f, velocidade);
        float pico = 0f;
        for (int i = 0; i < 50 * (int)MathF.Ceiling(60f / velocidade) && carro.position.Z < Vao + 10f; i++)
        {
            w.Frame();
            foreach (var j in ponte._juntasApoio) if (j is { IsBroken: false }) pico = MathF.Max(pico, j.currentForce);
            if (carro.position.Y < -3f) break;
        }
        saida.WriteLine($"{massa} kg at {velocidade} m/s: tears {ponte.Rasgos}, peak hanger {pico / 1000f:F0} kN, cart at {carro.position}");
        return (ponte.Rasgos, pico, carro.position.Z >= Vao + 10f && carro.position.Y > -1f);
    }

    [Theory]
    [InlineData(18000f, 4f, false)]  // 45 kN a wheel at a walking pace: the hangers peak near 95 kN of 120
    [InlineData(18000f, 24f, true)]  // the same flat out: the dampers pound the rough boards
    [InlineData(40000f, 4f, true)]   // too heavy even slowly
    public void A_hung_bridge_tears_under_a_load_too_heavy_or_too_fast(float massa, float velocidade, bool rasga)
    {
        var (rasgos, _, atravessou) = Atravessar(massa, velocidade);
        Assert.Equal(rasga, rasgos > 0);
        if (!rasga) Assert.True(atravessou, "the cart did not get across");
    }
}
