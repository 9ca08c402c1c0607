using System.Numerics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Trailer;

/// <summary>The start nudge of a trailer's first wheel and whether it is still armed.</summary>
public readonly record struct NudgeStep(float MotorTorque, bool Armed);

/// <summary>The numbers of coupling and towing a semi-trailer.</summary>
public static class TrailerRules
{
    /// <summary>The kingpin couples strictly closer than this to a known hitch.</summary>
    public const float CouplingDistance = 0.5f;

    /// <summary>The one-step torque that wakes a coupled trailer's first wheel.</summary>
    public const float NudgeTorque = 0.00001f;

    /// <summary>The B-double controller's creep torque on every wheel while a pedal is held.</summary>
    public const float BitremCreepTorque = 0.0001f;

    public const float LandingGearFactor = 0.01f;
    public const int MaxLevel = 10;

    /// <summary>
    /// Coupling break force: B ÷ 10 without fifth-wheel levels, else B ÷ (10 ÷ level), integer
    /// divisions. Levels above 10 act as 10 and levels below 0 as 0, so the divisor is never zero.
    /// An unbreakable coupling ignores the level.
    /// </summary>
    public static float BreakForce(int breakeForce, int quintaRodaUpgrade, bool inquebravel)
    {
        if (inquebravel)
            return float.PositiveInfinity;
        if (quintaRodaUpgrade <= 0)
            return breakeForce / 10;
        int level = Math.Min(quintaRodaUpgrade, MaxLevel);
        return breakeForce / (MaxLevel / level);
    }

    public static bool Couples(float kingpinDistance, bool engatado) =>
        kingpinDistance < CouplingDistance && !engatado;

    /// <summary>A trailer pulls under power when coupled to the truck (front or single) or to a known front-trailer hitch (rear).</summary>
    public static bool UnderPower(bool engatado, bool biTrem, bool engatadoBitrem, bool engateBitremKnown) =>
        (engatado && !biTrem) || (engatadoBitrem && engateBitremKnown);

    /// <summary>
    /// A pedal press while coupled nudges the first wheel for exactly one step (reverse wins over
    /// accelerate); releasing both pedals, or not being under power, arms it again.
    /// </summary>
    public static NudgeStep StartNudge(bool underPower, bool acelerar, bool machaRe, bool armed)
    {
        if (!underPower)
            return new NudgeStep(0f, true);
        if (machaRe)
            return armed ? new NudgeStep(-NudgeTorque, false) : new NudgeStep(0f, false);
        if (!acelerar)
            return new NudgeStep(0f, true);
        return armed ? new NudgeStep(NudgeTorque, false) : new NudgeStep(0f, false);
    }

    /// <summary>The landing gear eases 1 % per step toward extended (no joint) or retracted (joint).</summary>
    public static float LandingGearY(float currentY, bool hasJoint, float estendido, float recolhido)
    {
        float target = hasJoint ? recolhido : estendido;
        return currentY + (target - currentY) * LandingGearFactor;
    }

    /// <summary>With the brake key held a coupled trailer's wheel brakes with its own torque, or the truck's copied one if that is more.</summary>
    public static float KeyBrakeTorque(float copied, int freioTorque) => MathF.Max(MathF.Abs(copied), freioTorque);

    /// <summary>In a B-double only the rear trailer leaving the finish counts.</summary>
    public static bool CountsFinish(bool temBitrem, bool biTrem) => !temBitrem || biTrem;

    /// <summary>Standing almost still in the unloading zone after the finish ends the stage.</summary>
    public static bool Unloads(float zVelocity, bool chegouNoDestino) =>
        MathF.Abs(zVelocity) < 0.1f && chegouNoDestino;

    /// <summary>The reverse correction acts only while rolling backwards.</summary>
    public static bool NeedsReverseCorrection(float zVelocity) => zVelocity < 0f;

    /// <summary>A tenth of the way back to X = 0.</summary>
    public static Vector3 ReverseCorrectionPosition(Vector3 position) =>
        new(position.X * 0.9f, position.Y, position.Z);

    /// <summary>Halfway (normalised) toward the rotation that keeps only x and w: no yaw, no roll.</summary>
    public static Quaternion ReverseCorrectionRotation(Quaternion rotation)
    {
        var target = new Quaternion(rotation.X, 0f, 0f, rotation.W);
        Quaternion q = Quaternion.Lerp(rotation, target, 0.5f);
        return MathEx.IsFinite(q) && q.LengthSquared() > 1e-12f ? q : Quaternion.Identity;
    }

    /// <summary>
    /// The B-double controller's brake: the ramped upgrade term plus the base while the brake flag is
    /// set, the ramped base alone without brake levels, nothing without the flag.
    /// </summary>
    public static float BitremBrakeTorque(bool freio, float smoothPressed, int freioUpgrade, int intensidadeUpgrade, int freioTorque)
    {
        if (!freio)
            return 0f;
        return freioUpgrade != 0
            ? smoothPressed * ((float)freioUpgrade * intensidadeUpgrade) + freioTorque
            : smoothPressed * freioTorque;
    }

    /// <summary>The B-double controller's creep torque: accelerate wins over reverse here.</summary>
    public static float BitremMotorTorque(bool acelerar, bool machaRe) =>
        acelerar ? BitremCreepTorque : machaRe ? -BitremCreepTorque : 0f;
}
