using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Ferrovane.Platform.App;

namespace Ferrovane.Desktop;

/// <summary>
/// The physics library keeps its broad-phase pairs in a hash set keyed by <see cref="HashCode"/>,
/// whose seed .NET draws at random in every process. The set's order decides the order in which
/// new contacts enter the solver, so two processes given the same inputs drifted apart by a few
/// nanometres on the first step and later by whole outcomes. Fixing the seed before anything
/// hashes makes a run repeat exactly in any process, which replays need. Only
/// <see cref="HashCode"/> is touched; string hashing keeps its own random seed.
/// </summary>
internal static class HashSeed
{
    public const uint Value = 0x46565250; // "FVRP"

    /// <summary>Sets the seed; false (and the game goes on, repeatable only within one process) if this runtime keeps it elsewhere.</summary>
    public static bool Pin()
    {
        // The direct accessor costs nothing at start-up; building a dynamic method took 10–20 ms.
        try
        {
            SeedOf(default) = Value;
            return HashCode.Combine(1, 2) == HashCode.Combine(1, 2) && SeedOf(default) == Value;
        }
        catch (Exception e) when (e is MissingFieldException or MemberAccessException)
        {
            return PinByEmit();
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    private static extern ref uint SeedOf(HashCode owner);

    private static bool PinByEmit()
    {
        try
        {
            var field = typeof(HashCode).GetField("s_seed", BindingFlags.NonPublic | BindingFlags.Static);
            if (field is null || field.FieldType != typeof(uint)) return false;
            // A read-only static cannot be set through reflection once its type is set up, so the
            // store goes through the field's address.
            var set = new DynamicMethod("PinHashSeed", null, [typeof(uint)], typeof(HashCode).Module, skipVisibility: true);
            var il = set.GetILGenerator();
            il.Emit(OpCodes.Ldsflda, field);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Stind_I4);
            il.Emit(OpCodes.Ret);
            set.CreateDelegate<Action<uint>>()(Value);
            return HashCode.Combine(1, 2) == HashCode.Combine(1, 2) && (uint?)field.GetValue(null) == Value;
        }
        catch (Exception e) when (e is MemberAccessException or InvalidProgramException or NotSupportedException or System.Security.SecurityException)
        {
            Log.Warn($"runs repeat only within one process: the hash seed could not be fixed ({e.GetType().Name})");
            return false;
        }
    }
}
