/*
 * Tests the helper extensions for vectors, text, numbers, time, objects, cameras, animators and
 * layout against a headless engine. Helpers that need one call only are rows of a table, each a
 * delegate with its expected value or exception type, and a second table covers object paths.
 * Behaviour that needs several steps or a look at the log has its own test. Each test that touches
 * engine objects creates its own host and does that work inside host.Run, which makes the engine
 * current for the delegate. The aliases at the top choose between extension classes that share a
 * name.
 */
using System.ComponentModel;
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Animation;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.UI;
using ParcelYard.Utility.Extensions.ExtensionMethods;
using ParcelYard.Utility.Extensions.ExtensionMethods.Even_More_Extensions;
using ParcelYard.Utility.Scripts;
using ParcelYard.Utility.Scripts.Extensions;
using Ext3 = ParcelYard.Utility.Extensions.ExtensionMethods.Vector3Extensions;
using Scripts2 = ParcelYard.Utility.Scripts.Extensions.Vector2Extensions;
using Scripts3 = ParcelYard.Utility.Scripts.Extensions.Vector3Extensions;
using ScriptsTransform = ParcelYard.Utility.Scripts.Extensions.TransformExtensions;

namespace ParcelYard.Tests.Utility;

/// <summary>
/// One member carries a description and the other does not, so the attribute lookup is tested both
/// for a hit and for null.
/// </summary>
public enum Tint
{
    [Description("warm")]
    Red,
    Blue,
}

public sealed class EngineExtensionsTests
{
    /// <summary>
    /// Builds a line of nested objects from a text such as root/mid/leaf and returns the deepest.
    /// Flags match the names by position, and a name without a flag stays active, so an empty array
    /// leaves the whole chain active.
    /// </summary>
    private static GameObject Chain(string names, params bool[] active)
    {
        GameObject? parent = null;
        GameObject? last = null;
        var parts = names.Split('/');
        for (var i = 0; i < parts.Length; i++)
        {
            var go = new GameObject(parts[i]);
            // The first object has no parent yet, so null is passed and it stays a root.
            go.Transform.SetParent(parent?.Transform);
            if (i < active.Length && !active[i])
            {
                go.SetActive(false);
            }

            parent = go;
            last = go;
        }

        // Split returns at least one part, so the loop has run and this is not null.
        return last!;
    }

    /// <summary>
    /// The new object is left unrotated, so the cone rows treat +Z as ahead. A target at (0.5, 0,
    /// 2) is about 14 degrees off that axis and falls within the 90 degree cone, while one at (0,
    /// 0, -2) is near enough but 180 degrees off. The target 100 units straight up counts as within
    /// range 1, so height plays no part in the distance.
    /// </summary>
    private static Transform Forward(Vector3 at) => new GameObject("s") { }.Transform.With(t => t.Position = at);

