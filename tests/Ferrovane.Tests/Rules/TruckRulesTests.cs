using System.Numerics;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Rules;

public sealed class TruckRulesTests
{
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(4, 0f)]
    [InlineData(5, 1f)]
    [InlineData(9, 1f)]
    [InlineData(10, 2f)]
    public void Tyre_grip_grows_by_one_per_five_levels(int level, float gain) =>
        Assert.Equal(0.4f + 2f + gain, TruckRules.TyreStiffness(0.4f, 2f, level), 5);

    [Theory]
    [InlineData(35000, 0, 3, 35000)]
    [InlineData(35000, 1, 3, 45500)]     // 35000 + 3500 × 1 × 3
    [InlineData(35005, 2, 3, 56005)]     // the tenth is an integer: 3500, not 3500.5
    [InlineData(9, 4, 5, 9)]             // 9 ÷ 10 = 0: no gain at all
    public void Spring_and_damper_use_integer_arithmetic(int basis, int level, int gain, int expected)
    {
        Assert.Equal(expected, TruckRules.Spring(basis, level, gain));
        Assert.Equal(expected, TruckRules.Damper(basis, level, gain));
    }

    [Theory]
    [InlineData(0, 80)]
    [InlineData(1, 83)]   // 30 ÷ 10
    [InlineData(2, 86)]   // 30 ÷ 5
    [InlineData(3, 90)]   // 30 ÷ 3
    [InlineData(4, 95)]   // 30 ÷ 2
    [InlineData(5, 95)]   // 10 ÷ 5 = 2 as well
    [InlineData(6, 110)]
    [InlineData(10, 110)]
    [InlineData(11, 110)] // above 10 acts as 10 instead of dividing by zero
    [InlineData(1000, 110)]
    [InlineData(-20, 80)]
    public void Applied_speed_limit_by_top_speed_level(int level, int limit) =>
        Assert.Equal(limit, TruckRules.AppliedSpeedLimit(80, 30, level));

    [Theory]
    [InlineData(0, 500)]
    [InlineData(2, 700)]
    public void Brake_torque_adds_the_gain_per_brake_level(int level, int b) =>
        Assert.Equal(b, TruckRules.BrakeTorque(500, 100, level));

    [Theory]
    [InlineData(0, false, 250f)]         // R × P = 1000 ÷ 1 × 0.5 × 0.5
    [InlineData(0, true, 500f)]          // × turbo 2
    [InlineData(2, false, 600f)]         // R + P × M = 500 + 0.5 × 200
    [InlineData(2, true, 700f)]          // P × (R + M) × 2 = 0.5 × 700 × 2
    public void Drive_torque_table(int motorUpgrade, bool turbo, float f)
    {
        float r = TruckRules.EngineTorque(1000, rpm: -0f, smoothPressed: 0.5f);
        Assert.Equal(500f, r);
        Assert.Equal(f, TruckRules.DriveTorque(r, 0.5f, 100, motorUpgrade, turbo, 2f), 3);
    }

    [Fact]
    public void Engine_torque_falls_with_wheel_speed_either_way()
    {
        Assert.Equal(100f, TruckRules.EngineTorque(1000, 9f, 1f), 3);
        Assert.Equal(100f, TruckRules.EngineTorque(1000, -9f, 1f), 3);
    }

    // Four wheels: the first and last driven; every wheel starts with motor torque 7 so "kept" shows.
    private static readonly WheelInput[] Wheels =
    [
        new(true, 0f, 7f), new(false, 0f, 7f), new(false, 0f, 7f), new(true, 0f, 7f),
    ];

    private static PedalInput Input(bool acelerar = false, bool machaRe = false, bool freio = false, float forward = 0f,
        float kmh = 10f, float fuel = 50f, float p = 1f) =>
        new(acelerar, machaRe, freio, Turbo: false, SmoothPressed: p, ForwardSpeed: forward, Velocity: kmh,
            VelocidadeLimiteAplicavel: 80, Combustivel: fuel, Torque: 1000, TurboMultiplicador: 2f,
            IntensidadeUpgrade: 100, MotorUpgrade: 0, BrakeTorque: 500f, TorqueReal: 3f);

    private static WheelTorque W(float motor, float brake) => new(motor, brake);

    public static TheoryData<PedalInput, WheelTorque[], bool, float> PedalCases => new()
    {
        // Brake key alone: the truck's wheels are released; the flag is left to the trailers.
        { Input(freio: true), [W(0, 0), W(0, 0), W(0, 0), W(0, 0)], false, 0f },
        // Reverse while rolling forward at 2 m/s: first wheel brake 0 and sets the flag, the rest brake.
        { Input(machaRe: true, forward: 2f), [W(7, 0), W(0, 500), W(0, 500), W(0, 500)], true, 3f },
        // Reverse from rest: driven wheels get −F, the others keep their torque.
        { Input(machaRe: true), [W(-1000, 0), W(7, 0), W(7, 0), W(-1000, 0)], false, 1000f },
        // Reverse with the brake key held: the first wheel brakes, the driven ones drive (brake released).
        { Input(machaRe: true, freio: true, p: 0f), [W(-0f, 0), W(7, 0), W(7, 0), W(-0f, 0)], false, 0f },
        // Accelerate rolling back at 4 m/s drives normally.
        { Input(acelerar: true, forward: -4f), [W(1000, 0), W(7, 0), W(7, 0), W(1000, 0)], false, 1000f },
        // At 6 m/s backwards the first wheel sets the flag and the following wheels brake.
        { Input(acelerar: true, forward: -6f), [W(7, 0), W(0, 500), W(0, 500), W(0, 500)], true, 3f },
        // Accelerate with the brake key: the flag is cleared at the first driven wheel, its brake torque stays.
        { Input(acelerar: true, freio: true, p: 0f), [W(0, 500), W(7, 0), W(7, 0), W(0, 0)], false, 0f },
        // At the limit: accelerate and reverse with fuel both push forward with +1000.
        { Input(acelerar: true, kmh: 80f), [W(1000, 0), W(7, 0), W(7, 0), W(1000, 0)], false, 1000f },
        { Input(machaRe: true, kmh: 80f), [W(1000, 0), W(7, 0), W(7, 0), W(1000, 0)], false, 1000f },
        // Empty tank: accelerate still gives +1000, reverse keeps the last torque.
        { Input(acelerar: true, fuel: 0f), [W(1000, 0), W(7, 0), W(7, 0), W(1000, 0)], false, 1000f },
        { Input(machaRe: true, fuel: 0f, kmh: 80f), [W(7, 0), W(7, 0), W(7, 0), W(7, 0)], false, 1000f },
    };

    [Theory]
    [MemberData(nameof(PedalCases))]
    public void Pedal_step_over_the_wheels_in_order(PedalInput input, WheelTorque[] expected, bool freio, float torqueReal)
    {
        PedalOutput o = TruckRules.Pedals(Wheels, input);
        Assert.Equal(expected, o.Wheels);
        Assert.Equal(freio, o.Freio);
        Assert.Equal(torqueReal, o.TorqueReal, 3);
    }

    [Fact]
    public void Reverse_applies_the_exact_negative_of_accelerate_with_upgrade_and_turbo()
    {
        WheelInput[] one = [new(true, 4f, 0f)];
        var a = Input(acelerar: true, p: 0.7f) with { Turbo = true, MotorUpgrade = 3 };
        float forward = TruckRules.Pedals(one, a).Wheels[0].MotorTorque;
        float back = TruckRules.Pedals(one, a with { Acelerar = false, MachaRe = true }).Wheels[0].MotorTorque;
        Assert.Equal(0.7f * (1000f / 5f * 0.7f + 300f) * 2f, forward, 2);
        Assert.Equal(-forward, back);
    }

    [Theory]
    [InlineData(false, 0.5f, false, false, 1f, true, false)]   // lifted at rest: overturned, countdown still running
    [InlineData(false, 0.5f, false, false, -0.01f, true, true)]
    [InlineData(false, 0.5f, true, false, -1f, false, false)]   // already lost: nothing more
    [InlineData(false, 3f, false, true, -1f, true, false)]      // airborne and moving: flag kept
    [InlineData(true, 0f, false, true, -1f, false, false)]      // a wheel down clears it
    public void Overturn_per_wheel(bool grounded, float speed, bool perdeu, bool capotado, float timer, bool nowCapotado, bool loss) =>
        Assert.Equal(new OverturnStep(nowCapotado, loss), TruckRules.Overturn(grounded, speed, perdeu, capotado, timer));

    [Fact]
    public void Overturn_countdown_runs_only_while_overturned()
    {
        Assert.Equal(2.9f, TruckRules.Countdown(true, 3f, 0.1f, 3f), 5);
        Assert.Equal(3f, TruckRules.Countdown(false, 0.5f, 0.1f, 3f));
    }

    [Theory]
    [InlineData(50f, false, false, true, 49.5f, true, false)]
    [InlineData(50f, true, false, true, 47.5f, true, false)]    // turbo drains five times as fast
    [InlineData(50f, false, false, false, 50f, false, false)]   // not before the first pedal
    [InlineData(50f, true, true, true, 50f, false, false)]      // infinite fuel
    [InlineData(0.2f, false, false, true, -0.3f, true, false)]  // the last drop may go below 0 ...
    [InlineData(-0.3f, false, false, true, 0f, false, true)]    // ... and is clamped next frame, as empty
    [InlineData(0f, false, false, true, 0f, false, true)]
    public void Fuel_use(float fuel, bool turbo, bool infinite, bool acelerou, float left, bool consumed, bool empty)
    {
        FuelStep s = TruckRules.Fuel(fuel, 0.5f, turbo, infinite, acelerou);
        Assert.Equal(left, s.Combustivel, 4);
        Assert.Equal((consumed, empty), (s.Consumed, s.Empty));
    }

    [Theory]
    [InlineData(0.05f, 0f, true)]
    [InlineData(-0.05f, 0f, true)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0.5f, 0.1f, false)]
    [InlineData(0.5f, 359.95f, true)]
    [InlineData(3f, 0.2f, true)]
    public void Course_line_correction_condition(float x, float yaw, bool runs) =>
        Assert.Equal(runs, TruckRules.NeedsCourseLineCorrection(x, yaw));

    [Fact]
    public void Course_line_correction_drops_yaw_and_pulls_a_tenth_toward_the_centre()
    {
        Quaternion q = TruckRules.CourseLineRotation(Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0.05f));
        Assert.Equal(0f, q.Y);
        Assert.Equal(1f, q.Length(), 5);
        Assert.Equal(Quaternion.Identity, TruckRules.CourseLineRotation(new Quaternion(0f, 1f, 0f, 0f))); // pure yaw of 180°
        Assert.Equal(new Vector3(1.8f, 3f, 40f), TruckRules.CourseLinePosition(new Vector3(2f, 3f, 40f)));
    }

    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, true, false)]
    public void Finish_reached_uncoupled(bool temBitrem, bool engatado, bool bitremEngatado, bool uncoupled) =>
        Assert.Equal(uncoupled, TruckRules.ArrivesUncoupled(temBitrem, engatado, bitremEngatado));
}
