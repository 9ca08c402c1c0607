/*
 * Tests the geometry and rendering model without opening a window. MeshBuilder's shapes are
 * checked for winding, normals and closed surfaces, and then serve as input for the batching,
 * merging and splitting tests, which compare the output with a result worked out another way or by
 * hand. The remaining tests cover PNG captures, quality levels and particle simulation. Tests that
 * create game objects first make a TestWorld, and the one that changes the static quality level
 * restores it.
 */
using System.Numerics;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Desktop;

public sealed class RenderModelTests
{
    /// <summary>
    /// These names are the cases of Shape below; a new name also needs a case there, or it falls
    /// through to the prism.
    /// </summary>
    public static TheoryData<string> Shapes => ["box", "chamfered box", "cylinder", "wheel", "cone", "sphere", "prism"];

    private static Mesh Shape(string name)
    {
        var b = new MeshBuilder();
        switch (name)
        {
            case "box": b.AddBox(Vector3.Zero, new Vector3(2, 1, 3), Color.White); break;
            case "chamfered box": b.AddBox(Vector3.Zero, new Vector3(2, 1, 3), Color.White, 0.2f); break;
            case "cylinder": b.AddCylinder(Vector3.Zero, Vector3.UnitZ, 1f, 2f, Color.White); break;
            case "wheel": b.AddWheel(Vector3.Zero, 0.5f, 0.4f, Color.Black, Color.Grey); break;
            case "cone": b.AddCone(new Vector3(0, -1, 0), 1f, 2f, Color.White); break;
            case "sphere": b.AddSphere(Vector3.Zero, 1f, Color.White); break;
            default: b.AddPrism([new(-2, -1), new(2, -1), new(1, 1), new(-1, 1)], 3f, Color.White); break;
        }
        return b.Build(name);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_shapes_are_closed_with_faces_wound_and_lit_from_outside(string name)
    {
        var m = Shape(name);
        Assert.True(m.IsValid());
        // Taking outward as away from the middle of the bounds works for convex shapes like these.
        // A shape with a hollow would have correct faces that look towards the centre and fail.
        var centre = (m.BoundsMin + m.BoundsMax) * 0.5f;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]]; var b = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
            // Corners in counter-clockwise order, seen from outside, give a cross product that
            // points out. Its length is twice the triangle's area, so a triangle with no area
            // gives zero and fails too.
            var wound = Vector3.Cross(b - a, c - a);
            var outward = (a + b + c) / 3f - centre;
            Assert.True(Vector3.Dot(wound, outward) > 0f, $"{name}: triangle {t / 3} faces inwards");
            // A cosine of 0.99 allows about 8 degrees between the stored normal and the face. The
            // normal of the triangle's first corner is the one compared.
            Assert.True(Vector3.Dot(Vector3.Normalize(wound), m.Normals[m.Indices[t]]) > 0.99f, $"{name}: normal of triangle {t / 3}");
        }
        // A closed surface has zero net area vector.
        var sum = Vector3.Zero;
        for (int t = 0; t < m.Indices.Length; t += 3)
            sum += Vector3.Cross(m.Vertices[m.Indices[t + 1]] - m.Vertices[m.Indices[t]], m.Vertices[m.Indices[t + 2]] - m.Vertices[m.Indices[t]]);
        // The cross products are twice the area vectors, which does not matter for a sum that
        // should be zero. The tolerance leaves room for float rounding.
        Assert.True(sum.Length() < 1e-3f, $"{name} is open ({sum})");
    }

    [Fact]
    public void A_chamfer_keeps_the_box_size_and_cuts_its_edges()
    {
        var plain = Shape("box");
        var cut = Shape("chamfered box");
        // The cut goes inwards only, so the outer size must match exactly.
        Assert.Equal(plain.BoundsMin, cut.BoundsMin);
        Assert.Equal(plain.BoundsMax, cut.BoundsMax);
        Assert.Equal(12, plain.TriangleCount);
        // Six sides of two triangles give 12, twelve cut edges of two give 24, and eight corners
        // of one give 8.
        Assert.Equal(12 + 24 + 8, cut.TriangleCount);

        // Both carry texture coordinates across each side, so a sticker covers the side of a chamfered cab.
        foreach (var m in new[] { plain, cut })
        {
            Assert.All(m.UVs!, uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f, $"{uv}"));
            // The normal picks out the vertices of the +X side; those of the slanted cuts have a
            // smaller X and drop out.
            var side = Enumerable.Range(0, m.VertexCount).Where(i => m.Normals[i].X > 0.99f).Select(i => m.UVs![i].X).ToArray();
            // A sum of 1 means equal margins at both ends. A plain side runs from 0 to 1; a margin
            // of 0.2 on a length of 3 would give 0.067 to 0.933, which still sums to 1 and passes
            // the 0.9 limit.
            Assert.Equal(1f, side.Min() + side.Max(), 4);
            Assert.True(side.Max() > 0.9f);
        }
    }

    [Fact]
    public void Static_renderers_merge_into_one_mesh_per_material_and_course_slice()
    {
        using var w = new TestWorld();
        var box = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.White).Build();
        Material road = new("road"), props = new("props");
        var renderers = new List<MeshRenderer>();
        for (int block = 0; block < 3; block++)
        {
            var root = new GameObject($"block {block}");
            // The offset of 10 keeps each block inside its slice, clear of the boundary.
            root.Transform.Position = new Vector3(0, 0, block * StaticBatcher.CellLength + 10f);
            for (int k = 0; k < 5; k++)
            {
                var go = new GameObject("part", root.Transform);
                go.Transform.LocalPosition = new Vector3(k, 0, 0);
                renderers.Add(MeshRenderer.Add(go, box, k == 0 ? road : props, isStatic: true));
            }
        }
        var moving = MeshRenderer.Add(new GameObject("truck"), box, road);
        // The moving renderer goes into the list as well; the totals of 15 below show that the
        // batcher leaves it out.
        renderers.Add(moving);

        var batches = StaticBatcher.Build(renderers);

        // Three slices with two materials each. Every block has one road part and four props.
        Assert.Equal(6, batches.Count);
        Assert.Equal(15, batches.Sum(b => b.SourceCount));
        Assert.Equal(15 * box.VertexCount, batches.Sum(b => b.Mesh.VertexCount));
        var far = batches.Single(b => b.Cell == 2 && b.Material == props);
        // The props sit at x = 1 to 4 and the unit box adds half a unit each way, so X runs from
        // 0.5 to 4.5. Z is the block's offset of 10, plus or minus 0.5.
        Assert.Equal(new Vector3(0.5f, -0.5f, 2 * StaticBatcher.CellLength + 9.5f), far.BoundsMin);
        Assert.Equal(new Vector3(4.5f, 0.5f, 2 * StaticBatcher.CellLength + 10.5f), far.BoundsMax);

        // Hiding one prop re-merges only its own slice and material.
        renderers[6].GameObject.SetActive(false);
        // Index 6 is block 1, part 1, a prop in slice 1. The earlier batches are handed in so that
        // unchanged ones can keep their mesh.
        var again = StaticBatcher.Build(renderers, batches);
        Assert.Equal(14, again.Sum(b => b.SourceCount));
        // Compared by reference: a mesh object not found among the old batches was built anew,
        // even if its contents are equal.
        var changed = again.Where(b => !batches.Any(old => ReferenceEquals(old.Mesh, b.Mesh))).ToList();
        Assert.Equal((1, props), (changed[0].Cell, changed[0].Material));
        Assert.Single(changed);
    }

    [Fact]
    public void Merged_batches_come_out_in_slice_and_material_order_with_the_renderers_in_their_order()
    {
        // Many slices, merged on several threads: the result must not depend on which finished first.
        using var w = new TestWorld();
        var box = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.White).Build();
        Material road = new("road"), props = new("props");
        var renderers = new List<MeshRenderer>();
        for (int block = 0; block < 24; block++)
            for (int k = 0; k < 6; k++)
            {
                var go = new GameObject($"part {block}/{k}");
                // Each part has its own x and y, so a swapped pair shows up in the vertex
                // positions.
                go.Transform.Position = new Vector3(k, block, block * StaticBatcher.CellLength + 5f);
                renderers.Add(MeshRenderer.Add(go, box, k % 2 == 0 ? road : props, isStatic: true));
            }
        var batches = StaticBatcher.Build(renderers);
        // The expected order is worked out separately: by slice, then by material id. GroupBy
        // keeps the list order inside each group, which is the order the merged vertices must
        // follow.
        var expected = renderers.GroupBy(r => (StaticBatcher.CellOf(r.Transform.Position.Z), r.Material!.Id))
            .OrderBy(g => g.Key.Item1).ThenBy(g => g.Key.Id).ToList();
        Assert.Equal(expected.Count, batches.Count);
        for (int i = 0; i < batches.Count; i++)
        {
            Assert.Equal(expected[i].Key, (batches[i].Cell, batches[i].Material.Id));
            var first = expected[i].ToList();
            // Each renderer adds one box, so the vertices of renderer k begin at k times the box's
            // vertex count.
            for (int k = 0; k < first.Count; k++)
                Assert.Equal(Vector3.Transform(box.Vertices[0], first[k].Transform.LocalToWorld), batches[i].Mesh.Vertices[k * box.VertexCount]);
        }
    }

    [Fact]
    public void A_slice_too_big_for_one_mesh_is_cut_between_renderers_and_keeps_their_order()
    {
        using var w = new TestWorld();
        var big = new MeshBuilder();
        // A box has 24 vertices, so the big mesh fills about three quarters of the limit. If the
        // limit were 2400, that would be 75 boxes or 1800 vertices: a small box still fits beside
        // it (1824), a second big mesh does not.
        for (int k = 0; k < StaticBatcher.MaxVertices / 24 * 3 / 4; k++) big.AddBox(new Vector3(k * 0.01f, 0, 0), Vector3.One, Color.White);
        var mesh = big.Build("big");
        var small = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.White).Build("small");
        Material road = new("road");
        var renderers = new List<MeshRenderer>();
        foreach (var (m, x) in new[] { (mesh, 0f), (small, 1f), (mesh, 2f), (small, 3f) })
        {
            var go = new GameObject($"part {x}");
            go.Transform.Position = new Vector3(x, 0, 5f);
            renderers.Add(MeshRenderer.Add(go, m, road, isStatic: true));
        }
        var batches = StaticBatcher.Build(renderers);
        // Big and small, then big and small again: the cut falls before the third renderer, and no
        // mesh is divided.
        Assert.Equal([2, 2], batches.Select(b => b.SourceCount));
        Assert.All(batches, b => Assert.True(b.Mesh.VertexCount <= StaticBatcher.MaxVertices));
        // The second batch starts with the renderer at x = 2; in the first, the small box at x = 1
        // follows straight after the big mesh's vertices.
        Assert.Equal(mesh.Vertices[0] + new Vector3(2f, 0, 5f), batches[1].Mesh.Vertices[0]);
        Assert.Equal(small.Vertices[0] + new Vector3(1f, 0, 5f), batches[0].Mesh.Vertices[mesh.VertexCount]);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    public void A_merge_in_slices_gives_the_same_mesh_as_adding_the_meshes_one_by_one(bool normals, bool colours, bool uvs)
    {
        // Larger than a slice, so pieces of one mesh land in different slices, under turned, scaled placements.
        var b = new MeshBuilder();
        // 500 boxes of 24 vertices make 12,000.
        for (int k = 0; k < 500; k++) b.AddBox(new Vector3(k, k % 7, 0), new Vector3(1, 2, 0.5f), new Color(k / 500f, 0.5f, 0.2f));
        var big = b.Build("big");
        var small = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.White).Build("small");
        foreach (var m in new[] { big, small })
        {
            // Halving the normals, not clearing them, covers an array that does not match the
            // vertex count. Empty colours and null texture coordinates cover the other absent
            // cases.
            if (!normals) m.Normals = m.Normals[..(m.Normals.Length / 2)];
            if (!colours) m.Colors = [];
            if (!uvs) m.UVs = null;
        }
        // The big mesh is used twice with different placements, so the merge must not mix up
        // entries that share a mesh.
        var meshes = new[] { big, small, big };
        var places = new[]
        {
            Matrix4x4.CreateScale(1f, 2f, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 0, 9),
            Matrix4x4.CreateTranslation(-2, 1, 0),
            Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation(0, 0, 40),
        };
        // Adding the meshes one at a time gives the reference result, including how missing
        // normals, colours or texture coordinates are filled in.
        var one = new MeshBuilder();
        for (int k = 0; k < meshes.Length; k++) one.AddMesh(meshes[k], places[k]);
        var expected = one.Build("one");

        // Takes a list of groups; one group goes in, so its mesh is the first in the result.
        var merged = MeshMerge.Build([meshes], [places], ["merged"])[0];

        // Compared without a tolerance: both ways must do the same arithmetic in the same order,
        // down to the last bit.
        Assert.Equal(expected.Vertices, merged.Vertices);
        Assert.Equal(expected.Normals, merged.Normals);
        Assert.Equal(expected.Colors, merged.Colors);
        Assert.Equal(expected.UVs, merged.UVs);
        Assert.Equal(expected.Indices, merged.Indices);
        Assert.Equal((expected.BoundsMin, expected.BoundsMax), (merged.BoundsMin, merged.BoundsMax));
    }

    [Fact]
    public void A_wide_mesh_splits_into_ground_cells_that_keep_every_triangle_once()
    {
        // A row of cones 1 km long, as a backdrop is built, with one cone straddling a cell edge.
        var b = new MeshBuilder();
        // The cones alternate between x = -300 and 300 and step 25 m along Z, from -488 to 487.
        // Number 20 stands at z = 12 with a radius of 20, so it reaches across z = 0. The red
        // value k / 40 tells the cones apart.
        for (int k = 0; k < 40; k++)
            b.AddCone(new Vector3(k % 2 == 0 ? -300f : 300f, 0f, -500f + k * 25f + 12f), 20f, 60f, new Color(k / 40f, 0.5f, 0.5f), 7);
        var mesh = b.Build("backdrop");
        Assert.True(MeshSplitter.WorthSplitting(mesh, 250f));
        Assert.False(MeshSplitter.WorthSplitting(Shape("box"), 250f));

        var pieces = MeshSplitter.Split(mesh, 250f);

        // The set comparison at the end cannot see a triangle that was written twice; this total
        // can.
        Assert.Equal(mesh.TriangleCount, pieces.Sum(p => p.TriangleCount));
        Assert.Equal(8, pieces.Count); // two columns (X < 0, X ≥ 0) by four rows of 250 m
        // The key is the three corners in order plus the first corner's colour, so a piece must
        // keep exact positions and corner order to match.
        var seen = new HashSet<(Vector3, Vector3, Vector3, Color)>();
        foreach (var p in pieces)
        {
            Assert.True(p.IsValid());
            var cells = new HashSet<(int, int)>();
            for (int t = 0; t < p.Indices.Length; t += 3)
            {
                Vector3 a = p.Vertices[p.Indices[t]], c1 = p.Vertices[p.Indices[t + 1]], c2 = p.Vertices[p.Indices[t + 2]];
                var centre = (a + c1 + c2) / 3f;
                // A triangle belongs to the cell that holds its centre. Floor comes before the
                // cast because a cast alone rounds towards zero: -300 / 250 = -1.2 must give -2,
                // not -1.
                cells.Add(((int)MathF.Floor(centre.X / 250f), (int)MathF.Floor(centre.Z / 250f)));
                // A triangle may stick out of its cell, so the piece's bounds must follow the
                // actual corners, not the cell's edges.
                foreach (var v in new[] { a, c1, c2 })
                    Assert.True(v.X >= p.BoundsMin.X && v.Z >= p.BoundsMin.Z && v.X <= p.BoundsMax.X && v.Z <= p.BoundsMax.Z);
                seen.Add((a, c1, c2, p.Colors[p.Indices[t]]));
            }
            Assert.Single(cells);
        }
        // Same triangles, same colours: nothing lost, nothing doubled.
        var original = new HashSet<(Vector3, Vector3, Vector3, Color)>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
            original.Add((mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]], mesh.Colors[mesh.Indices[t]]));
        Assert.True(original.SetEquals(seen));
    }

    [Fact]
    public void Captures_are_png_files_and_fail_quietly_without_a_target_or_folder()
    {
        var rgba = new byte[3 * 2 * 4];
        // The 24 bytes run from 0 to 253 (23 * 11) without wrapping, so all differ and a swapped
        // channel or row would show.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 11);
        var dir = Path.Combine(Path.GetTempPath(), "ferrovane-png-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "0.png");
            Assert.True(RenderCapture.WritePng(path, 3, 2, rgba));
            var (w, h, back) = PngReader.Read(path);
            Assert.Equal((3, 2), (w, h));
            Assert.Equal(rgba, back);

            // The subfolder does not exist. The write must return false rather than throw, and
            // leave no file behind.
            var missing = Path.Combine(dir, "Backgrounds", "0.png");
            Assert.False(RenderCapture.WritePng(missing, 3, 2, rgba));
            Assert.False(File.Exists(missing));
        }
        finally
        {
            Directory.Delete(dir, true);
        }

        using var world = new TestWorld();
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The camera has no target texture yet, so there is nothing to read back and the answer is
        // false.
        Assert.False(RenderCapture.Capture(cam, Path.Combine(Path.GetTempPath(), "never.png")));
        cam.TargetTexture = new RenderTexture(64, 32);
        Assert.False(RenderCapture.Capture(cam, Path.Combine(Path.GetTempPath(), "never.png"))); // nothing draws headless
    }

    [Fact]
    public void Quality_levels_run_from_low_to_ultra_and_clamp_out_of_range_choices()
    {
        int before = QualitySettings.GetQualityLevel();
        try
        {
            Assert.Equal(["Mínimo", "Baixo", "Médio", "Alto", "Ultra"], QualitySettings.Names);
            QualitySettings.SetQualityLevel(1, true);
            Assert.Equal((1, false), (QualitySettings.GetQualityLevel(), QualitySettings.Current.Shadows));
            QualitySettings.SetQualityLevel(9, true);
            // Five levels are numbered 0 to 4, so 9 ends up at the last.
            Assert.Equal(4, QualitySettings.GetQualityLevel());
            Assert.True(QualitySettings.Current.Shadows);
            // The order must not fall from one level to the next; equal neighbours would pass.
            var distances = QualitySettings.All.Select(l => l.DrawDistance).ToArray();
            Assert.Equal(distances.Order(), distances);
        }
        finally
        {
            QualitySettings.SetQualityLevel(before, true);
        }
    }

    [Fact]
    public void Particles_emit_at_their_rate_age_out_and_respect_the_cap()
    {
        using var w = new TestWorld();
        var ps = new GameObject("p").AddComponent<ParticleSystem>();
        ps.RateOverTime = 50f;
        ps.StartLifetime = 1f;
        ps.MaxParticles = 1000;
        ps.ForceOverLifetime = new Vector3(0, 0, -5);
        // Ten steps of 0.05 s make half a second, which at 50 a second gives 25 particles, none
        // yet near the lifetime of 1 s.
        for (int i = 0; i < 10; i++) ps.Simulate(0.05f);
        Assert.Equal(25, ps.ParticleCount);
        ps.EmissionEnabled = false;
        // Two seconds without emission is twice the lifetime, so even the youngest particle has
        // aged out.
        for (int i = 0; i < 40; i++) ps.Simulate(0.05f);
        Assert.Equal(0, ps.ParticleCount);
        ps.EmissionEnabled = true;
        ps.MaxParticles = 10;
        // One second would give 50 particles; the cap holds the count at 10.
        for (int i = 0; i < 20; i++) ps.Simulate(0.05f);
        Assert.Equal(10, ps.ParticleCount);
        // The cap is reached after about 0.2 s, so the pull of -5 along Z has had most of the
        // second to show in each velocity.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Velocity.Z < 0f));
    }
}
