using System.Numerics;
using Ferrovane.Platform.Physics;
using static Ferrovane.Tests.Physics.PhysicsFixture;

namespace Ferrovane.Tests.Physics;

/// <summary>Loose bodies that a vehicle drives on, and the hinges that chain them, as a plank bridge uses them.</summary>
public class PlankTests
{
    [Fact]
    public void A_cart_on_a_sleeping_plank_keeps_its_load_and_keeps_the_plank_awake()
    {
        Rigidbody? plank = null, cart = null;
        List<WheelCollider>? wheels = null;
        using var w = World(_ =>
        {
            StaticBox(new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
            plank = DynamicBox(new Vector3(0, 0.25f, 0), new Vector3(6, 0.5f, 8), 500f, name: "plank");
            (cart, wheels) = Cart(35000f, 4500f, at: new Vector3(0, 1.55f, 0));
        });
        w.Frames(100);
        float y0 = cart!.position.Y;
        plank!.Sleep();
        // Rolling slowly on, so the cart itself stays awake.
        foreach (var wh in wheels!) wh.motorTorque = 50f;
        w.Frames(150);
        // Asleep, the plank is not integrated: the wheels' push must not pile up in its velocity
        // and read as the ground falling away (the cart sank onto the plank that way).
        Assert.InRange(cart.position.Y, y0 - 0.02f, y0 + 0.02f);
        float load = wheels.Sum(wh => wh.GetGroundHit(out var h) ? h.force : 0f);
        Assert.InRange(load, 0.9f * 1000f * 9.81f, 1.1f * 1000f * 9.81f);
        Assert.False(plank.IsSleeping);
    }

    [Fact]
    public void A_hinge_between_heavy_planks_holds_its_axis_under_a_twist()
    {
        Rigidbody? a = null, b = null;
        HingeJoint? hinge = null;
        using var w = World(_ =>
        {
            a = DynamicBox(new Vector3(0, 5f, 0), new Vector3(8, 0.4f, 1.5f), 3000f, name: "a");
            a.isKinematic = true;
            b = DynamicBox(new Vector3(0, 5f, 1.5f), new Vector3(8, 0.4f, 1.5f), 3000f, name: "b");
            b.useGravity = false;
            hinge = b.GameObject.AddComponent<HingeJoint>(j =>
            {
                j.anchor = new Vector3(0, 0, -0.75f);
                j.connectedBody = a;
            });
        });
        w.Frames(2);
        // 40 kN·m about the road's axis: a loaded wheel near one side of the plank.
        for (int i = 0; i < 50; i++)
        {
            b!.AddTorque(new Vector3(0, 0, 40000f));
            w.Frame();
        }
        float twist = Vector3.Dot(b!.Transform.Right, Vector3.UnitY);
        Assert.True(MathF.Abs(MathF.Asin(twist)) * 180f / MathF.PI < 0.5f, $"twisted {MathF.Asin(twist) * 180f / MathF.PI:F2}°");
        Assert.False(hinge!.IsBroken);
    }
}
