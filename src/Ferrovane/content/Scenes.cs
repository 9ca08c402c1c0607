using System.Numerics;
using Ferrovane.Game;
using Ferrovane.Platform.Render;
using Ferrovane.Trailer;
using Ferrovane.Platform.Scene;
using Ferrovane.Services;
using Ferrovane.Vehicle;

namespace Ferrovane.Content;

/// <summary>The game's scenes in build order: 0 "menu", 1 "loading", then "cenario_01" … "cenario_30" (stage NN at build index NN + 1).</summary>
public static class Scenes
{
    /// <summary>Adds the built-in driver to every course (the command line's --autopilot).</summary>
    public static bool Autopilot { get; set; }

    /// <summary>How the built-in driver drives, when it plays.</summary>
    public static PerfilPiloto PerfilPiloto { get; set; }

    /// <summary>Seed of the built-in driver's own draws, so a profile's run repeats exactly.</summary>
    public static int SementePiloto { get; set; }

    public static IReadOnlyList<SceneDefinition> All()
    {
        var list = new List<SceneDefinition>
        {
            new("menu", Telas.Menu),
            new("loading", Telas.Loading),
        };
        for (int n = 1; n <= Estagios.Quantidade; n++)
        {
            int estagio = n;
            list.Add(new SceneDefinition(Estagios.Cenas[n + 1], s => Curso(s, estagio)));
        }
        return list;
    }

    /// <summary>
    /// The camera and look offsets of the four views for a trailer kind. Each stands back far enough
    /// for the coupled rig to take about half the width, and looks ahead of the rig's middle so that
    /// the rig sits left of centre, clear of the suspension panel on the right.
    /// </summary>
    public static (Vector3 camera, Vector3 olhar)[] Vistas(string tipo)
    {
        // Per view: distance to the side, height, and where along the course it looks (from its follow point).
        (float d, float h, float z)[] v = tipo switch
        {
            "b-double" => [(30f, 9f, -1.7f), (30f, 9f, 0.4f), (34f, 10f, 5.7f), (36f, 11f, 3.8f)],
            "long" => [(32f, 9.5f, -2.1f), (32f, 9.5f, 3.0f), (34f, 10f, 5.7f), (36f, 11f, 3.8f)],
            _ => [(21f, 6.5f, 0.2f), (26f, 8f, 4.0f), (34f, 10f, 5.7f), (36f, 11f, 3.8f)],
        };
        return [.. v.Select(x => (new Vector3(-x.d, x.h, x.z), new Vector3(0f, 1.5f, x.z)))];
    }

    /// <summary>A course scene: the course, the level set-up, the chase camera, the HUD and its controllers.</summary>
    public static void Curso(Scene scene, int estagio)
    {
        // First of the scene: it seeds the run's draws and reads the commands before anything drives.
        new GameObject("GravadorReplay").AddComponent<GravadorReplay>();

        var sol = new GameObject("Sol").AddComponent<Light>();
        sol.Transform.Rotation = MathEx.LookRotation(RenderSettings.DefaultSunDirection);

        var curso = Percursos.Construir(estagio);

        new GameObject("InstanciarCaminhao").AddComponent<InstanciarCaminhao>(i =>
        {
            i.Caminhao = [.. Caminhoes.Lista];
            i._instanciadorTruck = curso.MarcadorCaminhao;
            i._semiReboque = [Reboques.SemiReboque, Reboques.BitremTraseiro];
            i.idSemireboque = Estagios.SemiReboque(GameManager._gameManager?._modo ?? 0);
            i._instanciadorSemiReboque_01 = curso.MarcadorSemiReboque01;
            i._cargaID_01 = Estagios.CargaID01(estagio);
            i._biTrem = [Reboques.BitremDianteiro];
            i.idBitrem = 0;
            i._instanciadorSemiReboque_02 = curso.MarcadorSemiReboque02;
            i._cargaID_02 = Estagios.CargaID02(estagio);
            i._carretaGigante = [Reboques.CarretaGigante];
            i.idCarretaGigante = 0;
            i._instanciadorCarretaGigante = curso.MarcadorCarretaGigante;
            i._cargaID_03 = Estagios.CargaID03(estagio);
        });

        Hud.Build(estagio);

        var cam = new GameObject("Camera");
        cam.Transform.Position = curso.MarcadorCaminhao.Position + new Vector3(-22f, 4f, -8f);
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 45f;
            c.FarClipPlane = 1600f;
        });
        var gm = GameManager._gameManager;
        var vistas = Vistas(gm is { _modoBitrem: true } ? "b-double" : gm is { _modoLongo: true } ? "long" : "single");
        cam.AddComponent<CameraPosition>(c =>
        {
            (c._position, c._targetRotation01) = vistas[0];
            (c._position2, c._targetRotation02) = vistas[1];
            (c._position3, c._targetRotation03) = vistas[2];
            (c._position4, c._targetRotation04) = vistas[3];
            // A quicker follow: the truck gains little on the camera when it speeds up.
            c._speed = 8f;
        });
        cam.AddComponent<EnquadramentoCamera>();
        // The capture camera rides with the chase camera and draws only when the capture key asks for a picture.
        var captura = new GameObject("CameraCaptura", cam.Transform);
        captura.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 45f;
            c.FarClipPlane = 1600f;
            c.TargetTexture = new RenderTexture(1280, 720) { Name = "captura" };
        });
        captura.AddComponent<SR_RenderCamera>();

        if (Autopilot && GravadorReplay.Reproducao is null) new GameObject("PilotoAutomatico").AddComponent<PilotoAutomatico>(p => { p._perfil = PerfilPiloto; p._semente = SementePiloto; });
    }
}
