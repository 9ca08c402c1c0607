using System.Numerics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Trailer;

/// <summary>A piece's damage state after one impact.</summary>
public readonly record struct ImpactResult(int Integridade, int Dano, int Prejuizo, bool Quebrado);

/// <summary>Cargo pieces: what counts as a fall, fixing strength, impact damage, delivery.</summary>
public static class CargoRules
{
    public const string TagSemireboque = "Semireboque";
    public const string TagCarga = "Carga";
    public const string TagFluido = "Fluido";
    public const string TagCaminhao = "Caminhao";
    public const string TagBaseFixacao = "BaseFixacao";
    public const string TagChegada = "Chegada";

    /// <summary>Damage of a fallen or broken piece.</summary>
    public const int FullDamage = 100;

    /// <summary>Touching anything but the truck, a bed, another piece or a fluid is a fall (a fixing base included).</summary>
    public static bool IsFall(string? tag) =>
        tag is not (TagSemireboque or TagCarga or TagFluido or TagCaminhao);

    /// <summary>A piece fixes itself to a bed or a fixing base.</summary>
    public static bool FixesTo(string? tag) => tag is TagSemireboque or TagBaseFixacao;

    /// <summary>Impacts count only once the fixing has broken, never against a fluid, and no more once broken.</summary>
    public static bool TakesImpact(string? tag, bool fixadorQuebrado, bool quebrado) =>
        tag != TagFluido && fixadorQuebrado && !quebrado;

    /// <summary>Fixing strength per unit of mass × the body's mass.</summary>
    public static float AppliedBreakForce(float breakforce, float mass) => breakforce * mass;

    /// <summary>Each cargo-fixer level adds a tenth of the base strength; an unbreakable fixing never breaks.</summary>
    public static float FixingStrength(float breakforceAplicavel, int fixadorUpgrade, bool fixadorInquebravel) =>
        fixadorInquebravel ? float.PositiveInfinity : breakforceAplicavel + breakforceAplicavel / 10f * fixadorUpgrade;

    /// <summary>
    /// One impact on an unfixed piece. A hit at or above step time × resistance takes the whole
    /// metres per second off the integrity; the loss is a hundredth of the value (integer) per
    /// point of damage, and the full value once the integrity is gone.
    /// </summary>
    public static ImpactResult Impact(int integridade, int dano, int prejuizo, int valorRecompensa, float relativeSpeed, float stepTime, int resistencia)
    {
        float threshold = stepTime * resistencia;
        if (relativeSpeed >= threshold && integridade >= 1)
        {
            // Whole metres per second; anything past the remaining integrity just empties it.
            int hit = relativeSpeed >= integridade ? integridade : (int)MathF.Truncate(relativeSpeed);
            integridade = Math.Max(0, integridade - hit);
            dano = FullDamage - integridade;
            prejuizo = valorRecompensa / 100 * dano;
        }
        if (integridade <= 0)
            return new ImpactResult(integridade, dano, valorRecompensa, true);
        return new ImpactResult(integridade, dano, prejuizo, false);
    }

    /// <summary>A piece is delivered once, on entering the finish, unless it has fallen.</summary>
    public static bool Delivers(string? tag, bool cargaEntregue, bool caiuNoChao) =>
        tag == TagChegada && !cargaEntregue && !caiuNoChao;

    /// <summary>Only an undamaged delivery posts the lifetime delivery count.</summary>
    public static bool PostsDeliveryScore(int dano) => dano == 0;

    /// <summary>The cargo bar is full: the stage is lost through cargo.</summary>
    public static bool BarFull(float danoValor, float danoMaximo) => danoValor >= danoMaximo;

    /// <summary>Airborne drift back toward the course line: factor = frame time, clamped to one.</summary>
    public static Vector3 RecentrePosition(Vector3 position, float deltaTime) =>
        MathEx.Lerp(position, new Vector3(0f, position.Y, position.Z), deltaTime);

    /// <summary>Airborne drift toward no yaw (y component zeroed), normalised.</summary>
    public static Quaternion RecentreRotation(Quaternion rotation, float deltaTime)
    {
        var target = new Quaternion(rotation.X, 0f, rotation.Z, rotation.W);
        Quaternion q = Quaternion.Lerp(rotation, target, MathEx.Clamp01(deltaTime));
        return MathEx.IsFinite(q) && q.LengthSquared() > 1e-12f ? q : Quaternion.Identity;
    }
}
