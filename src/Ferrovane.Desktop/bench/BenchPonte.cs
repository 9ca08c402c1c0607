using Ferrovane.Course;
using Ferrovane.Platform.Scene;
using Ferrovane.Vehicle;

namespace Ferrovane.Desktop.Bench;

/// <summary>A bridge crossing: a B-double driven on until the truck is just short of the course's first plank bridge.</summary>
internal static class BenchPonte
{
    /// <summary>How far before the first plank the measured play starts.</summary>
    private const float Antes = 25f;

    public static readonly BenchScene Cena = new("stage3-bridge-bdouble", 3, 3, AteAPonte);

    /// <summary>The same over stage 5's destructible bridge: planks on hangers, every one a live joint.</summary>
    public static readonly BenchScene Pendurada = new("stage5-hung-bridge-bdouble", 5, 3, AteAPonte);

    private static void AteAPonte(Runtime runtime)
    {
        var ponte = Component.FindObjectsOfType<Ponte>().OrderBy(p => p._initialPos.Z).FirstOrDefault() ?? throw new InvalidOperationException("the stage has no bridge");
        float z = ponte._initialPos.Z - Antes;
        new HeadlessDriver(runtime, Time.FixedStep).RunFor(300, () => Truck._truck is { } t && t.Transform.Position.Z >= z);
        if (Truck._truck is not { } truck || truck.Transform.Position.Z < z)
            throw new InvalidOperationException("the built-in driver did not reach the bridge");
    }
}
