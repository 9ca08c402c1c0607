using System.Numerics;

namespace Ferrovane.Vehicle;

/// <summary>One wheel as the pedal step sees it.</summary>
public readonly record struct WheelInput(bool Driven, float Rpm, float MotorTorque);

/// <summary>What the pedal step gives one wheel.</summary>
public readonly record struct WheelTorque(float MotorTorque, float BrakeTorque);

/// <summary>Everything the pedal step reads besides the wheels.</summary>
public readonly record struct PedalInput(
    bool Acelerar,
    bool MachaRe,
    bool Freio,
    bool Turbo,
    float SmoothPressed,
    float ForwardSpeed,
    float Velocity,
    int VelocidadeLimiteAplicavel,
    float Combustivel,
    int Torque,
    float TurboMultiplicador,
    int IntensidadeUpgrade,
    int MotorUpgrade,
    float BrakeTorque,
    float TorqueReal);

/// <summary>The pedal step's result: per-wheel torques, the shared brake flag and the engine torque it left.</summary>
public readonly record struct PedalOutput(WheelTorque[] Wheels, bool Freio, float TorqueReal);

/// <summary>The overturn test of one wheel.</summary>
public readonly record struct OverturnStep(bool Capotado, bool DeclareLoss);

/// <summary>The fuel step of one frame.</summary>
public readonly record struct FuelStep(float Combustivel, bool Consumed, bool Empty);

/// <summary>The truck's drive model as numbers: upgrades into wheel settings, pedals into torques, fuel.</summary>
public static class TruckRules
{
    /// <summary>Above this the truck is still rolling forward and reverse brakes first (m/s).</summary>
    public const float ReverseBrakeSpeed = 1f;

    /// <summary>Below this (backwards) the truck is still rolling back and accelerate brakes first (m/s).</summary>
    public const float AccelerateBrakeSpeed = -5f;

    /// <summary>Torque a driven wheel gets at the speed limit or with an empty tank.</summary>
    public const float LimitTorque = 1000f;

    /// <summary>Highest upgrade level the garage sells; stored levels above it act as this one.</summary>
    public const int MaxLevel = 10;

    public const float GarageBrakeTorque = 1_000_000f;
    public const float KmhPerMs = 3.6f;

    /// <summary>Wheel width + base grip + one per five grip levels (integer division).</summary>
    public static float TyreStiffness(float width, float atritoPadrao, int atritoPneuUpgrade) =>
        width + atritoPadrao + atritoPneuUpgrade / 5;

    /// <summary>Spring S: base, plus a tenth of the base (integer) × level × gain per level, in int32.</summary>
    public static int Spring(int molaPadrao, int molaUpgrade, int itensidadeUpgradeMola) =>
        Suspension(molaPadrao, molaUpgrade, itensidadeUpgradeMola);

    /// <summary>Damper D, the same rule as the spring.</summary>
    public static int Damper(int amortecedorPadrao, int amortecedorUpgrade, int itensidadeUpgradeAmortecedor) =>
        Suspension(amortecedorPadrao, amortecedorUpgrade, itensidadeUpgradeAmortecedor);

    private static int Suspension(int padrao, int upgrade, int intensidade) =>
        upgrade == 0 ? padrao : unchecked(padrao + padrao / 10 * upgrade * intensidade);

    /// <summary>
    /// Applied limit in km/h: base + gain ÷ (10 ÷ level), integer divisions. Levels above 10 act as
    /// 10 (the full gain) and levels of 0 or less give no gain, so the divisor is never zero.
    /// </summary>
    public static int AppliedSpeedLimit(int velocidadeLimite, int velocidadeLimiteUpgrade, int velocidadeUpgrade)
    {
        if (velocidadeUpgrade <= 0)
            return velocidadeLimite;
        int level = Math.Min(velocidadeUpgrade, MaxLevel);
        return velocidadeLimite + velocidadeLimiteUpgrade / (MaxLevel / level);
    }

    /// <summary>Brake torque B: base plus gain × level once a brake level is bought.</summary>
    public static int BrakeTorque(int freioTorque, int intensidadeUpgrade, int freioUpgrade) =>
        freioUpgrade != 0 ? unchecked(freioTorque + intensidadeUpgrade * freioUpgrade) : freioTorque;

    /// <summary>Engine torque R of one wheel: falls with wheel speed and already carries the pedal ramp once.</summary>
    public static float EngineTorque(int torque, float rpm, float smoothPressed) =>
        torque / (MathF.Abs(rpm) + 1f) * smoothPressed;

    /// <summary>
    /// Drive torque F from R. The engine upgrade adds a term that does not fall with wheel speed;
    /// the turbo multiplies the whole.
    /// </summary>
    public static float DriveTorque(float engineTorque, float smoothPressed, int intensidadeUpgrade, int motorUpgrade, bool turbo, float turboMultiplicador)
    {
        float p = smoothPressed;
        float r = engineTorque;
        if (motorUpgrade <= 0)
            return turbo ? p * r * turboMultiplicador : r * p;
        float m = (float)intensidadeUpgrade * motorUpgrade;
        return turbo ? p * (r + m) * turboMultiplicador : r + p * m;
    }

    /// <summary>
    /// The pedal step over the wheels in order. The brake flag is shared: a wheel that finds the
    /// truck still rolling the other way sets it, and every following wheel then brakes; a driven
    /// wheel that drives clears it again.
    /// </summary>
    public static PedalOutput Pedals(IReadOnlyList<WheelInput> wheels, in PedalInput p)
    {
        var result = new WheelTorque[wheels.Count];
        var (freio, torqueReal) = Pedals(wheels, p, result);
        return new PedalOutput(result, freio, torqueReal);
    }