    /// <summary>Every behaviour of the toolbox: a name, the call (run with an engine current) and what it gives (or the error it raises).</summary>
    public static TheoryData<string, Func<object?>, object?> Cases => new()
    {
        { "ComponentDivide keeps a component over 0", () => Scripts3.ComponentDivide(new Vector3(2, 4, 6), new Vector3(2, 0, 3)), new Vector3(1, 4, 2) },
        { "DirectionTo of equal points is zero", () => Ext3.DirectionTo(Vector3.One, Vector3.One), Vector3.Zero },
        { "DirectionTo is a unit vector", () => Ext3.DirectionTo(Vector3.Zero, new Vector3(0, 0, 5)), Vector3.UnitZ },
        { "AddY replaces Y", () => new Vector3(1, 2, 3).AddY(9), new Vector3(1, 9, 3) },
        { "SqrMagnitudeTo", () => Vector3.Zero.SqrMagnitudeTo(new Vector3(1, 2, 2)), 9f },
        { "With replaces only what is given", () => Ext3.With(new Vector3(1, 2, 3), y: 7), new Vector3(1, 7, 3) },
        { "Flat drops Y", () => Ext3.Flat(new Vector3(1, 2, 3)), new Vector3(1, 0, 3) },
        { "ToFloat3 keeps the three components", () => new Vector3(1, -2, 3.5f).ToFloat3(), new Float3(1, -2, 3.5f) },
        { "ToVector3 of three floats", () => Ext3.ToVector3(new Float3(-1, 0.5f, 4)), new Vector3(-1, 0.5f, 4) },
        { "Flat of a 2D vector drops Y", () => new Vector2(4, 5).Flat(), new Vector2(4, 0) },
        { "Scripts Add defaults to 0", () => Scripts3.Add(new Vector3(1, 1, 1), z: 2), new Vector3(1, 1, 3) },
        { "Scripts 2D With", () => Scripts2.With(new Vector2(1, 2), x: 5), new Vector2(5, 2) },
        { "InRangeOf at the edge", () => Scripts3.InRangeOf(Vector3.Zero, new Vector3(3, 4, 0), 5), true },
        { "2D InRangeOf beyond", () => Scripts2.InRangeOf(Vector2.Zero, new Vector2(3, 4), 4.9f), false },
        { "2D vector on the ground plane", () => Scripts3.ToVector3(new Vector2(1, 2)), new Vector3(1, 0, 2) },
        { "2D vector with a Z", () => VectorExtensions.ToVector3(new Vector2(1, 2), 3), new Vector3(1, 2, 3) },
        { "Scale", () => new Vector3(1, 2, 3).Scale(2), new Vector3(2, 4, 6) },
        { "span minutes and seconds drop the hours", () => new TimeSpan(1, 2, 5).ToMinutesAndSeconds(), "02:05" },
        { "negative span shows its signs", () => TimeSpan.FromSeconds(-65).ToMinutesAndSeconds(), "-01:-05" },
        { "moment minutes and seconds", () => new DateTime(2026, 1, 1, 3, 4, 9).ToMinutesAndSeconds(), "04:09" },
        { "from now, the later first", () => new DateTime(2026, 1, 1, 0, 2, 5).ToMinutesAndSecondsFromUtcNow(new DateTime(2026, 1, 1)), "02:05" },
        { "from now, the earlier first", () => new DateTime(2026, 1, 1).ToMinutesAndSecondsFromUtcNow(new DateTime(2026, 1, 1, 0, 2, 5)), "02:05" },
        { "attribute of an enum member", () => Tint.Red.GetAttributeOfType<DescriptionAttribute>()?.Description, "warm" },
        { "no attribute", () => Tint.Blue.GetAttributeOfType<DescriptionAttribute>(), null },
        { "camel to snake", () => "myFieldName".FromCamelToSnakeCase(), "my_field_name" },
        { "camel to snake, capitals each", () => "URLPath".FromCamelToSnakeCase(), "u_r_l_path" },
        { "snake to camel has no leading space", () => "speed_of_light".FromSnakeToCamelCase(), "Speed of Light" },
        { "snake to camel drops empty pieces", () => "__a_big__day_".FromSnakeToCamelCase(), "a Big Day" },
        { "Min of two doubles", () => MathfExtension.Min(2.0, 1.5), 1.5 },
        { "Max of many", () => MathfExtension.Max(1.0, 7.0, 3.0), 7.0 },
        { "Min of none is 0", () => MathfExtension.Min(), 0.0 },
        { "layer 33 tests bit 1", () => LayerMaskExtensions.Contains(0b10, 33), true },
        { "layer 2 not in mask", () => LayerMaskExtensions.Contains(0b10, 2), false },
        { "PercentageOf is a fraction", () => 1.PercentageOf(4), 0.25f },
        { "PercentageOf nothing is 0", () => 3.PercentageOf(0), 0f },
        { "Approx within a millionth", () => 1000f.Approx(1000.0005f), true },
        { "Approx apart", () => 1f.Approx(1.001f), false },
        { "IsOdd 3", () => 3.IsOdd(), true },
        { "IsOdd of a negative odd value", () => (-3).IsOdd(), true },
        { "IsOdd 0", () => 0.IsOdd(), false },
        { "IsEven -4", () => (-4).IsEven(), true },
        { "IsEven -3", () => (-3).IsEven(), false },
        { "AtLeast", () => 3.AtLeast(5), 5 },
        { "AtMost float", () => 3.5f.AtMost(2f), 2f },
        { "AtLeast double", () => 9.0.AtLeast(5.0), 9.0 },
        { "IsBlank of white space", () => "  ".IsBlank(), true },
        { "OrEmpty", () => ((string?)null).OrEmpty(), string.Empty },
        { "Shorten", () => "abcdef".Shorten(3), "abc" },
        { "Shorten a short text", () => "ab".Shorten(3), "ab" },
        { "Shorten never raises", () => "abc".Shorten(-1), string.Empty },
        { "Slice with a negative end", () => "abcdef".Slice(1, -1), "bcde" },
        { "Slice of nothing", () => "  ".Slice(0, 1), typeof(ArgumentException) },
        { "Slice start past the end", () => "abc".Slice(3, 3), typeof(ArgumentOutOfRangeException) },
        { "Slice end before start", () => "abcdef".Slice(3, 2), typeof(ArgumentOutOfRangeException) },
        { "Slice end past the length", () => "abc".Slice(0, 4), typeof(ArgumentOutOfRangeException) },
        { "GetOrAdd adds once", () => { var go = new GameObject("g"); return ReferenceEquals(go.GetOrAdd<Camera>(), go.GetOrAdd<Camera>()); }, true },
        { "OrNull of a destroyed object", () => { var go = new GameObject("g"); GameObject.DestroyImmediate(go); return go.OrNull(); }, null },
        { "OrNull of a live object", () => new GameObject("live").OrNull()?.Name, "live" },
        { "Nullable of a destroyed component", () => { var c = new GameObject("g").AddComponent<Camera>(); GameObject.DestroyImmediate(c.GameObject); return c.Nullable(); }, null },
        { "IsMissingOrDestroyed of a plain value", () => "text".IsMissingOrDestroyed(), false },
        { "IsMissingOrDestroyed of nothing", () => ((object?)null).IsMissingOrDestroyed(), true },
        { "target straight above is in range", () => ScriptsTransform.InRangeOf(Forward(Vector3.Zero), Forward(new Vector3(0, 100, 0)), 1f), true },
        { "target behind is outside a narrow cone", () => ScriptsTransform.InRangeOf(Forward(Vector3.Zero), Forward(new Vector3(0, 0, -2)), 5f, 90f), false },
        { "target ahead is inside it", () => ScriptsTransform.InRangeOf(Forward(Vector3.Zero), Forward(new Vector3(0.5f, 0, 2)), 5f, 90f), true },
        { "annulus points lie in the ring on the ground", () => AnnulusInRing(), true },
        { "viewport extents with the default margin", () => ViewportExtents(), new Vector2(1f + 0.2f, 0.5f + 0.2f) },
        { "JSON round trip", () => new Record { name = "box", count = 3 }.ToJson().ToDeserialized<Record>()!.count, 3 },
    };

