using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Platform.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ferrovane.Tests.Physics;

/// <summary>
/// The wheels cast a point cloud (a hung bridge's crowned plank) by its hull's faces instead of the
/// engine's iterative search: the answer must be the engine's, hit for hit, at the same distance.
/// </summary>
public class HullCastTests
{
    // A bridge plank: 12 m wide, 1.5 m long, its top a 6 cm crown in six facets (ridges at z = 0, ±0.25, ±0.5).
    private static Vector3[] Board() => Blocos.PerfilTabua(1.5f, 0.06f);

    // A 2 × 1 × 3 box's corners, with points inside it that are no corners of the hull.
    private static Vector3[] BoxCloud() =>
    [
        new(-1, -0.5f, -1.5f), new(1, -0.5f, -1.5f), new(-1, 0.5f, -1.5f), new(1, 0.5f, -1.5f),
        new(-1, -0.5f, 1.5f), new(1, -0.5f, 1.5f), new(-1, 0.5f, 1.5f), new(1, 0.5f, 1.5f),
        new(0, 0, 0), new(0.5f, 0.2f, -0.3f), new(-0.9f, 0.4f, 1.4f),
    ];

    // The board's top facet over a point (x, z), as the outward normal.
    private static Vector3 TopFacet(float z)
    {
        float u = z / 0.75f;
        int k = (int)MathF.Floor((u + 1f) * 3f);
        float u0 = -1f + k / 3f, u1 = u0 + 1f / 3f;
        float y0 = 0.06f * (1 - u0 * u0), y1 = 0.06f * (1 - u1 * u1);
        return Vector3.Normalize(new Vector3(0, (u1 - u0) * 0.75f, -(y1 - y0)));
    }

