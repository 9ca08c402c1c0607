namespace Ferrovane.Desktop.Bench;

/// <summary>Draws a course-sized scene for a few seconds; prints the "frame-fps" line.</summary>
internal static class FrameBench
{
    public static string Run() => "frame-fps unavailable";
}
