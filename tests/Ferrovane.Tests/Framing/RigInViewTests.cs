using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.UI;
using Ferrovane.Tests.Game;
using Ferrovane.Vehicle;
using Xunit.Abstractions;

namespace Ferrovane.Tests.Framing;

/// <summary>
/// The built-in driver plays a stage; every half second of its first minute the rig must be on
/// screen and clear of the HUD's panels and buttons at every window shape, in the view the stage uses
/// and in the others of the camera cycle (each a run of its own).
/// </summary>
public sealed class RigInViewTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Casos()
    {
        yield return [1, 0, 0]; // single trailer, its own view
        yield return [1, 0, 1]; // … the truck view
        yield return [2, 3, 0]; // B-double, its own view
        yield return [2, 3, 2]; // … the first trailer's view
        yield return [3, 6, 0]; // long trailer
        yield return [3, 6, 1];
        yield return [3, 6, 2];
        yield return [2, 3, 1];
        yield return [4, 5, 0]; // the self-contained rear trailer
    }

    [Theory]
    [MemberData(nameof(Casos))]
    public void The_rig_stays_on_screen_and_clear_of_the_hud(int stage, int config, int vistaForcada)
    {
        using var f = new StageFixture(stage, config, autopilot: true);
        var cam = CameraPosition._cameraPosition!;
        var camera = cam.GetComponent<Camera>()!;
        var enquadramento = cam.GetComponent<EnquadramentoCamera>()!;
        RigFraming.Campo = (w, h) => enquadramento.CampoPara(w, h);
        var falhas = new List<string>();
        var resumo = new Dictionary<string, int>();
        int amostras = 0;
        for (int i = 0; i < 120 && !f.Gm._venceu; i++)
        {
            f.RunUntil(() =>
            {
                Forcar(cam, vistaForcada);
                return false;
            }, 0.5);
            // Let the camera settle for the first seconds after the stage starts.
            if (i < 4) continue;
            amostras++;
            foreach (var (w, h) in RigFraming.Formas)
                if (RigFraming.Falha(camera, w, h) is string falha)
                {
                    falhas.Add($"t={i * 0.5:F1}s {w}x{h} view={Vista(cam)}: {falha}");
                    resumo[$"view={Vista(cam)} {w}x{h} {falha.Split('[')[0].Trim()}"] = resumo.GetValueOrDefault($"view={Vista(cam)} {w}x{h} {falha.Split('[')[0].Trim()}") + 1;
                }
        }
        RigFraming.Campo = null;
        foreach (var (k, n) in resumo.OrderBy(p => p.Key)) output.WriteLine($"{n,4}  {k}");
        foreach (var l in falhas.Take(10)) output.WriteLine(l);
        output.WriteLine($"{falhas.Count} misses in {amostras} samples × {RigFraming.Formas.Length} shapes");
        Assert.True(falhas.Count == 0, $"{falhas.Count} misses, first: {falhas.FirstOrDefault()}");
    }

    [Fact]
    public void A_piece_left_far_behind_on_a_lost_trailer_does_not_pull_the_view_wide()
    {
        // The rear trailer of a B-double broke away into a bridge gap with its pieces still strapped
        // on: they never touch the ground, so only their distance says they are no longer the rig.
        using var f = new StageFixture(1, 0, autopilot: true);
        Assert.True(f.RunUntil(() => f.Truck._engatado, 90));
        f.RunUntil(() => false, 3);
        var enquadramento = CameraPosition._cameraPosition!.GetComponent<EnquadramentoCamera>()!;
        float perto = enquadramento.CampoPara(1280, 720);
        var peca = Component.FindObjectOfType<Ferrovane.Trailer.Carga>()!;
        peca.Transform.Position = f.Truck.Transform.Position + new System.Numerics.Vector3(0f, -20f, -120f);
        Assert.False(peca._caiuNoChao);
        Assert.Equal(perto, enquadramento.CampoPara(1280, 720), 1);
    }

    private static void Forcar(CameraPosition c, int vista)
    {
        if (vista == 0 || GuiaEngate._guiaEngate is { _ativa: true }) return;
        (c._camera01, c._camera02, c._camera03, c._camera04) = (vista == 1, vista == 2, vista == 3, vista == 4);
    }

    private static string Vista(CameraPosition c) =>
        GuiaEngate._guiaEngate is { _ativa: true } ? "re" : c._camera01 ? "1" : c._camera02 ? "2" : c._camera03 ? "3" : c._camera04 ? "4" : "-";
}
