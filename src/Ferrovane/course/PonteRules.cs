using System.Numerics;
using Ferrovane.Content;

namespace Ferrovane.Course;

/// <summary>The arithmetic of a plank bridge: how many pieces fit, how long each plank is, where it goes and how strong its hinges are.</summary>
public static class PonteRules
{
    /// <summary>n: whole template lengths between the two end pieces.</summary>
    public static int Quantidade(float distancia, float tamanhoBloco) =>
        tamanhoBloco > 0f && float.IsFinite(distancia) && distancia >= 0f ? (int)MathF.Min(MathF.Truncate(distancia / tamanhoBloco), 100_000f) : 0;

    /// <summary>d: the run between the two ends shared by the n − 1 planks (n ≥ 2).</summary>
    public static float Distancia(float comprimentoVao, int n) => comprimentoVao / (n - 1);

    /// <summary>Centre of plank i (1 … n − 1) on the run from <paramref name="inicio"/> to <paramref name="fim"/>: d × (i − 0.5) along it.</summary>
    public static Vector3 Centro(Vector3 inicio, Vector3 fim, float d, int i)
    {
        var dir = fim - inicio;
        float len = dir.Length();
        return len > 0f ? inicio + dir / len * (d * (i - 0.5f)) : inicio;
    }

    /// <summary>Break force of every plank hinge: template mass × strength × (n + 1); the torque is the ratio times that.</summary>
    public static (float forca, float torque) Resistencia(float massaModelo, int resistencia, int n, float razaoTorque) =>
        (massaModelo * resistencia * (n + 1), razaoTorque * massaModelo * resistencia * (n + 1));

    /// <summary>
    /// A stage bridge's end pieces sit half a plank outside the gap on either side: their distance,
    /// and the least distance at which two template lengths (so at least one plank) fit.
    /// </summary>
    public static (float distancia, float minimo) Distancias(PonteDados p) => (p.Vao + p.TamanhoBloco, 2f * p.TamanhoBloco);
}
