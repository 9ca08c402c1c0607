namespace Ferrovane.Vehicle;

/// <summary>The numbers behind the wheel clouds, the exhaust smoke and the engine sound.</summary>
public static class EfeitoRules
{
    /// <summary>Forward slip (absolute) from which a tyre squeals and throws its cloud.</summary>
    public const float SlipThreshold = 0.5f;

    /// <summary>Push of the cloud along the course, away from the wheel's spin.</summary>
    public const float DriftForce = 5f;

    /// <summary>Share of the way the engine pitch moves toward its target per step (not scaled by frame time).</summary>
    public const float PitchFactor = 0.01f;

    /// <summary>Below this speed (km/h) a held brake hisses.</summary>
    public const float HissBelowKmh = 5f;

    /// <summary>Rolling backwards faster than this (m/s) sounds the reverse alarm.</summary>
    public const float ReverseAlarmBelow = -0.5f;

    /// <summary>Sub-stepping the wheels are given: speed threshold, steps below it, steps above it.</summary>
    public const float SubstepSpeed = 5f;
    public const int SubstepsBelow = 13;
    public const int SubstepsAbove = 15;

    /// <summary>Slip at or over the threshold counts as slipping.</summary>
    public static bool Slipping(float slip) => slip >= SlipThreshold;

    /// <summary>Squeal volume: 0 exactly at the threshold, rising as the slip moves away from it either way.</summary>
    public static float SquealVolume(float slip) => MathF.Abs(slip - SlipThreshold);

    /// <summary>Opacity a slip gives the surface colour (shown from the next step on).</summary>
    public static float SlipAlpha(float slip) => slip * 0.5f;

    /// <summary>Force on the cloud along Z: backwards when the wheel turns forwards, else forwards.</summary>
    public static float DriftZ(float rpm) => rpm > 0f ? -DriftForce : DriftForce;

    /// <summary>
    /// Exhaust opacity. With a pedal held: the base plus |2P ÷ |Vz × 10||, which has no bound at standstill:
    /// there (and for any value over 1) the smoke is fully opaque; 0 ÷ 0 (no pedal travel yet, standing) is the base.
    /// </summary>
    public static float SmokeOpacity(bool pedal, float intensidade, float smoothPressed, float vz)
    {
        if (!pedal) return Math.Clamp(intensidade, 0f, 1f);
        float termo = MathF.Abs((smoothPressed + smoothPressed) / MathF.Abs(vz * 10f));
        if (float.IsNaN(termo)) termo = 0f;
        float a = intensidade + termo;
        return float.IsFinite(a) ? Math.Clamp(a, 0f, 1f) : 1f;
    }

    /// <summary>Exhaust start speed: the released value plus the full-pedal gain times the pedal ramp.</summary>
    public static float SmokeSpeed(float smoothPressed, int aceleracaoMax, int aceleracaoMin) =>
        smoothPressed * aceleracaoMax + aceleracaoMin;

    /// <summary>Speed term of the pitch: |forward speed × frame time|.</summary>
    public static float NewPitch(float forwardSpeed, float deltaTime) => MathF.Abs(forwardSpeed * deltaTime);

    /// <summary>One step of the pitch toward a target.</summary>
    public static float PitchStep(float pitch, float target) => pitch + (target - pitch) * PitchFactor;

    /// <summary>The engine pulls: accelerate, or reverse without the brake flag.</summary>
    public static bool Driving(bool acelerar, bool machaRe, bool freio) => acelerar || (machaRe && !freio);

    /// <summary>
    /// One frame of the pitch. Driving: one step per wheel, toward newPitch + 2 + P for a grounded wheel and
    /// newPitch + 4 for a wheel in the air. Otherwise one step toward newPitch + 1.
    /// </summary>
    public static float Pitch(float pitch, float newPitch, bool driving, float smoothPressed, ReadOnlySpan<bool> grounded)
    {
        if (!driving) return PitchStep(pitch, newPitch + 1f);
        foreach (bool g in grounded)
            pitch = PitchStep(pitch, g ? newPitch + 2f + smoothPressed : newPitch + 4f);
        return pitch;
    }

    public static bool BrakeHiss(bool freio, float velocityKmh) => freio && velocityKmh < HissBelowKmh;

    public static bool ReverseAlarm(float forwardSpeed) => forwardSpeed < ReverseAlarmBelow;

    /// <summary>
    /// How hard the engine works, 0..1, for the loudness of its labouring layer: the pedal, less as the truck
    /// nears its speed limit (at the limit the engine only holds the speed).
    /// </summary>
    public static float EngineLoad(bool driving, float smoothPressed, float velocityKmh, int limitKmh)
    {
        if (!driving) return 0f;
        float folga = limitKmh > 0 ? Math.Clamp(1f - velocityKmh / limitKmh, 0f, 1f) : 1f;
        return Math.Clamp(smoothPressed, 0f, 1f) * (0.25f + 0.75f * folga);
    }
}
