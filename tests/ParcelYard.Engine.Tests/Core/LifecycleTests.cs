/*
 * Checks when component hooks run as objects are built, activated, destroyed and carried across
 * scene loads, and how transforms combine positions, rotations and scales. The lifecycle tests
 * attach recorders that write "id.Hook" entries to one shared list; a test changes something
 * inside host.Run, steps the host, and compares the list with the exact order expected. They clear
 * the list between stages, so each comparison covers one stage only. The transform tests need no
 * frames: they set poses and read the results at once, within small tolerances where rotation
 * brings rounding.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;

namespace ParcelYard.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and disposes it afterwards, so the host and the
    /// list start fresh and no test sees another's objects or entries.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly List<string> calls = new();

    public void Dispose() => host.Dispose();

    // Fixed steps do not fall on every frame, so the call lists here leave them out.
    private Recorder AddProbe(GameObject go, string id) => go.Record(calls, id, r => r.RecordsFixedUpdate = false);

    [Fact]
    public void Scene_build_awakens_every_component_before_any_start()
    {
        host.Engine.Scenes.Register(0, "Test", _ =>
        {
            var a = new GameObject("a");
            AddProbe(a, "a");
            // Awake is held back until the build ends, so fields set after AddComponent are seen in Awake.
            Assert.Empty(calls);
            var b = new GameObject("b");
            AddProbe(b, "b");
        });
        // The load runs the build and then the held-back Awake and OnEnable calls before it
        // returns, object by object. Start is not among them: it waits for the next frame, where
        // both Starts come before the first Update.
        host.Run(() => host.Engine.Scenes.LoadScene(0));
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, calls);

        calls.Clear();
        host.Step();
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, calls);
    }

    [Fact]
    public void Activation_changes_enable_and_disable_the_hierarchy()
    {
        GameObject parent = null!, child = null!;
        host.Run(() =>
        {
            parent = new GameObject("parent");
            child = new GameObject("child");
            child.Transform.SetParent(parent.Transform);
            AddProbe(parent, "p");
            AddProbe(child, "c");
        });
        host.Step();
        calls.Clear();

        // Disabling goes from the child up to the parent, and enabling below goes from the parent
        // down. The child's own flag stays true throughout; only its state in the hierarchy
        // follows the parent, which is why it comes back without a call of its own.
        host.Run(() => parent.SetActive(false));
        Assert.Equal(new[] { "c.OnDisable", "p.OnDisable" }, calls);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        calls.Clear();
        host.Step();
        Assert.Empty(calls);

        // Only OnEnable is expected here: Awake has run once already and is not repeated when an
        // object is activated again.
        host.Run(() => parent.SetActive(true));
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, calls);
    }

    [Fact]
    public void Component_on_an_inactive_object_awakes_only_when_activated()
    {
        GameObject go = null!;
        host.Run(() =>
        {
            go = new GameObject("sleeper");
            // Deactivated before the probe is added, so the later activation is the first one the
            // probe sees and has to bring the Awake that was held back.
            go.SetActive(false);
            AddProbe(go, "s");
        });
        host.Step();
        Assert.Empty(calls);
        host.Run(() => go.SetActive(true));
        Assert.Equal(new[] { "s.Awake", "s.OnEnable" }, calls);
        host.Step();
        // This frame also records Update and LateUpdate, so the test looks for the one entry
        // instead of comparing the whole list.
        Assert.Contains("s.Start", calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        GameObject go = null!;
        Recorder probe = null!;
        host.Run(() =>
        {
            go = new GameObject("doomed");
            probe = AddProbe(go, "d");
        });
        host.Step();
        calls.Clear();

        host.Run(() => GameObject.Destroy(go));
        // Between the Destroy call and the end of the next frame the object and its components
        // still count as alive. Code holding a reference can go on using them in that time.
        Assert.True(go.IsAlive);
        Assert.True(probe.IsAlive);

        host.Step();
        Assert.False(go.IsAlive);
        Assert.False(probe.IsAlive);
        // The doomed object gets one more full frame of hooks, and its teardown comes after
        // LateUpdate, with OnDisable before OnDestroy.
        Assert.Equal(new[] { "d.Update", "d.LateUpdate", "d.OnDisable", "d.OnDestroy" }, calls);
        Assert.Null(host.Run(() => GameObject.Find("doomed")));

        calls.Clear();
        host.Step();
        Assert.Empty(calls);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        host.Run(() =>
        {
            // The throwing object is created first, so its Update comes before the good one's. If
            // the exception ended the loop, the good probe would miss its Update in that frame,
            // and the count of 2 below would not be reached.
            new GameObject("bad").AddComponent<Thrower>();
            AddProbe(new GameObject("good"), "g");
        });
        host.Step(2);
        Assert.Contains("Boom", host.Log.Entries.First(e => e.Level == Logging.LogLevel.Error).Message);
        Assert.Equal(2, calls.Count(c => c == "g.Update"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("Boom");
    }

    [Fact]
    public void Find_by_name_and_type_respects_activity()
    {
        host.Run(() =>
        {
            // The hidden object gets its marker while active and is switched off afterwards, so
            // there are two markers in all, one of them inactive. That gives the 1 and the 2
            // expected from the type searches below.
            var hidden = new GameObject("hidden");
            hidden.AddComponent<Marker>();
            hidden.SetActive(false);
            var root = new GameObject("root");
            var kid = new GameObject("kid");
            kid.Transform.SetParent(root.Transform);
            kid.AddComponent<Marker>();
        });
        host.Run(() =>
        {
            Assert.NotNull(GameObject.Find("kid"));
            Assert.Null(GameObject.Find("hidden"));
            Assert.Single(GameObject.FindObjectsOfType<Marker>());
            Assert.Equal(2, GameObject.FindObjectsOfType<Marker>(includeInactive: true).Length);
            var root = GameObject.Find("root")!;
            // The root carries no marker itself, so a result here has to come from its child.
            Assert.NotNull(root.GetComponentInChildren<Marker>());
        });
    }

    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Scene_load_replaces_objects_but_keeps_those_marked_to_survive()
    {
        host.Engine.Scenes.Register(0, "One", _ =>
        {
            new GameObject("one");
            var keep = new GameObject("keeper");
            // Marked during the build of scene 0, so it is already exempt when scene 1 replaces
            // that scene's objects.
            GameObject.DontDestroyOnLoad(keep);
        });
        host.Engine.Scenes.Register(1, "Two", _ => new GameObject("two"));
        host.Run(() => host.Engine.Scenes.LoadScene(0));

        SceneLoadOperation op = null!;
        host.Run(() => op = host.Engine.Scenes.LoadSceneAsync(1)!);
        var progress = new List<float>();
        // The condition doubles as a sampler: each time it is asked, it notes the progress before
        // telling whether the load is done. A load that jumped straight to 1 would leave no 0.9 in
        // the list, and one that took more than 10 frames would run into the limit.
        host.StepUntil(() =>
        {
            progress.Add(op.Progress);
            return op.IsDone;
        }, 10);

        Assert.Contains(0.9f, progress);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, host.Engine.Scenes.ActiveScene.BuildIndex);
        host.Run(() =>
        {
            Assert.Null(GameObject.Find("one"));
            Assert.NotNull(GameObject.Find("two"));
            Assert.NotNull(GameObject.Find("keeper"));
        });
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_returns_no_operation()
    {
        // No scene is registered under 7. The caller has to expect null here, not an exception,
        // and the index in the log tells which load failed.
        var op = host.Run(() => host.Engine.Scenes.LoadSceneAsync(7));
        Assert.Null(op);
        Assert.True(host.Log.Contains("7", Logging.LogLevel.Error));
    }
}

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void SetParent_keeps_the_world_pose()
    {
        host.Run(() =>
        {
            var parent = new GameObject("parent");
            parent.Transform.Position = new Vector3(3, 1, -2);
            parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
            parent.Transform.LocalScale = new Vector3(2, 2, 2);

            var child = new GameObject("child");
            child.Transform.Position = new Vector3(5, 0, 5);
            child.Transform.Rotation = MathUtil.Euler(0, 45, 0);

            // Keeping the world pose means that new local values are worked out against the
            // parent: a world scale of 1 under a parent scaled by 2 becomes a local 0.5.
            child.Transform.SetParent(parent.Transform);
            Assert.True(MathUtil.Approximately(new Vector3(5, 0, 5), child.Transform.Position, 1e-4f));
            Assert.True(MathUtil.Angle(MathUtil.Euler(0, 45, 0), child.Transform.Rotation) < 0.01f);
            Assert.True(MathUtil.Approximately(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale));

            // Moving the parent in world space shifts the child by the same (1, 0, 0), from x = 5
            // to 6; the parent's turn and scale do not alter that shift. Detaching then has to
            // keep the moved place, not the first one.
            parent.Transform.Position += new Vector3(1, 0, 0);
            Assert.True(MathUtil.Approximately(new Vector3(6, 0, 5), child.Transform.Position, 1e-4f));

            child.Transform.SetParent(null);
            Assert.True(MathUtil.Approximately(new Vector3(6, 0, 5), child.Transform.Position, 1e-4f));
        });
    }

    [Fact]
    public void SetParent_without_keeping_the_pose_keeps_local_values()
    {
        host.Run(() =>
        {
            var parent = new GameObject("parent");
            parent.Transform.Position = new Vector3(10, 0, 0);
            var child = new GameObject("child");
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
            // The local (0, 1, 0) stays as it is and is now read from the parent's place: (10, 0,
            // 0) + (0, 1, 0) = (10, 1, 0).
            child.Transform.SetParent(parent.Transform, worldPositionStays: false);
            Assert.Equal(new Vector3(10, 1, 0), child.Transform.Position);
        });
    }

    /// <summary>
    /// Forward is +Z at zero yaw, and +90 degrees turns it to +X. The rows use no roll, because a
    /// rotation rebuilt from the forward direction alone could not bring a roll back.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Yaw_turns_forward_clockwise_seen_from_above(float x, float y, float z, float fx, float fy, float fz)
    {
        host.Run(() =>
        {
            var go = new GameObject("probe");
            go.Transform.Rotation = MathUtil.Euler(x, y, z);
            Assert.True(MathUtil.Approximately(new Vector3(fx, fy, fz), go.Transform.Forward, 1e-4f));
            Assert.True(MathUtil.Angle(go.Transform.Rotation, MathUtil.LookRotation(go.Transform.Forward)) < 0.01f);
        });
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        var cases = new[] { new Vector3(10, 20, 30), new Vector3(45, 300, 0), new Vector3(0, 0, 90), new Vector3(350, 10, 5) };
        foreach (var e in cases)
        {
            // Different angle triples can describe the same rotation, so the rotations are
            // compared and not the numbers.
            var back = MathUtil.ToEuler(MathUtil.Euler(e));
            Assert.True(MathUtil.Angle(MathUtil.Euler(e), MathUtil.Euler(back)) < 0.05f, $"{e} -> {back}");
        }
    }

    [Fact]
    public void RotateTowards_never_overshoots()
    {
        var from = Quaternion.Identity;
        var to = MathUtil.Euler(0, 90, 0);
        // The target is 90 degrees away, so a limit of 30 stops a third of the way. The limit of
        // 200 below exceeds the distance and has to end on the target itself.
        var step = MathUtil.RotateTowards(from, to, 30);
        Assert.InRange(MathUtil.Angle(from, step), 29.9f, 30.1f);
        Assert.Equal(0f, MathUtil.Angle(MathUtil.RotateTowards(from, to, 200), to), 3);
    }

    [Fact]
    public void TransformPoint_applies_scale_rotation_and_position()
    {
        host.Run(() =>
        {
            var go = new GameObject("t");
            go.Transform.Position = new Vector3(1, 2, 3);
            go.Transform.Rotation = MathUtil.Euler(0, 90, 0);
            go.Transform.LocalScale = new Vector3(2, 2, 2);
            // Scale comes first, then rotation, then position: (0, 0, 1) becomes (0, 0, 2), the
            // yaw of 90 turns it to (2, 0, 0), and adding (1, 2, 3) gives (3, 2, 3).
            var p = go.Transform.TransformPoint(new Vector3(0, 0, 1));
            Assert.True(MathUtil.Approximately(new Vector3(3, 2, 3), p, 1e-4f));
            Assert.True(MathUtil.Approximately(new Vector3(0, 0, 1), go.Transform.InverseTransformPoint(p), 1e-4f));
        });
    }
}
