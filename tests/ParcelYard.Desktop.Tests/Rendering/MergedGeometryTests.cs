/*
 * Checks the path from mesh renderers to merged static meshes. RenderList.Collect watches the
 * parts frame by frame and marks those that stay unchanged as static, raising StaticVersion when
 * that set changes; SceneBatches bakes the marked parts into MeshBatch chunks. The classes test
 * detection, baking and then both together in a replayed game, where a frame goes input, Step,
 * Collect, Bake. The two classes that count allocated bytes share one xUnit collection, so they
 * don't run in parallel with each other.
 */
using System.Numerics;
using ParcelYard.Desktop.Rendering;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Desktop.Tests.Rendering;

/// <summary>Static detection in the render list: what joins the merged geometry, and what pulls a part out again.</summary>
[Collection(AllocationCounting.Name)]
public class StaticDetectionTests
{
    /// <summary>
    /// Names are matched by the switch in Apply, where "destroyed" falls to the default. A new
    /// change needs a case there, and one that takes the part out of view also belongs in the
    /// stillDrawn test below.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "moved", "scaled", "rotated", "parent moved", "recoloured", "faded", "reshaped", "made unlit", "hidden",
        "parent hidden", "disabled", "destroyed",
    };

    [Fact]
    public void A_part_left_alone_joins_the_static_set_once_and_stays()
    {
        using var host = new HeadlessHost();
        var list = new RenderList();
        host.Run(() => Part("post", new GameObject("fence").Transform));

        // The first Collect only meets the part, so FramesToSettle calls leave it one short of
        // settled and the next call, after the loop, is the one that marks it.
        for (var frame = 0; frame < RenderList.FramesToSettle; frame++)
        {
            list.Collect(host.Engine);
            Assert.False(list[0].Static, $"static after {frame} unchanged frames");
        }

        var before = list.StaticVersion;
        list.Collect(host.Engine);
        Assert.True(list[0].Static);
        // Joining raises the version by exactly one, and the 50 idle frames below must not raise
        // it again, since a changed version stands for a changed static set.
        Assert.Equal(before + 1, list.StaticVersion);

        for (var i = 0; i < 50; i++)
        {
            host.Step();
            list.Collect(host.Engine);
        }

        Assert.True(list[0].Static);
        Assert.Equal(before + 1, list.StaticVersion);
        Assert.Equal(1, list.StaticCount);
    }

    /// <summary>
    /// The changed part must leave the static set on the first Collect after the change, while a
    /// neighbour under another parent stays in it. This guards against both a stale mesh and a
    /// change that needlessly throws out unrelated parts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_a_static_part_pulls_it_out_at_once(string change)
    {
        using var host = new HeadlessHost();
        var list = new RenderList();
        MeshRenderer part = null!;
        MeshRenderer neighbour = null!;
        host.Run(() =>
        {
            var parent = new GameObject("factory").Transform;
            part = Part("wall", parent);
            neighbour = Part("sign", new GameObject("lot").Transform);
        });
        Settle(list, host);
        Assert.Equal(2, list.StaticCount);
        var version = list.StaticVersion;

        host.Run(() => Apply(change, part));
        // The step comes between the change and Collect, as in a running game, so that the list
        // sees the scene as the next frame would.
        host.Step();
        list.Collect(host.Engine);

        Assert.True(list.StaticVersion > version, "the static set did not change");
        // These four changes take the part out of the list, leaving the neighbour alone with a
        // count of 1; the others keep both parts listed.
        var stillDrawn = change is not ("hidden" or "parent hidden" or "disabled" or "destroyed");
        Assert.Equal(stillDrawn ? 2 : 1, list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            // Compared by renderer and not by index, because the part's removal can shift the
            // neighbour's place in the list.
            Assert.Equal(list[i].Renderer == neighbour, list[i].Static);
        }

        // Once still again it settles back in, unless it is gone or see-through.
        Settle(list, host);
        // A faded part is still listed but doesn't become static at half alpha, so only the
        // neighbour counts. In the other cases whatever is left in the list settles: 2 parts after
        // "moved", 1 after "hidden".
        var expected = change == "faded" ? 1 : list.Count;
        Assert.Equal(expected, list.StaticCount);
    }

    [Fact]
    public void A_part_that_moves_every_frame_never_joins()
    {
        using var host = new HeadlessHost();
        var list = new RenderList();
        MeshRenderer truck = null!;
        host.Run(() => truck = Part("truck", null));
        var version = list.StaticVersion;

        // Three times the settling time shows that the wait starts again with each move; a counter
        // that merely ran on would have marked the part long before the end.
        for (var i = 0; i < RenderList.FramesToSettle * 3; i++)
        {
            host.Run(() => truck.Transform.Position += new Vector3(0.01f, 0f, 0f));
            list.Collect(host.Engine);
            Assert.False(list[0].Static);
        }

        Assert.Equal(version, list.StaticVersion);
    }

    [Fact]
    public void Tracking_allocates_nothing_once_warm_while_parts_move_and_settle()
    {
        using var host = new HeadlessHost();
        var list = new RenderList();
        var parts = new List<MeshRenderer>();
        host.Run(() =>
        {
            for (var i = 0; i < 300; i++)
            {
                parts.Add(Part("part " + i, null));
            }
        });
        // Settling first lets the list grow its storage, so the measured loop below sees only the
        // running cost.
        Settle(list, host);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
        {
            // A few parts move now and then; the rest stay put.
            var moved = parts[(frame * 7) % parts.Count].Transform;
            moved.LocalPosition += Vector3.UnitY;
            list.Collect(host.Engine);
        }

        // The counter covers this thread only, and it is read before the assertion can allocate
        // anything itself.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 7 and 300 share no factor, so the 100 frames move 100 different parts. At least the 200
        // untouched ones are static, and the part moved on the last frame can't be, which caps the
        // count at 299.
        Assert.InRange(list.StaticCount, 200, 299);
    }

    private static void Settle(RenderList list, HeadlessHost host)
    {
        // The bound is inclusive, giving FramesToSettle + 1 calls: one to meet a new part and the
        // rest to see it unchanged.
        for (var i = 0; i <= RenderList.FramesToSettle; i++)
        {
            list.Collect(host.Engine);
        }
    }

    private static MeshRenderer Part(string name, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent);
        }

        // Set after parenting, so (1, 0, 2) is the offset from the parent whatever SetParent does
        // to the pose.
        go.Transform.LocalPosition = new Vector3(1f, 0f, 2f);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Color = new Color(0.2f, 0.4f, 0.8f);
        return renderer;
    }

    /// <summary>
    /// Makes a single change to the part or its parent. The two "parent" cases need a part that was
    /// created with a parent.
    /// </summary>
    private static void Apply(string change, MeshRenderer part)
    {
        var t = part.Transform;
        switch (change)
        {
            // A millimetre-sized step on purpose small: detection has to notice it, so a tolerance
            // of 0.001 or more would fail here.
            case "moved": t.Position += new Vector3(0f, 0f, 0.001f); break;
            case "scaled": t.LocalScale = new Vector3(1f, 1.5f, 1f); break;
            case "rotated": t.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f); break;
            case "parent moved": t.Parent!.Position += Vector3.UnitX; break;
            case "recoloured": part.Color = new Color(0.9f, 0.4f, 0.8f); break;
            case "faded": part.Color = part.Color.WithAlpha(0.5f); break;
            case "reshaped": part.Shape = PrimitiveShape.Sphere; break;
            case "made unlit": part.Unlit = true; break;
            case "hidden": part.GameObject.SetActive(false); break;
            case "parent hidden": t.Parent!.GameObject.SetActive(false); break;
            case "disabled": part.Enabled = false; break;
            default: GameObject.Destroy(part.GameObject); break;
        }
    }
}