    public static TheoryData<string, string, Vector3, Vector3, bool, Vector3?> Rays() => new()
    {
        // cloud, what, origin, direction (both in the body's frame), hit, the face's normal (null: on a ridge or no face)
        { "board", "down onto a facet", new(1, 2, 0.1f), -Vector3.UnitY, true, TopFacet(0.1f) },
        { "board", "down onto an outer facet", new(-4, 1, -0.6f), -Vector3.UnitY, true, TopFacet(-0.6f) },
        { "board", "slanting onto a facet", new(2, 2, -0.3f), Vector3.Normalize(new(0.3f, -1, 0.1f)), true, null },
        { "board", "down onto the crown's ridge", new(-3, 2, 0), -Vector3.UnitY, true, null },
        { "board", "down onto a side ridge", new(0, 2, 0.25f), -Vector3.UnitY, true, null },
        { "board", "down past the end", new(0, 2, 0.8f), -Vector3.UnitY, false, null },
        { "board", "up, away from it", new(0, 2, 0), Vector3.UnitY, false, null },
        { "board", "grazing past its side, 1 cm out", new(6.01f, 2, 0), -Vector3.UnitY, false, null },
        { "board", "grazing inside its side, 1 cm in", new(5.99f, 2, 0.1f), -Vector3.UnitY, true, TopFacet(0.1f) },
        { "board", "level onto its side", new(10, 0, 0.1f), -Vector3.UnitX, true, Vector3.UnitX },
        { "board", "level onto its end", new(0.5f, 0, 3), -Vector3.UnitZ, true, Vector3.UnitZ },
        { "board", "up onto its bottom", new(0, -2, 0.3f), Vector3.UnitY, true, -Vector3.UnitY },
        { "board", "level, over it", new(10, 0.5f, 0), -Vector3.UnitX, false, null },
        { "board", "from inside", new(0, 0, 0.1f), -Vector3.UnitY, true, null },
        { "box", "down onto the top", new(0.3f, 3, 0.2f), -Vector3.UnitY, true, Vector3.UnitY },
        { "box", "slanting onto a side", new(-4, 0.1f, 0.5f), Vector3.Normalize(new(1, 0.05f, 0.2f)), true, -Vector3.UnitX },
        { "box", "onto an edge", new(2, 1.5f, 0), Vector3.Normalize(new(-1, -1, 0)), true, null },
        { "box", "just under an edge", new(2, 1.49f, 0), Vector3.Normalize(new(-1, -1, 0)), true, Vector3.UnitX },
        { "box", "past a corner", new(2, 2, 2), Vector3.Normalize(new(-1, -1, -0.1f)), false, null },
        { "box", "from inside", new(0.2f, 0.1f, -1), Vector3.UnitX, true, null },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void The_hull_cast_gives_the_engines_answer(string cloud, string what, Vector3 origin, Vector3 dir, bool hit, Vector3? face)
    {
        var points = cloud == "board" ? Board() : BoxCloud();
        // Still and turned: the ray is taken into the body's frame and the normal back out.
        foreach (var (pos, rot) in new[]
                 {
                     (Vector3.Zero, Quaternion.Identity),
                     (new Vector3(3, 1, -2), Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 0.5f)), 0.6f)),
                 })
        {
            using var world = new World();
            var body = world.CreateRigidBody();
            var shape = new PointCloudShape(Array.ConvertAll(points, p => (JVector)p));
            body.AddShape(shape);
            body.Position = pos;
            body.Orientation = rot;
            // One plane a face: the points inside, and those sharing a face, add none.
            Assert.Equal(cloud == "board" ? 11 : 6, WheelCollider.Hull.Of(shape)?.Faces);

            JVector o = Vector3.Transform(origin, rot) + pos, d = Vector3.Transform(dir, rot);
            bool engine = shape.RayCast(o, d, out var en, out float el);
            bool ours = WheelCollider.CastShape(shape, o, d, out var n, out float l);

            Assert.True(engine == hit, $"{what}: the engine's own cast gives {engine}");
            Assert.True(ours == hit, $"{what}: {ours}");
            if (!hit)
            {
                Assert.Equal(float.PositiveInfinity, l);
                continue;
            }
            // The engine's search stops within 0.1 mm of the surface.
            Assert.True(MathF.Abs(l - el) <= 2e-4f, $"{what}: λ {l} against the engine's {el}");
            if (el == 0f)
            {
                Assert.Equal(0f, l);
                Assert.Equal(JVector.Zero, n);
                continue;
            }
            Assert.True(MathF.Abs(((Vector3)n).Length() - 1f) < 1e-5f, $"{what}: normal {n} not unit");
            if (face is { } f)
            {
                var want = Vector3.Transform(f, rot);
                Assert.True(Vector3.Distance(n, want) < 1e-5f, $"{what}: normal {n}, the face's {want}");
                Assert.True(Vector3.Distance(n, en) < 1e-2f, $"{what}: normal {n}, the engine's {en}");
            }
            // On a ridge or an edge the engine's normal leans between the faces; ours is one of them, and
            // whichever it is, the hull lies wholly behind its plane through the hit.
            var at = Vector3.Transform(origin + l * dir, rot) + pos;
            float reach = points.Max(p => Vector3.Dot(n, Vector3.Transform(p, rot) + pos));
            Assert.True(MathF.Abs(Vector3.Dot(n, at) - reach) < 2e-5f, $"{what}: the hull reaches {reach} along {n}, the hit {Vector3.Dot(n, at)}");
        }
    }

    // A bridge's planks are one cloud each: their hull is made once. A cloud that differs anywhere,
    // even where no corner of the first was asked for, gets its own.
    [Fact]
    public void Planks_of_one_cloud_share_a_hull_and_another_cloud_does_not()
    {
        using var world = new World();
        PointCloudShape Plank(Vector3[] points)
        {
            var shape = new PointCloudShape(Array.ConvertAll(points, p => (JVector)p));
            world.CreateRigidBody().AddShape(shape);
            return shape;
        }
        var board = Board();
        // The same board with a knot standing some 7 mm proud of a top facet's middle, away from every corner.
        Vector3[] knotted = [.. board, new(1.3f, 0.2f + 0.06f * (1 - 0.5f * 0.5f) + 0.005f, 0.375f * 1.0f)];
        var a = Plank(board);
        var b = Plank(board);
        var k = Plank(knotted);
        var ha = WheelCollider.Hull.Of(a);
        Assert.Same(ha, WheelCollider.Hull.Of(b));
        var hk = WheelCollider.Hull.Of(k);
        Assert.NotNull(hk);
        Assert.NotSame(ha, hk);
        Assert.True(hk!.Faces > ha!.Faces);
        // Down onto the knot: the knotted plank is met higher than the plain one, as the engine finds it.
        JVector o = new(1.3f, 2, 0.375f), d = -JVector.UnitY;
        Assert.True(WheelCollider.CastShape(k, o, d, out _, out float lk));
        Assert.True(k.RayCast(o, d, out _, out float ek));
        Assert.True(WheelCollider.CastShape(a, o, d, out _, out float la));
        Assert.True(MathF.Abs(lk - ek) <= 2e-4f && la - lk > 0.004f, $"knotted {lk} (engine {ek}), plain {la}");
    }

    // A speed bump's capsule (3 m radius across the road, its top 7 cm up) is passed without the engine's
    // cast only where that cast could not give a hit within reach: over thousands of wheel-like rays, on a
    // still and a turned body, every pass is an engine miss or a hit beyond the reach, every other ray gets
    // the engine's own answer to the bit, and most rays beside the bump are passed.
    [Fact]
    public void A_capsule_is_passed_only_where_the_engine_finds_nothing_within_reach()
    {
        var rng = new Random(7);
        int passed = 0, rays = 0, met = 0;
        foreach (var turn in new[] { JMatrix.Identity, JMatrix.CreateRotationY(0.4f) * JMatrix.CreateRotationX(0.1f) })
        {
            using var world = new World();
            var body = world.CreateRigidBody();
            body.MotionType = Jitter2.Dynamics.MotionType.Static;
            var bump = new TransformedShape(new CapsuleShape(3f, 6f), new JVector(0, 0.07f - 3f, 0), turn * JMatrix.CreateRotationZ(MathF.PI / 2));
            body.AddShape(bump);
            body.Position = new JVector(40, 3, -120);
            for (int i = 0; i < 3000; i++)
            {
                // From a wheel's mount 0.3 to 1.3 m up, down or a little aslant, reaching 0.2 to 1.5 m.
                JVector o = new(40 + rng.NextSingle() * 14 - 7, 3.3f + rng.NextSingle(), -120 + rng.NextSingle() * 8 - 4);
                JVector d = JVector.Normalize(new JVector(rng.NextSingle() * 0.2f - 0.1f, -1, rng.NextSingle() * 0.4f - 0.2f));
                float reach = 0.2f + rng.NextSingle() * 1.3f;
                bool engine = bump.RayCast(o, d, out var en, out float el);
                bool ours = WheelCollider.CastShape(bump, o, d, reach, out var n, out float l);
                rays++;
                if (WheelCollider.ClearOfCapsule(bump, (CapsuleShape)bump.OriginalShape, body, o, d, reach))
                {
                    passed++;
                    Assert.False(ours);
                    Assert.True(!engine || !(el > 0f && el <= reach), $"passed, but the engine hits at {el} within {reach}");
                }
                else
                {
                    Assert.Equal(engine, ours);
                    Assert.Equal(el, l);
                    Assert.Equal(en, n);
                    if (engine && el > 0f && el <= reach) met++;
                }
            }
        }
        Assert.True(passed > rays / 2 && met > 100, $"{passed} of {rays} passed, {met} met the bump within reach");
    }

    // (The engine will not make a cloud that is wholly flat, or a needle.)
    public static TheoryData<string> OddClouds() => new() { "a micron thin", "too many corners" };

    // A cloud with no sound solid hull, or one too large to be worth it, is cast by the engine as before, to the bit.
    [Theory]
    [MemberData(nameof(OddClouds))]
    public void An_odd_cloud_is_cast_by_the_engine(string which)
    {
        Vector3[] points = which switch
        {
            "a micron thin" => [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1), new(0, 1e-6f, 0.5f)],
            _ => Enumerable.Range(0, 200).Select(i =>
            {
                // Points spread over a sphere: every one a corner.
                float y = 1 - 2 * (i + 0.5f) / 200, r = MathF.Sqrt(1 - y * y), a = i * 2.39996f;
                return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
            }).ToArray(),
        };
        using var world = new World();
        var body = world.CreateRigidBody();
        var shape = new PointCloudShape(Array.ConvertAll(points, p => (JVector)p));
        body.AddShape(shape);
        body.Position = new JVector(0.5f, 0.2f, -0.1f);
        Assert.Null(WheelCollider.Hull.Of(shape));
        foreach (var (o, d) in new[] { (new JVector(0.3f, 3, 0.1f), -JVector.UnitY), (new JVector(3, 0.3f, 0), -JVector.UnitX), (new JVector(0, 3, 5), JVector.UnitY) })
        {
            bool engine = shape.RayCast(o, d, out var en, out float el);
            bool ours = WheelCollider.CastShape(shape, o, d, out var n, out float l);
            Assert.Equal(engine, ours);
            Assert.Equal(el, l);
            Assert.Equal(en, n);
        }
    }
}
