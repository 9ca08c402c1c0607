using System.Numerics;
using Ferrovane.Game;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Game;
using Ferrovane.Trailer;
using Ferrovane.Vehicle;
using Xunit.Abstractions;

namespace Ferrovane.Tests.Scenario;

/// <summary>The suspension sliders on a coupled rig: every position keeps the wheels on the road and the drive working, and "up" raises the body.</summary>
public sealed class SuspensionHeightTests(ITestOutputHelper o)
{
    private static float Height(Truck t, int wheel)
    {
        t._rodas[wheel].GetWorldPose(out var c, out _);
        return t.Transform.InverseTransformPoint(c).Y; // the wheel centre in the body's frame: lower means the body rides higher
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)] // K and L held to the end: the springs set fully compressed, the bump stops carry the rig
    public void Every_slider_position_keeps_the_wheels_on_the_road_and_the_coupled_rig_drives(float slider)
    {
        using var f = new StageFixture(1, 0, autopilot: true);
        var pil = Component.FindObjectOfType<PilotoAutomatico>()!;
        Assert.True(f.RunUntil(() => pil._fase == PilotoAutomatico.Fase.Dirigindo, 60), "never coupled");
        GameObject.Destroy(pil.GameObject);
        f.Driver.Frame();
        var c = Comandos._comandos!;
        c.Acelerar(false);
        Input.SetSimulatedKey(Key.Space, false);
        c._suspDiant!.value = slider;
        c._suspTras!.value = slider;
        f.RunUntil(() => false, 3);
        c.Acelerar(true);
        f.RunUntil(() => false, 6);
        o.WriteLine($"slider {slider}: {f.Truck._velocity:F1} km/h, truck at y {f.Truck.Transform.Position.Y:F3}");
        Assert.True(f.Truck._velocity > 25f, $"slider at {slider}: only {f.Truck._velocity:F1} km/h after 6 s of accelerator");
        Assert.True(Reboque._engatado);
        // Over a further second of full throttle: a wheel may skip off the road for a frame on the
        // highest setting (the spring rests near full extension), so one frame alone decides nothing;
        // a wheel off the road for most of it, or sunk into it at any frame, was the fault.
        int frames = 0, off = 0;
        float deepest = 0f;
        f.RunUntil(() =>
        {
            frames++;
            foreach (var w in f.Truck._rodas)
            {
                if (!w.GetGroundHit(out var hit)) { off++; continue; }
                w.GetWorldPose(out var centre, out _);
                deepest = MathF.Max(deepest, w.radius - Vector3.Distance(centre, hit.point));
            }
            return false;
        }, 1);
        int wheelFrames = frames * f.Truck._rodas.Count;
        o.WriteLine($"slider {slider}: off the road in {off} of {wheelFrames} wheel-frames, deepest {deepest:F3} m");
        Assert.True(off * 10 <= wheelFrames, $"slider at {slider}: wheels off the road in {off} of {wheelFrames} wheel-frames");
        // The rubber stop gives a few centimetres under a trailer, a little more at the peak of a
        // bump with the springs set fully down; half a wheel in the road was the fault.
        Assert.True(deepest < f.Truck._rodas[0].radius * 0.25f, $"slider at {slider}: a wheel sat {deepest:F2} m inside the road");
    }

    [Theory]
    [InlineData(Key.I, 0)]  // front up
    [InlineData(Key.J, 2)]  // rear up
    public void The_up_keys_raise_the_body_and_the_down_keys_lower_it(Key up, int wheel)
    {
        using var f = new StageFixture(1, 0, autopilot: false);
        f.RunUntil(() => false, 2);
        float before = Height(f.Truck, wheel);
        Input.SetSimulatedKey(up, true);
        f.RunUntil(() => false, 1.5);
        Input.SetSimulatedKey(up, false);
        f.RunUntil(() => false, 2);
        float raised = Height(f.Truck, wheel);
        Assert.True(raised < before - 0.03f, $"{up}: wheel centre from {before:F3} to {raised:F3} in the body's frame");
        var down = up == Key.I ? Key.K : Key.L;
        Input.SetSimulatedKey(down, true);
        f.RunUntil(() => false, 3);
        Input.SetSimulatedKey(down, false);
        f.RunUntil(() => false, 2);
        Assert.True(Height(f.Truck, wheel) > raised + 0.03f, $"{down} did not lower the body");
    }
}
