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
        foreach (var w in f.Truck._rodas)
        {
            Assert.True(w.GetGroundHit(out var hit), "a wheel left the road");
            w.GetWorldPose(out var centre, out _);
            // The rubber stop gives a few centimetres under a trailer; half a wheel in the road was the fault.
            Assert.True(Vector3.Distance(centre, hit.point) > w.radius * 0.9f, $"slider at {slider}: a wheel sits {w.radius - Vector3.Distance(centre, hit.point):F2} m inside the road");
        }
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
