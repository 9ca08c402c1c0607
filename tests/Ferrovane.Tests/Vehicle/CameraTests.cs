/*
 * Checks where the chase camera looks and which of its views may stay on. The pairing rule is
 * tested as a pure function, while the other tests run a full RigFixture, set the view flags
 * directly and compare the camera's pose after some frames. The flags are read as the world runs,
 * so a frame has to pass before a result can be checked.
 */
using System.Numerics;
using Ferrovane.Platform.Scene;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Vehicle;

/// <summary>The chase camera: framing a trailer, the views it may run, and the hold once the truck falls.</summary>
public class CameraTests
{
    /// <summary>
    /// In the first row the truck is at (0, 10, 100) and the trailer at (0, 5, 60), so the point is
    /// (0, 7.5, 80). In the other two the truck's own position comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(-40f, -5f, true)]   // near: halfway between the two
    [InlineData(-60f, -5f, false)]  // left far behind
    [InlineData(-40f, -35f, false)] // fallen below
    public void Pair_point_frames_a_near_trailer_and_drops_a_far_one(float dz, float dy, bool midpoint)
    {
        var truck = new Vector3(0f, 10f, 100f);
        var trailer = truck + new Vector3(0f, dy, dz);
        var p = CameraPosition.PairPoint(truck, trailer);
        Assert.Equal(midpoint ? (truck + trailer) * 0.5f : truck, p);
    }

    [Fact]
    public void View_one_follows_the_truck_and_view_two_frames_truck_and_trailer()
    {
        GameObject? reboque = null;
        using var f = new RigFixture(extra: _ => reboque = TruckTests.Trailer(new Vector3(0f, 1.2f, -14f)).GameObject);
        var c = f.Cam;
        // The trailer picks its own view when it starts; this test then drives the views itself.
        f.Frame();
        c._camera01 = true;
        c._camera02 = false;
        f.Run(4f);
        Assert.True(Vector3.Distance(c.Transform.Position, f.Truck.Transform.Position + c._position) < 1f);
        // The field holds a point to look at, not an angle; a dot product over 0.99 keeps the view
        // within about 8 degrees of it.
        Assert.True(Vector3.Dot(c.Transform.Forward, Vector3.Normalize(c._rotacaoAtual - c.Transform.Position)) > 0.99f);

        c._targetSemiReboque01 = reboque!.Transform;
        c._camera01 = false;
        c._camera02 = true;
        f.Run(1f);
        var mid = (f.Truck.Transform.Position + reboque.Transform.Position) * 0.5f;
        Assert.True(Vector3.Distance(c._cameraPos, mid) < 0.01f);
    }

    [Fact]
    public void View_three_without_a_B_double_turns_itself_off_and_the_camera_stays()
    {
        using var f = new RigFixture();
        var c = f.Cam;
        Assert.False(f.Truck._temBitrem);
        // Gives view 3 a target, so the missing B-double is what turns it off and not an empty
        // reference.
        c._targetSemiReboque02 = f.Truck.Transform;
        var before = c.Transform.Position;
        c._camera03 = true;
        f.Frame();
        Assert.False(c._camera03);
        Assert.Equal(before, c.Transform.Position);
    }

    [Fact]
    public void Once_the_truck_falls_the_camera_holds_and_no_view_comes_back()
    {
        using var f = new RigFixture();
        var c = f.Cam;
        c._camera01 = true;
        f.Cmd.Acelerar(true);
        f.Run(2f);
        f.Truck._estouCaindo = true;
        // One frame lets the camera notice the fall before its pose is recorded.
        f.Frame();
        var pos = c.Transform.Position;
        var rot = c.Transform.Rotation;
        c._camera01 = true; // the camera button
        // The truck was left under full pedal, so a camera still following it would fail these
        // exact comparisons.
        f.Run(2f);
        Assert.True(c._cameraGameOver);
        Assert.False(c._camera01);
        Assert.Equal(pos, c.Transform.Position);
        Assert.Equal(rot, c.Transform.Rotation);
    }
}
