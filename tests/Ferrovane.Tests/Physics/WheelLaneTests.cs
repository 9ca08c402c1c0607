using Ferrovane.Platform.Physics;

namespace Ferrovane.Tests.Physics;

public class WheelLaneTests
{
    // The vehicle's wheels are solved side by side in vector lanes; the physics (replays, ghosts, the
    // course tuning) relies on every lane giving the scalar solve's results to the bit, in the corners too.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Lanes_give_the_scalar_solve_bit_for_bit(int seed)
    {
        // Where the lanes are not used (no eight-float registers or no fused multiply-add), there is nothing to compare.
        if (!WheelCollider.LanesAvailable) return;
        Assert.Equal(0, WheelCollider.LaneMismatches(seed, 20000));
        Assert.Equal(0, WheelCollider.LanePrepareMismatches(seed, 20000));
        Assert.Equal(0, WheelCollider.LanePlaneMismatches(seed, 20000));
    }
}
