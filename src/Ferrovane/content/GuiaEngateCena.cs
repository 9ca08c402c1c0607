/*
 * Creates the coupling guide component and a separate, initially hidden line object, then hands
 * the guide the line and its material.
 */
using System.Numerics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.Content;

/// <summary>The coupling guide of a course and its line on the road.</summary>
public static class GuiaEngateCena
{
    /// <summary>
    /// Built on first use and shared by later calls, whereas each call to Construir makes its own
    /// material, so recolouring one line leaves others alone.
    /// </summary>
    private static readonly Lazy<Mesh> Faixa = new(() =>
        new MeshBuilder().AddBox(Vector3.Zero, new Vector3(1f, 0.02f, 1f), Color.White).Build("guia engate"));

    public static GuiaEngate Construir()
    {
        var guia = new GameObject("GuiaEngate").AddComponent<GuiaEngate>();
        var linha = new GameObject("LinhaGuia");
        var material = new Material("linha guia") { Unlit = true, Emission = 1f, Color = GuiaEngate.Vermelho };
        MeshRenderer.Add(linha, Faixa.Value, material).CastShadows = false;
        linha.SetActive(false);
        guia._linha = linha;
        guia._material = material;

        return guia;
    }
}
