using System.Numerics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.Content;

/// <summary>The coupling guide of a course: the line on the road and the drive-away hint on the HUD.</summary>
public static class GuiaEngateCena
{
    private static readonly Lazy<Mesh> Faixa = new(() =>
        new MeshBuilder().AddBox(Vector3.Zero, new Vector3(1f, 0.02f, 1f), Color.White).Build("guia engate"));

    public static GuiaEngate Construir(Transform hud)
    {
        var guia = new GameObject("GuiaEngate").AddComponent<GuiaEngate>();
        var linha = new GameObject("LinhaGuia");
        var material = new Material("linha guia") { Unlit = true, Emission = 1f, Color = GuiaEngate.Vermelho };
        MeshRenderer.Add(linha, Faixa.Value, material).CastShadows = false;
        linha.SetActive(false);
        guia._linha = linha;
        guia._material = material;

        var dica = Ui.Panel("DicaEngate", hud, new Vector2(0.5f, 0.66f), Vector2.Zero, new Vector2(760, 56), new Color(0.35f, 0.12f, 0.02f, 0.82f), 14);
        Ui.Label("DicaEngateTexto", dica.Transform, TextosControles.DoJogador.Dica, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740, 48), 22, TextAnchor.MiddleCenter, Color.White).Bold = true;
        dica.GameObject.SetActive(false);
        guia._dica = dica.GameObject;
        return guia;
    }
}