    /// <summary>
    /// The same step written into <paramref name="result"/> (at least as long as the wheel list),
    /// so the per-frame drive needs no new array; returns the brake flag and engine torque it left.
    /// </summary>
    public static (bool Freio, float TorqueReal) Pedals(IReadOnlyList<WheelInput> wheels, in PedalInput p, Span<WheelTorque> result)
    {
        var copy = new WheelInput[wheels.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = wheels[i];
        return Pedals(copy, p, result);
    }

    /// <summary>The same step over a span of wheels (the truck's own array), allocating nothing.</summary>
    public static (bool Freio, float TorqueReal) Pedals(ReadOnlySpan<WheelInput> wheels, in PedalInput p, Span<WheelTorque> result)
    {
        bool freio = p.Freio;
        float torqueReal = p.TorqueReal;

        if (!p.MachaRe && !p.Acelerar)
        {
            // Neither pedal: everything released, whatever the brake key says.
            for (int i = 0; i < wheels.Length; i++)
                result[i] = new WheelTorque(0f, 0f);
            return (false, 0f);
        }

        for (int i = 0; i < wheels.Length; i++)
        {
            WheelInput w = wheels[i];
            float motor = w.MotorTorque;
            float brake;
            if (freio)
            {
                motor = 0f;
                brake = p.BrakeTorque;
            }
            else
            {
                brake = 0f;
            }

            if (p.MachaRe)
            {
                if (p.ForwardSpeed > ReverseBrakeSpeed)
                {
                    freio = true;
                    result[i] = new WheelTorque(motor, brake);
                    continue;
                }
                if (w.Driven)
                {
                    freio = false;
                    brake = 0f;
                    torqueReal = EngineTorque(p.Torque, w.Rpm, p.SmoothPressed);
                    if (p.Velocity < p.VelocidadeLimiteAplicavel && p.Combustivel > 0f)
                        motor = -DriveTorque(torqueReal, p.SmoothPressed, p.IntensidadeUpgrade, p.MotorUpgrade, p.Turbo, p.TurboMultiplicador);
                    else if (p.Combustivel > 0f)
                        motor = LimitTorque; // at the limit reverse pushes forward
                    // no fuel: the wheel keeps the torque it had
                }
            }
            else
            {
                if (p.ForwardSpeed < AccelerateBrakeSpeed)
                {
                    freio = true;
                    result[i] = new WheelTorque(motor, brake);
                    continue;
                }
                if (w.Driven)
                {
                    freio = false; // the brake torque set above stays on this wheel
                    torqueReal = EngineTorque(p.Torque, w.Rpm, p.SmoothPressed);
                    motor = p.Velocity < p.VelocidadeLimiteAplicavel && p.Combustivel > 0f
                        ? DriveTorque(torqueReal, p.SmoothPressed, p.IntensidadeUpgrade, p.MotorUpgrade, p.Turbo, p.TurboMultiplicador)
                        : LimitTorque;
                }
            }
            result[i] = new WheelTorque(motor, brake);
        }
        return (freio, torqueReal);
    }

    /// <summary>
    /// A wheel off the ground with the truck almost at rest counts as overturned; the loss is
    /// declared once the countdown has run below 0. A wheel on the ground clears the overturn.
    /// </summary>
    public static OverturnStep Overturn(bool grounded, float bodySpeed, bool perdeu, bool capotado, float temporizador)
    {
        if (!grounded && bodySpeed < 1f && !perdeu)
            return new OverturnStep(true, temporizador < 0f);
        return new OverturnStep(!grounded && capotado, false);
    }

    /// <summary>The overturn countdown counts down while overturned and refills otherwise.</summary>
    public static float Countdown(bool capotado, float temporizador, float deltaTime, float tempoParaMostrarVocePerdeu) =>
        capotado ? temporizador - deltaTime : tempoParaMostrarVocePerdeu;

    /// <summary>
    /// Fuel use, only once the stage has begun: 1 per second, 5 with the turbo. An empty tank is
    /// clamped to 0 and reported every frame.
    /// </summary>
    public static FuelStep Fuel(float combustivel, float deltaTime, bool turbo, bool combustivelInfinito, bool acelerou)
    {
        if (combustivelInfinito || !acelerou)
            return new FuelStep(combustivel, false, false);
        if (combustivel > 0f)
            return new FuelStep(combustivel - deltaTime * (turbo ? 5f : 1f), true, false);
        return new FuelStep(0f, false, true);
    }

    /// <summary>Tilted more than 60° from upright: on its side or its roof.</summary>
    public static bool LiesOverturned(Vector3 up) => up.Y < 0.5f;

    /// <summary>The course-line pull runs when already near the line or when the truck has any yaw.</summary>
    public static bool NeedsCourseLineCorrection(float x, float yawDegrees) =>
        MathF.Abs(x) < 0.1f || yawDegrees > 0.1f;

    /// <summary>Yaw removed: the rotation with its y component zeroed, normalised.</summary>
    public static Quaternion CourseLineRotation(Quaternion rotation)
    {
        var q = new Quaternion(rotation.X, 0f, rotation.Z, rotation.W);
        float len = q.Length();
        return len > 1e-6f && float.IsFinite(len) ? q * (1f / len) : Quaternion.Identity;
    }

    /// <summary>A tenth of the way back to X = 0, not scaled by frame time.</summary>
    public static Vector3 CourseLinePosition(Vector3 position) =>
        new(position.X * 0.9f, position.Y, position.Z);

    /// <summary>Leaving the finish not fully coupled means the truck arrived without its load.</summary>
    public static bool ArrivesUncoupled(bool temBitrem, bool engatado, bool bitremEngatado) =>
        temBitrem ? !engatado || !bitremEngatado : !engatado;
}
