using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.LinearMath;

namespace Ferrovane.Platform.Physics;

/// <summary>
/// Boxes kept as six columns of floats, so that eight at a time are tested against one box: the
/// wheels' casts test each ray's box against every course shape kept near it.
/// </summary>
internal sealed class BoxColumns
{
    private float[] _minX, _minY, _minZ, _maxX, _maxY, _maxZ;
    public int Count;

    public BoxColumns(int capacity)
    {
        capacity = (capacity + 7) & ~7;
        _minX = new float[capacity]; _minY = new float[capacity]; _minZ = new float[capacity];
        _maxX = new float[capacity]; _maxY = new float[capacity]; _maxZ = new float[capacity];
    }

    public void Clear() => Count = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(in JBoundingBox b)
    {
        if (Count == _minX.Length) Grow();
        int i = Count++;
        _minX[i] = b.Min.X; _minY[i] = b.Min.Y; _minZ[i] = b.Min.Z;
        _maxX[i] = b.Max.X; _maxY[i] = b.Max.Y; _maxZ[i] = b.Max.Z;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow()
    {
        int n = _minX.Length * 2;
        Array.Resize(ref _minX, n); Array.Resize(ref _minY, n); Array.Resize(ref _minZ, n);
        Array.Resize(ref _maxX, n); Array.Resize(ref _maxY, n); Array.Resize(ref _maxZ, n);
    }

    /// <summary>Whether box <paramref name="i"/> and <paramref name="q"/> are apart on some axis (as <c>JBoundingBox.Disjoint</c>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Disjoint(int i, in JBoundingBox q) =>
        (_maxX[i] < q.Min.X) | (_minX[i] > q.Max.X) | (_maxY[i] < q.Min.Y) | (_minY[i] > q.Max.Y) | (_maxZ[i] < q.Min.Z) | (_minZ[i] > q.Max.Z);

    /// <summary>
    /// Which of the eight boxes from <paramref name="start"/> (a multiple of eight) meet
    /// <paramref name="q"/>: bit k for box start + k, only boxes below <see cref="Count"/>. A box
    /// meets q unless it is apart on some axis, the same test as <see cref="Disjoint"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Meeting(int start, in JBoundingBox q)
    {
        nuint at = (nuint)start;
        var apart = Vector256.LessThan(Vector256.LoadUnsafe(ref _maxX[0], at), Vector256.Create(q.Min.X))
                  | Vector256.GreaterThan(Vector256.LoadUnsafe(ref _minX[0], at), Vector256.Create(q.Max.X))
                  | Vector256.LessThan(Vector256.LoadUnsafe(ref _maxY[0], at), Vector256.Create(q.Min.Y))
                  | Vector256.GreaterThan(Vector256.LoadUnsafe(ref _minY[0], at), Vector256.Create(q.Max.Y))
                  | Vector256.LessThan(Vector256.LoadUnsafe(ref _maxZ[0], at), Vector256.Create(q.Min.Z))
                  | Vector256.GreaterThan(Vector256.LoadUnsafe(ref _minZ[0], at), Vector256.Create(q.Max.Z));
        uint bits = ~apart.ExtractMostSignificantBits() & 0xFFu;
        int left = Count - start;
        return left >= 8 ? bits : bits & ((1u << left) - 1u);
    }
}
