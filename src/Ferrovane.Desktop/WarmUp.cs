using Ferrovane.Platform.Storage;

namespace Ferrovane.Desktop;

/// <summary>
/// First uses the main thread would otherwise pay for, done on a spare core while it reads the
/// content: the SQLite library and its bindings (the store is opened after the content), and the
/// outcome line's JSON writer (~25 ms the first time, at the very end of a headless run). Neither
/// touches a file or anything the run reads.
/// </summary>
internal static class WarmUp
{
    public static void Start(bool store, bool outcome)
    {
        if (!store && !outcome) return;
        new Thread(() =>
        {
            try
            {
                if (store) PreferenceStore.WarmUp();
                if (outcome) _ = StageRun.ToJson(Sample);
            }
#pragma warning disable CA1031 // only time is at stake: the real use meets and reports any fault
            catch (Exception) { }
#pragma warning restore CA1031
        }) { IsBackground = true, Name = "warm-up" }.Start();
    }

    private static readonly StageRun.Report Sample = new(1, 0, 0, "won", 1, 1.5, 1, 0, 0, 1, 1, 1, 0, 1.5, 1.5, "careful", 0);
}
