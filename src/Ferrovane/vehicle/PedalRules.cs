namespace Ferrovane.Vehicle;

/// <summary>The driver's intent: the four flags and the pedal ramp.</summary>
public readonly record struct PedalState(
    bool Acelerar,
    bool MachaRe,
    bool Freio,
    bool Turbo,
    bool AtivarSmooth,
    float SmoothPressed);

/// <summary>Pedal exclusion, turbo engagement and the ramp that builds torque after a press.</summary>
public static class PedalRules
{
    /// <summary>The ramp rises by speed ÷ this per second.</summary>
    public const float RampDivisor = 50f;

    /// <summary>Accelerate pressed or released; a press while reverse is held is ignored.</summary>
    public static PedalState Acelerar(PedalState s, bool ativo) =>
        ativo && s.MachaRe ? s : s with { Acelerar = ativo, AtivarSmooth = ativo };

    /// <summary>Reverse pressed or released; a press while accelerate is held is ignored.</summary>
    public static PedalState MachaRe(PedalState s, bool ativo) =>
        ativo && s.Acelerar ? s : s with { MachaRe = ativo, AtivarSmooth = ativo };

    /// <summary>Turbo engages only with accelerate or the brake flag set; a release always clears it.</summary>
    public static PedalState Turbo(PedalState s, bool ativo)
    {
        if (!ativo)
            return s with { Turbo = false };
        return s.Acelerar || s.Freio ? s with { Turbo = true } : s;
    }

    /// <summary>
    /// One frame of the ramp. The brake drops it to 0 and stops it; a held pedal keeps it running;
    /// it rises by frame time × speed ÷ 50 until it reaches 1 (it may overshoot by one step, and
    /// the next frame sets it to exactly 1).
    /// </summary>
    public static PedalState Ramp(PedalState s, float deltaTime, int speed)
    {
        if (s.Freio)
            return s with { AtivarSmooth = false, SmoothPressed = 0f };
        bool ativar = s.AtivarSmooth || s.Acelerar || s.MachaRe;
        if (!ativar)
            return s with { SmoothPressed = 0f };
        float v = s.SmoothPressed < 1f ? s.SmoothPressed + deltaTime * speed / RampDivisor : 1f;
        return s with { AtivarSmooth = true, SmoothPressed = v };
    }
}
