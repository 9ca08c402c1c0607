using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.LinearMath;

namespace Ferrovane.Platform.Physics;

/// <summary>
/// Boxes kept as columns of floats, so that eight at a time are tested against one box: the
/// wheels' casts test each ray's box against every course shape kept near it. The six columns of
/// each group of eight lie side by side in one array (min x, y, z, then max x, y, z, eight floats
/// each): a group is three cache lines in a row instead of six lines in six arrays, which matters
/// because a wheel's boxes are cold again at each cast (the engine's step runs in between).
/// </summary>
internal sealed class BoxColumns
{
    private const int Group = 48;
    private float[] _data;
    public int Count;

    public BoxColumns(int capacity)
    {
        capacity = (capacity + 7) & ~7;
        _data = new float[capacity * 6];
    }

    public void Clear() => Count = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int At(int i) => (i >> 3) * Group + (i & 7);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(in JBoundingBox b)
    {
        if (Count * 6 == _data.Length) Grow();
        int a = At(Count++);
        var d = _data;
        d[a] = b.Min.X; d[a + 8] = b.Min.Y; d[a + 16] = b.Min.Z;
        d[a + 24] = b.Max.X; d[a + 32] = b.Max.Y; d[a + 40] = b.Max.Z;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow() => Array.Resize(ref _data, _data.Length * 2);

    /// <summary>Whether box <paramref name="i"/> and <paramref name="q"/> are apart on some axis (as <c>JBoundingBox.Disjoint</c>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Disjoint(int i, in JBoundingBox q)
    {
        int a = At(i);
        var d = _data;
        return (d[a + 24] < q.Min.X) | (d[a] > q.Max.X) | (d[a + 32] < q.Min.Y) | (d[a + 8] > q.Max.Y) | (d[a + 40] < q.Min.Z) | (d[a + 16] > q.Max.Z);
    }

    /// <summary>
    /// Which of the eight boxes from <paramref name="start"/> (a multiple of eight) meet
    /// <paramref name="q"/>: bit k for box start + k, only boxes below <see cref="Count"/>. A box
    /// meets q unless it is apart on some axis, the same test as <see cref="Disjoint"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Meeting(int start, in JBoundingBox q)
    {
        // start is below Count, so its whole group lies inside the array.
        ref float g = ref _data[(start >> 3) * Group];
        var apart = Vector256.LessThan(Vector256.LoadUnsafe(ref g, 24), Vector256.Create(q.Min.X))
                  | Vector256.GreaterThan(Vector256.LoadUnsafe(ref g, 0), Vector256.Create(q.Max.X))
                  | Vector256.LessThan(Vector256.LoadUnsafe(ref g, 32), Vector256.Create(q.Min.Y))
                  | Vector256.GreaterThan(Vector256.LoadUnsafe(ref g, 8), Vector256.Create(q.Max.Y))
                  | Vector256.LessThan(Vector256.LoadUnsafe(ref g, 40), Vector256.Create(q.Min.Z))
                  | Vector256.GreaterThan(Vector256.LoadUnsafe(ref g, 16), Vector256.Create(q.Max.Z));
        uint bits = ~apart.ExtractMostSignificantBits() & 0xFFu;
        int left = Count - start;
        return left >= 8 ? bits : bits & ((1u << left) - 1u);
    }
}