/// <summary>Baking shapes into world-space, vertex-coloured chunks.</summary>
[Collection(AllocationCounting.Name)]
public class MeshBatchTests
{
    /// <summary>
    /// Lies flat in the XZ plane with its normals up. Cross(edge2, edge1) gives (0, 1, 0), the side
    /// its normals are on, which the baking test relies on.
    /// </summary>
    private static readonly ShapeGeometry Triangle = new(
        [new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 1f)],
        [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        [0, 1, 2]);

    [Fact]
    public void Bakes_positions_normals_colours_and_offset_indices_in_world_space()
    {
        var batch = new MeshBatch();
        batch.Append(Triangle, Matrix4x4.CreateTranslation(5f, 0f, 0f), new Vector4(1f, 0f, 0f, 1f));

        // Tilted and stretched: the normal must stay perpendicular to the baked triangle.
        var model = Matrix4x4.CreateScale(1f, 1f, 4f) * Matrix4x4.CreateRotationX(0.5f) * Matrix4x4.CreateTranslation(0f, 2f, 0f);
        batch.Append(Triangle, model, new Vector4(0f, 0.5f, 1f, 1f));

        var chunk = batch[0];
        Assert.Equal((6, 6), (chunk.VertexCount, chunk.IndexCount));
        // The corner (1, 0, 0) moved by 5 along X; the second triangle's indices 0, 1, 2 become 3,
        // 4, 5 as three vertices precede it.
        Assert.Equal(new Vector3(6f, 0f, 0f), chunk.Positions[1]);
        Assert.Equal(new ushort[] { 0, 1, 2, 3, 4, 5 }, chunk.Indices[..6]);
        // Colours are packed with alpha in the highest byte, then blue, green and red. So (0, 0.5,
        // 1, 1) gives FF, FF, 80, 00, with 0.5 * 255 = 127.5 rounded up to 128.
        Assert.Equal(0xFF0000FFu, chunk.Colors[0]);
        Assert.Equal(0xFFFF8000u, chunk.Colors[3]);

        var edge1 = chunk.Positions[4] - chunk.Positions[3];
        var edge2 = chunk.Positions[5] - chunk.Positions[3];
        var normal = Vector3.Normalize(chunk.Normals[3]);
        Assert.True(MathF.Abs(Vector3.Dot(normal, Vector3.Normalize(edge1))) < 1e-5f);
        Assert.True(MathF.Abs(Vector3.Dot(normal, Vector3.Normalize(edge2))) < 1e-5f);
        // Being perpendicular leaves two possible directions; the sign tells the side the triangle
        // faced before it was transformed.
        Assert.True(Vector3.Dot(normal, Vector3.Cross(edge2, edge1)) > 0f, "the normal turned to the back face");
    }

