using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Vehicle;
using Ferrovane.Trailer;
using Xunit.Abstractions;

namespace Ferrovane.Tests.Trailer;

/// <summary>
/// The catalogue's first truck coupled to the long trailer with the blade on its bed, at 60 km/h on
/// flat road, stopped the way a new player stops past the finish: reverse and the brake key together.
/// </summary>
public sealed class HardBrakeTests(ITestOutputHelper output)
{
    private const float Speed = 60f / 3.6f;

    /// <param name="loose">The blade's fixing has torn (at a hump, say): it slides on the bed and into the cab.</param>
    /// <param name="breakForce">The coupling's break force.</param>
    [Theory]
    [InlineData(false, 320_000f, false)] // the stop's own load is well under the fifth wheel's strength
    [InlineData(true, 320_000f, false)]  // the loose blade knocks into the cab: a blow, not a lasting load
    [InlineData(true, 60_000f, true)]    // a coupling weaker than the stop's lasting pull still tears
    public void A_hard_stop_from_60_keeps_the_coupling_unless_its_lasting_load_is_over_the_limit(bool loose, float breakForce, bool tears)
    {
        Reboque trailer = null!;
        using var f = new RigFixture(camera: false, extra: _ =>
        {
            // The kingpin right under the truck's hitch: it couples on the first steps.
            float z = Caminhoes.PosicaoEngate.Z - 9.8f;
            trailer = GameObject.Instantiate(Reboques.CarretaGigante, new Vector3(0f, 0f, z), Quaternion.Identity).GetComponent<Reboque>()!;
            trailer._cargaID[0] = 7;
            trailer._quantidade = 1;
            trailer.InstanciarCarga();
        });
        f.Run(2f);
        var joint = Assert.IsType<ConfigurableJoint>(trailer.joint);
        var blade = Assert.Single(Component.FindObjectsOfType<Carga>());
        Assert.True(blade._fixador is { IsDestroyed: false });
        if (loose)
        {
            blade._fixadorQuebrado = true;
            Component.Destroy(blade._fixador!);
        }
        foreach (var body in new[] { f.Body, trailer._corpo!, blade._corpo! }) body.velocity = new Vector3(0f, 0f, Speed);
        f.Run(1f);
        Assert.InRange(f.ForwardSpeed, Speed - 2f, Speed + 0.5f);
        joint.breakForce = breakForce;

        int breaks = 0;
        Reboque.SomDesengate = () => breaks++;
        try
        {
            f.Cmd.MachaRe(true);
            f.Keys.SetKey(Key.Space, true);
            float stopped = f.Run(8f, () => f.ForwardSpeed < 0.5f || breaks > 0);
            f.Run(1f, () => breaks > 0); // the blade slides on a little after the stop
            output.WriteLine($"loose {loose}: stopped in {stopped:F2} s, blade moved {blade.Transform.Position.Z - trailer.Transform.Position.Z:F2} m along the bed, breaks {breaks}");
        }
        finally
        {
            Reboque.SomDesengate = null;
            f.Keys.SetKey(Key.Space, false);
        }
        Assert.Equal(tears ? 1 : 0, breaks);
        Assert.Equal(!tears, trailer.joint is { IsDestroyed: false });
    }
}
