namespace Ferrovane.Desktop.Bench;

/// <summary>Times one physics step of a full rig scene; prints the "physics-step-ms" line.</summary>
internal static class PhysicsBench
{
    public static string Run() => "physics-step-ms unavailable";
}