    [Fact]
    public void A_part_scaled_to_nothing_still_gets_finite_normals()
    {
        // Neither matrix can be inverted, so normals found through an inverse, or by normalizing a
        // zero vector, would come out as NaN.
        var batch = new MeshBatch();
        batch.Append(Triangle, Matrix4x4.CreateScale(1f, 0f, 1f), Vector4.One);
        batch.Append(Triangle, Matrix4x4.CreateScale(0f), Vector4.One);
        for (var i = 0; i < 6; i++)
        {
            Assert.True(float.IsFinite(batch[0].Normals[i].X) && float.IsFinite(batch[0].Normals[i].Y) && float.IsFinite(batch[0].Normals[i].Z));
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 3)]
    public void Splits_into_chunks_that_sixteen_bit_indices_reach(int shapes, int chunks)
    {
        // Six vertices hold two triangles, so 5 shapes fill chunks of 6, 6 and 3 vertices.
        var batch = new MeshBatch(chunkVertexLimit: 6);
        for (var i = 0; i < shapes; i++)
        {
            batch.Append(Triangle, Matrix4x4.CreateTranslation(i, 0f, 0f), Vector4.One);
        }

        Assert.Equal(chunks, batch.ChunkCount);
        var total = 0;
        for (var c = 0; c < batch.ChunkCount; c++)
        {
            var chunk = batch[c];
            Assert.InRange(chunk.VertexCount, 3, 6);
            for (var i = 0; i < chunk.IndexCount; i++)
            {
                // Indices count from the start of their own chunk, not of the batch, which is what
                // keeps them within sixteen bits.
                Assert.InRange(chunk.Indices[i], 0, chunk.VertexCount - 1);
            }

            total += chunk.VertexCount;
        }

        Assert.Equal(shapes * 3, total);
        // Shape i is shifted by i, and the first corner of the last one sits three vertices from
        // the end. For 3 shapes that is X = 2, showing that the order of appending is kept.
        Assert.Equal(shapes - 1f, batch[batch.ChunkCount - 1].Positions[batch[batch.ChunkCount - 1].VertexCount - 3].X);
    }

    [Fact]
    public void Rebaking_a_frame_reuses_its_arrays()
    {
        var batch = new MeshBatch(chunkVertexLimit: 3000);
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            batch.Clear();
            for (var i = 0; i < 2500; i++)
            {
                batch.Append(Triangle, Matrix4x4.CreateTranslation(i, 0f, 0f), Vector4.One);
            }

            // Round 0 may allocate while the chunks grow. From then on Clear has to keep the
            // arrays of all three chunks, since 7500 vertices at 3000 a chunk need 3000, 3000 and
            // 1500.
            if (round > 0)
            {
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }

        Assert.Equal(3, batch.ChunkCount);
        Assert.True(batch.IsEmpty is false);
    }

