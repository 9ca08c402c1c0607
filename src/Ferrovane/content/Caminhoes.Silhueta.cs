using System.Numerics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Content;

public static partial class Caminhoes
{
    /// <summary>
    /// Only the look of the truck named <paramref name="nome"/> (cab, details, wheels at rest) under
    /// <paramref name="raiz"/>, all in <paramref name="material"/> and casting no shadow: no body,
    /// collider, wheel or effect, so it can stand anywhere without touching the physics (the ghost
    /// of a run made in another truck). False, and nothing built, for a name the catalogue lacks.
    /// </summary>
    public static bool Silhueta(string nome, Transform raiz, Material material)
    {
        Modelo? m = null;
        foreach (var x in Modelos) if (x.Nome == nome) m = x;
        if (m is null) return false;
        if (!Malhas.TryGetValue(m.Nome, out var malhas)) Malhas[m.Nome] = malhas = (MalhaCabine(m), MalhaDetalhes(m));
        Parte(raiz, "Carroceria", Vector3.Zero, malhas.cabine, material);
        Parte(raiz, "Detalhes", Vector3.Zero, malhas.detalhes, material);
        foreach (float z in Eixos(m))
        {
            Parte(raiz, "Roda", new Vector3(-Bitola, AlturaMontagem - CursoSuspensao * 0.5f, z), Roda, material);
            Parte(raiz, "Roda", new Vector3(Bitola, AlturaMontagem - CursoSuspensao * 0.5f, z), Roda, material);
        }
        return true;
    }

    private static void Parte(Transform raiz, string nome, Vector3 posicao, Mesh malha, Material material)
    {
        var go = new GameObject(nome, raiz);
        go.Transform.LocalPosition = posicao;
        MeshRenderer.Add(go, malha, material).CastShadows = false;
    }
}