    /// <summary>
    /// The JSON row writes and reads this type through its public fields; a serializer that skipped
    /// fields would leave count at 0 and fail the row.
    /// </summary>
    public sealed class Record
    {
        public string name = "";
        public int count;
    }

    /// <summary>
    /// Draws a hundred points from the 3D and the 2D annulus helper and answers false at the first
    /// that lies outside the ring from 2 to 3. It reads the current engine, so it has to be called
    /// from within host.Run.
    /// </summary>
    private static bool AnnulusInRing()
    {
        // Seeding the engine's generator first makes the sampled points repeatable.
        GameEngine.Current.Random.Seed(7);
        for (var i = 0; i < 100; i++)
        {
            var p = Scripts3.RandomPointInAnnulus(new Vector3(10, 5, 10), 2, 3);
            // The ring lies on the ground, so only X and Z are measured against the centre at (10,
            // 10); Y has to keep the centre's height of 5 exactly.
            var d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(10, 10));
            // The small tolerance allows for float rounding at the two edges of the ring.
            if (p.Y != 5 || d < 2 - 1e-4f || d > 3 + 1e-4f)
            {
                return false;
            }

            // With the centre at zero, the length of the point is its distance from the centre.
            var q = Scripts2.RandomPointInAnnulus(Vector2.Zero, 2, 3).Length();
            if (q < 2 - 1e-4f || q > 3 + 1e-4f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Works out the near plane's half extents for easy numbers: half of 90 degrees has a tangent
    /// of 1, so at distance 0.5 the half height is 0.5, and the 200 by 100 screen doubles it to a
    /// half width of 1. The default margin of 0.2 then gives (1.2, 0.7).
    /// </summary>
    private static Vector2 ViewportExtents()
    {
        GameEngine.Current.ScreenWidth = 200;
        GameEngine.Current.ScreenHeight = 100;
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.FieldOfView = 90f;
        camera.NearClipPlane = 0.5f;
        var e = camera.GetViewportExtentsWithMargin();
        // The table compares with exact equality, so the rounding noise of the tangent is cut off
        // here.
        return new Vector2(MathF.Round(e.X, 4), MathF.Round(e.Y, 4));
    }

    /// <summary>A chain of objects from the root down (each active unless listed false), and the paths of its last one.</summary>
    public static TheoryData<string, string, bool[], string, string> Paths => new()
    {
        { "every object active", "root/mid/leaf", [], "/root/mid/leaf", "/root/mid/leaf" },
        { "an inactive ancestor is skipped", "root/off/leaf", [true, false], "/root/leaf", "/root/leaf" },
        { "an inactive root is skipped", "off/mid/leaf", [false], "/leaf", "/leaf" },
        { "the object itself is named though inactive", "root/leaf", [true, false], "/root/leaf", "/root/leaf" },
        { "a lone object", "solo", [], "/solo", "/solo" },
    };

    /// <summary>
    /// The row root/off/leaf with flags true and false makes only the middle object inactive, so
    /// both paths read /root/leaf. The leaf is treated differently from its ancestors: switched off
    /// itself, it still ends the path.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void Both_paths_skip_inactive_ancestors_and_name_the_object_once(string what, string chain, bool[] active, string path, string pathFull)
    {
        using var host = new HeadlessHost();
        var (p, full) = host.Run(() =>
        {
            // The chain is built and read in the same run, while this host's engine is current.
            var leaf = Chain(chain, active);
            return (leaf.Path(), leaf.PathFull());
        });

        // A plain truth check with its own message lets a failure name the row and show the path
        // that came back.
        Assert.True(path == p, what + ": Path gave " + p);
        Assert.True(pathFull == full, what + ": PathFull gave " + full);
    }

    /// <summary>
    /// Some expected values come from small sums. In Slice(1, -1) the negative end counts back from
    /// the length, 6 - 1 = 5, which leaves characters 1 to 4, bcde. A span of -65 seconds has
    /// minutes -1 and seconds -5, so both parts carry a sign. Shifting an int by 33 in C# uses 33
    /// mod 32 = 1, the bit set in the mask 0b10. And 1000.0005 is 0.0005 away from 1000, inside a
    /// millionth of it, 0.001.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_helper_does_what_its_row_says(string _, Func<object?> call, object? expected)
    {
        // Each row gets a new host, so objects, the seed and the screen size set by one row do not
        // reach the next.
        using var host = new HeadlessHost();
        // An exception type in the expected column means that the call has to throw; anything
        // else, null included, is compared as a value.
        if (expected is Type error && typeof(Exception).IsAssignableFrom(error))
        {
            var thrown = Assert.ThrowsAny<Exception>(() => host.Run(call));
            // The exact type is required, not a derived one: ArgumentOutOfRangeException derives
            // from ArgumentException, so the row for blank text would reject it.
            Assert.IsType(error, thrown);
            return;
        }

        Assert.Equal(expected, host.Run(call));
    }

    /// <summary>
    /// Walking from the last child keeps the indices of the unvisited children valid when the
    /// action removes the current one; going forward, each removal would shift the next child into
    /// the place just visited.
    /// </summary>
    [Fact]
    public void Child_walks_go_from_the_last_child_so_the_action_may_destroy_it()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var parent = new GameObject("parent");
            for (var i = 0; i < 3; i++)
            {
                new GameObject("c" + i).Transform.SetParent(parent.Transform);
            }

            var seen = new List<string>();
            parent.Transform.ForEveryChild(t => seen.Add(t.GameObject.Name));
            Assert.Equal(new[] { "c2", "c1", "c0" }, seen);
            // Children lists from the first child on, the reverse of the order ForEveryChild
            // visits them.
            Assert.Equal(new[] { "c0", "c1", "c2" }, parent.Transform.Children().Select(t => t.GameObject.Name));
            Assert.Equal(new[] { "c1" }, parent.Transform.GetChildren(t => t.GameObject.Name == "c1").Select(t => t.GameObject.Name));

            parent.DisableChildren();
            // ActiveSelf is read because it is the object's own flag, which shows that each child
            // was switched and not merely hidden by its parent.
            Assert.All(parent.Transform.Children(), t => Assert.False(t.GameObject.ActiveSelf));
            parent.EnableChildren();
            Assert.All(parent.Transform.Children(), t => Assert.True(t.GameObject.ActiveSelf));

            parent.SetLayersRecursively(4);
            Assert.All(parent.Transform.Children(), t => Assert.Equal(4, t.GameObject.Layer));

            parent.DestroyChildrenImmediate();
            // The count is read in the same run without stepping a frame, so the immediate variant
            // has to detach the children before it returns.
            Assert.Equal(0, parent.Transform.ChildCount);
        });
    }

    [Fact]
    public void Resetting_puts_the_object_at_the_world_origin_unrotated_and_unscaled_and_hiding_sets_the_flag()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var parent = new GameObject("p");
            // The parent is moved away from the origin on purpose: a reset that only zeroed the
            // local position would leave the object at (5, 5, 5) and fail the world position
            // check.
            parent.Transform.Position = new Vector3(5, 5, 5);
            var go = new GameObject("g");
            go.Transform.SetParent(parent.Transform);
            go.Transform.LocalScale = new Vector3(3);
            go.Transform.LocalEulerAngles = new Vector3(0, 45, 0);

            go.ResetTransformation();
            go.HideInHierarchy();

            Assert.Equal(Vector3.Zero, go.Transform.Position);
            Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
            Assert.Equal(Vector3.One, go.Transform.LocalScale);
            Assert.Equal(HideFlags.HideInHierarchy, go.HideFlags);
        });
    }

    /// <summary>
    /// One object is marked to survive scene loads and the other is not. Both are handed out of the
    /// run so that their state can be read after the clearing.
    /// </summary>
    [Fact]
    public void Clearing_the_kept_across_loads_scene_destroys_what_it_keeps_and_nothing_else()
    {
        using var host = new HeadlessHost();
        var (kept, plain) = host.Run(() =>
        {
            var k = new GameObject("kept");
            GameObject.DontDestroyOnLoad(k);
            return (k, new GameObject("plain"));
        });

        host.Run(OtherExtensions.ClearDontDestroyOnLoadScene);
        // A frame is stepped before the checks, so a destruction that waits for the end of the
        // frame has taken effect by then.
        host.Step();

        Assert.True(kept.IsDestroyed);
        Assert.False(plain.IsDestroyed);
    }

    [Fact]
    public void The_wait_cache_shares_one_wait_per_duration_and_its_comparer_agrees_with_its_hash()
    {
        using var host = new HeadlessHost();
        // At 60 frames per second a frame lasts about 0.0167 seconds. The request for 0.01 is
        // shorter than that and gives null instead of a wait object.
        host.Engine.TargetFrameRate = 60;
        host.Run(() =>
        {
            Assert.Null(Helpers.GetWaitForSeconds(0.01f));
            // Two equal durations must give the very same object, which is what makes this a
            // cache; 0.5 and 0.75 must not share one.
            Assert.Same(Helpers.GetWaitForSeconds(0.5f), Helpers.GetWaitForSeconds(0.5f));
            Assert.NotSame(Helpers.GetWaitForSeconds(0.5f), Helpers.GetWaitForSeconds(0.75f));
        });

        var comparer = new FloatComparer();
        // The values are chosen for the places where float equality and hashing drift apart: both
        // zeros, the smallest positive float, two neighbours near 0.5, and NaN with either sign.
        var values = new[] { 0f, -0f, float.Epsilon, 0.5f, 0.5f + 1e-7f, float.NaN, -float.NaN, 1e30f };
        foreach (var a in values)
        {
            foreach (var b in values)
            {
                // Hashed collections rely on this rule: keys that compare equal need equal hash
                // codes, or a stored entry may not be found again. Every pair is tried in both
                // orders, and each value with itself.
                if (comparer.Equals(a, b))
                {
                    Assert.Equal(comparer.GetHashCode(a), comparer.GetHashCode(b));
                }
            }
        }

        // The loop would pass even if the comparer found no two values equal, so these pairs are
        // pinned down: the zeros match, and so do the NaNs, which the == operator would keep
        // apart.
        Assert.True(comparer.Equals(0f, -0f));
        Assert.True(comparer.Equals(float.NaN, -float.NaN));
    }

    /// <summary>
    /// The controller gets one parameter of each kind, so every helper can be tried with a fitting
    /// name, a missing name and a name of the wrong kind. Setters are checked by reading the value
    /// back, and misses by the default they return and the warning they log.
    /// </summary>
    [Fact]
    public void The_animator_helpers_act_on_parameters_that_exist_and_warn_for_the_others()
    {
        using var host = new HeadlessHost();
        var controller = new AnimatorController();
        controller.AddTrigger("Hit");
        controller.AddBool("Open");
        controller.AddFloat("Speed");
        controller.AddInt("Count");
        controller.AddState("Idle", loop: true);
        host.Run(() =>
        {
            var animator = new GameObject("a").AddComponent<Animator>();
            animator.Controller = controller;

            animator.SetBoolSafe("Open", true);
            animator.SetFloatSafe("Speed", 2.5f);
            animator.SetIntSafe("Count", 3);
            animator.SetTriggerSafe("Hit");
            animator.SetTriggerSafe(Animator.StringToHash("Hit"));
            Assert.True(animator.GetBoolSafe("Open"));
            Assert.Equal(2.5f, animator.GetFloatSafe("Speed"));
            Assert.Equal(3, animator.GetIntSafe("Count"));
            Assert.True(animator.HasParameterOfType("Open", AnimatorControllerParameterType.Bool));
            // Open exists but is a bool, so the answer depends on the kind as well as the name.
            Assert.False(animator.IsParameterOfType("Open", AnimatorControllerParameterType.Float));

            // Speed is there as a float, yet asking for it as a bool is treated like a missing
            // parameter: the default comes back and a warning is logged.
            Assert.False(animator.GetBoolSafe("Speed"));
            Assert.Equal(0f, animator.GetFloatSafe("Missing"));
            Assert.Equal(0, animator.GetIntSafe("Open"));
            animator.ResetTriggerSafe("Nope");
            // A trigger given by hash has no name to report, so its warning shows the number.
            animator.SetTriggerSafe(42);
        });

        // The list is exact and in call order. It therefore also shows that the fitting calls and
        // the two parameter type queries log no warning.
        Assert.Equal(
            new[]
            {
                "Bool Speed does not exist in the Animator.",
                "Float Missing does not exist in the Animator.",
                "Int Open does not exist in the Animator.",
                "Trigger Nope does not exist in the Animator.",
                "Trigger with hash 42 does not exist in the Animator.",
            },
            host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
    }

    [Fact]
    public void A_placeholder_takes_the_originals_rect_and_place_and_the_original_leaves_layout()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var canvas = UiFactory.CreateScreenCanvas("Screen");
            var parent = UiFactory.CreateRect("Parent", canvas, new Vector2(400, 300));
            UiFactory.CreateRect("First", parent);
            var original = UiFactory.CreateRect("Item", parent);
            // The anchors span the parent's width, and pivot, size and position are all off their
            // plain values, so a placeholder that missed one of them would be likely to end up
            // with a different rect. Across, the width is the parent's less 20.
            original.AnchorMin = new Vector2(0, 0.5f);
            original.AnchorMax = new Vector2(1, 0.5f);
            original.Pivot = new Vector2(0.5f, 0);
            original.SizeDelta = new Vector2(-20, 40);
            original.AnchoredPosition = new Vector2(5, 10);

            var handle = LayoutExtensions.CreatePlaceholder(null, original);
            // The handle is disposed before the checks, so they describe the state right after
            // disposal.
            handle.Dispose();

            // First sits at index 0. The placeholder takes index 1, where the original was, and
            // pushes the original to 2.
            var placeholder = parent.Transform.GetChild(1).GameObject;
            var rect = placeholder.GetComponent<RectTransform>()!;
            Assert.Equal("Item (Placeholder)", placeholder.Name);
            Assert.Equal(2, original.Transform.GetSiblingIndex());
            Assert.Equal(original.CanvasRect, rect.CanvasRect);
            Assert.True(original.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout);
        });
    }

    [Fact]
    public void A_key_value_pair_splits_into_its_parts()
    {
        // Called by class name because KeyValuePair has a Deconstruct method of its own, which the
        // tuple syntax would choose over an extension.
        OtherExtensions.Deconstruct(new KeyValuePair<string, int>("a", 1), out var key, out var value);
        Assert.Equal(("a", 1), (key, value));
    }
}

/// <summary>
/// Lets an object be set up inside an expression, as Forward does. From within this namespace a
/// With call that passes a single action binds here, because extension lookup tries the enclosing
/// namespace before the using directives. A struct would reach the action as a copy and come back
/// unchanged.
/// </summary>
internal static class TestWith
{
    public static T With<T>(this T self, Action<T> set)
    {
        set(self);
        return self;
    }
}