    [Fact]
    public void Welding_a_triangle_list_shares_identical_corners_only()
    {
        // Two faces of a cube as a plain triangle list: the shared edge has different normals, so it is not shared.
        Vector3[] p =
        [
            new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 0, 0), new(1, 1, 0), new(0, 1, 0),
            new(1, 0, 0), new(1, 0, 1), new(1, 1, 1), new(1, 0, 0), new(1, 1, 1), new(1, 1, 0),
        ];
        Vector3[] n = [.. Enumerable.Repeat(-Vector3.UnitZ, 6), .. Enumerable.Repeat(Vector3.UnitX, 6)];

        var welded = ShapeGeometry.Weld(p, n, default);

        // Each face repeats two of its six corners, leaving 4 + 4 = 8. Welding by position alone
        // would give 6, with wrong normals along the shared edge.
        Assert.Equal(8, welded.Positions.Length);
        Assert.Equal(12, welded.Indices.Length);
        // Reading back through the indices must return the list in its old order, so triangles and
        // their winding survive the weld.
        for (var i = 0; i < p.Length; i++)
        {
            Assert.Equal(p[i], welded.Positions[welded.Indices[i]]);
            Assert.Equal(n[i], welded.Normals[welded.Indices[i]]);
        }
    }
}

/// <summary>
/// The real game driven into the busy yard headless, with the merged geometry baked as the window bakes it: the static
/// meshes must never show a part where it no longer is, and the frame must stay within the draw-call budget.
/// </summary>
public class BusyYardBatchingTests
{
    /// <summary>The draw calls a busy-yard frame may issue for the scene.</summary>
    public const int DrawCallBudget = 40;

    /// <summary>
    /// Replays the recorded joystick and bakes the static set twice on each frame: batches through
    /// Bake, which can keep earlier meshes, and fresh through BakeStatic as the reference. A change
    /// that detection missed shows up as a difference between the two.
    /// </summary>
    [Fact]
    public void The_merged_static_geometry_never_goes_stale_and_the_frame_stays_within_its_draw_calls()
    {
        // A folder of its own keeps earlier saves and parallel runs from changing how the replay
        // goes.
        var saves = Path.Combine(Path.GetTempPath(), "parcelyard-batching-" + Guid.NewGuid().ToString("N"));
        try
        {
            // As the window run that recorded the script: no tutorial page holds the player.
            ParcelYard.Testing.SeenTutorial.Mark(saves);
            using var host = new HeadlessHost(saveFolder: saves, screenWidth: 1280, screenHeight: 720);
            Assert.True(JoystickScript.TryLoad(MidGameRunFixture.Script, out var script, out var error), error);
            Boot.Start(host.Engine, demo: false);

            var list = new RenderList();
            var batches = new SceneBatches(TestShapes());
            var fresh = new SceneBatches(TestShapes());
            var wasStatic = new HashSet<MeshRenderer>();
            var pulledOut = 0;
            var rebakes = 0;
            var worstCalls = 0;
            var frames = MidGameRunFixture.RecordedFrames();
            for (var frame = 1; frame <= frames; frame++)
            {
                // Input goes in before the step that is to use it, and Collect follows the step,
                // so the list holds this frame's poses. The replay counts frames from 1.
                script!.Apply(host.Engine.Input, frame);
                host.Step();
                list.Collect(host.Engine);
                if (batches.Bake(list))
                {
                    rebakes++;
                }

                fresh.BakeStatic(list);
                AssertSame(fresh.StaticLit, batches.StaticLit, frame);
                AssertSame(fresh.StaticUnlit, batches.StaticUnlit, frame);
                worstCalls = Math.Max(worstCalls, batches.DrawCalls(list));

                for (var i = 0; i < list.Count; i++)
                {
                    // Counts parts that were static a frame ago and are listed but no longer
                    // static now. Parts that left the list altogether are not counted.
                    if (!list[i].Static && wasStatic.Contains(list[i].Renderer))
                    {
                        pulledOut++;
                    }
                }

                // Refilled only after the count above, which needs the previous frame's set.
                wasStatic.Clear();
                for (var i = 0; i < list.Count; i++)
                {
                    if (list[i].Static)
                    {
                        wasStatic.Add(list[i].Renderer);
                    }
                }
            }

            // The road really exercised it: parts that stood still long enough started moving again (boxes picked
            // up, the truck leaving), and yet most of the yard was merged and rebaked rarely.
            Assert.True(pulledOut > 0, "no static part ever moved again");
            Assert.True(list.StaticCount > list.Count / 2, $"only {list.StaticCount} of {list.Count} parts are static at the end");
            Assert.True(rebakes < frames / 4, $"the static geometry was rebaked on {rebakes} of {frames} frames");
            // The bound is 40 - 2 = 38, tighter than the full budget that RendererWindowTests
            // allows the real window.
            Assert.True(worstCalls <= DrawCallBudget - 2, $"a frame took {worstCalls} scene draw calls");
        }
        finally
        {
            // The host belongs to the try block, so it is already disposed when its save folder is
            // deleted. The folder may be missing if the set-up failed early.
            if (Directory.Exists(saves))
            {
                Directory.Delete(saves, recursive: true);
            }
        }
    }

    [Fact]
    public void Static_parts_are_baked_smallest_footprint_first_so_the_lawn_is_drawn_last()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            // Z doubles as each part's label in the baked vertices. By scale alone the lawn's 4 x
            // 4 = 16 would come before the path's 10 x 2 = 20, yet it is expected last, so a
            // plane's own larger size has to count too.
            Place("lawn", PrimitiveShape.Plane, 100f, new Vector3(4f, 1f, 4f));
            Place("path", PrimitiveShape.Box, 200f, new Vector3(10f, 0.02f, 2f));
            Place("post", PrimitiveShape.Box, 300f, new Vector3(0.2f, 1f, 0.2f));
            Place("other post", PrimitiveShape.Box, 400f, new Vector3(0.2f, 1f, 0.2f));
        });
        var list = new RenderList();
        var batches = new SceneBatches(TestShapes());
        for (var i = 0; i <= RenderList.FramesToSettle; i++)
        {
            list.Collect(host.Engine);
        }

        Assert.True(batches.Bake(list));
        var chunk = batches.StaticLit[0];
        var order = new List<float>();
        // Each test shape has three vertices and its first corner has no Z offset, so every third
        // vertex gives back a part's label; rounding to hundreds absorbs float error.
        for (var v = 0; v < chunk.VertexCount; v += 3)
        {
            order.Add(MathF.Round(chunk.Positions[v].Z / 100f) * 100f);
        }

        // The posts tie on footprint and are expected in the order they were created.
        Assert.Equal([300f, 400f, 200f, 100f], order);
        Assert.False(batches.Bake(list), "rebaked without a change");

        static void Place(string name, PrimitiveShape shape, float z, Vector3 scale)
        {
            var go = new GameObject(name);
            go.Transform.Position = new Vector3(0f, 0f, z);
            go.Transform.LocalScale = scale;
            go.AddComponent<MeshRenderer>().Shape = shape;
        }
    }

    /// <summary>A distinct small triangle per shape: enough to tell parts, matrices and colours apart.</summary>
    internal static ShapeGeometry[] TestShapes()
    {
        // Shape i starts at X = i, so 2 gives corners at X 2, 2.5 and 2. The corners differ in all
        // axes and in their normals, so a wrong shape or matrix shows in the baked positions.
        var shapes = new ShapeGeometry[Enum.GetValues<PrimitiveShape>().Length];
        for (var i = 0; i < shapes.Length; i++)
        {
            shapes[i] = new ShapeGeometry(
                [new Vector3(i, 0f, 0f), new Vector3(i + 0.5f, 0.25f, 0f), new Vector3(i, 0.5f, 0.5f)],
                [Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ],
                [0, 1, 2]);
        }

        return shapes;
    }

    internal static void AssertSame(MeshBatch expected, MeshBatch actual, int frame)
    {
        // Checked first because a differing count gives the most telling message; equal chunk
        // counts then make it valid to index both batches with c.
        Assert.True(expected.ShapeCount == actual.ShapeCount, $"frame {frame}: {actual.ShapeCount} static shapes merged, {expected.ShapeCount} are static");
        Assert.Equal(expected.ChunkCount, actual.ChunkCount);
        for (var c = 0; c < expected.ChunkCount; c++)
        {
            var e = expected[c];
            var a = actual[c];
            Assert.Equal(e.VertexCount, a.VertexCount);
            // Exact comparison is right because both sides are baked by the same arithmetic from
            // the same parts. Only the first VertexCount entries are compared, as reused arrays
            // can hold leftovers beyond them.
            if (!e.Positions.AsSpan(0, e.VertexCount).SequenceEqual(a.Positions.AsSpan(0, a.VertexCount))
                || !e.Colors.AsSpan(0, e.VertexCount).SequenceEqual(a.Colors.AsSpan(0, a.VertexCount)))
            {
                Assert.Fail($"frame {frame}: the merged static geometry shows parts where or as they no longer are");
            }
        }
    }
}
