/*
 * Tests what happens when SetActive is called again from within OnEnable or OnDisable, and when an
 * object is switched on while a scene or prefab is still being built. Recorder components write
 * "id.Hook" entries into the shared calls list and keep a balance of enables against disables in
 * Live. AssertConsistent then compares these balances and the active flags with the rules of the
 * hierarchy. Objects are usually switched off before their recorders are added, so that the first
 * activation happens at a chosen moment.
 */
using ParcelYard.Engine.Hosting;

namespace ParcelYard.Engine.Tests.Core;

/// <summary>Activation that changes again from inside the hooks it triggers, and activation while Awake is held back.</summary>
public sealed class ActivationTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> calls = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Holds the two rules each activation must leave true. An object is active in the hierarchy
    /// only if it is active itself and its parent, if any, is active in the hierarchy. A recorder's
    /// balance is 1 when it is active and enabled and otherwise 0, so a doubled or missing hook
    /// shows up.
    /// </summary>
    private static void AssertConsistent(IEnumerable<GameObject> objects, IEnumerable<Recorder> recorders)
    {
        foreach (var go in objects)
        {
            var parent = go.Transform.Parent;
            Assert.True(
                go.ActiveInHierarchy == (go.ActiveSelf && (parent is null || parent.GameObject.ActiveInHierarchy)),
                $"'{go.Name}' active in hierarchy: {go.ActiveInHierarchy}, self: {go.ActiveSelf}");
        }

        foreach (var r in recorders)
        {
            Assert.True(r.Live == (r.IsActiveAndEnabled ? 1 : 0), $"{r.Id}: enable balance {r.Live}, active and enabled {r.IsActiveAndEnabled}");
        }
    }

    [Theory]
    [InlineData("own OnEnable switches its object off")]
    [InlineData("a child's OnEnable switches the parent off")]
    public void A_hierarchy_switched_off_while_switching_on_stays_off(string which)
    {
        GameObject root = null!;
        var objects = new List<GameObject>();
        var recorders = new List<Recorder>();
        var fired = false;
        void SwitchRootOff(Recorder _)
        {
            // Fires only once; without the flag the second activation further down would switch
            // the root off again and could never succeed.
            if (!fired)
            {
                fired = true;
                root.SetActive(false);
            }
        }

        host.Run(() =>
        {
            root = new GameObject("root");
            // With the root off, adding children and recorders triggers no hooks. The
            // SetActive(true) at the end of this block is then the single activation that gets
            // interrupted.
            root.SetActive(false);
            var first = new GameObject("first");
            first.Transform.SetParent(root.Transform);
            var second = new GameObject("second");
            second.Transform.SetParent(root.Transform);
            objects.AddRange(new[] { root, first, second });
            // In the first case the interruption comes from a component on the root, in the second
            // from a child, when the activation has already moved down the tree. The sibling
            // "second" shows whether objects not yet reached are left alone.
            if (which.StartsWith("own", StringComparison.Ordinal))
            {
                recorders.Add(root.Record(calls, "closer", r => r.OnEnabled = SwitchRootOff));
                recorders.Add(root.Record(calls, "root"));
                recorders.Add(first.Record(calls, "first"));
            }
            else
            {
                recorders.Add(root.Record(calls, "root"));
                recorders.Add(first.Record(calls, "first", r => r.OnEnabled = SwitchRootOff));
            }

            recorders.Add(second.Record(calls, "second"));
            root.SetActive(true);
        });

        Assert.True(fired);
        Assert.False(root.ActiveInHierarchy);
        AssertConsistent(objects, recorders);

        host.Step(2);
        // Objects whose activation was cut short must not remain queued: neither Start nor Update
        // may come, even two frames later.
        Assert.DoesNotContain(calls, c => c.EndsWith(".Update", StringComparison.Ordinal) || c.EndsWith(".Start", StringComparison.Ordinal));

        // Switched on again, everything comes up once.
        host.Run(() => root.SetActive(true));
        AssertConsistent(objects, recorders);
        host.Step();
        foreach (var r in recorders)
        {
            Assert.True(r.IsActiveAndEnabled, r.Id);
            // The counts span both activations. A component that awoke in the interrupted one must
            // not awake again, and one that was skipped must awake now, so each ends at exactly 1.
            Assert.Equal(1, r.Count("Awake"));
            Assert.Equal(1, r.Count("Start"));
            Assert.Equal(1, r.Count("Update"));
        }
    }

    [Fact]
    public void An_OnDisable_that_switches_its_object_back_on_leaves_the_others_enabled()
    {
        GameObject go = null!;
        var recorders = new List<Recorder>();
        var fired = false;
        host.Run(() =>
        {
            go = new GameObject("go");
            // The first component's OnDisable reverses the deactivation that is still running,
            // which must not go on to leave "b" disabled.
            recorders.Add(go.Record(calls, "a", r => r.OnDisabled = _ =>
            {
                if (!fired)
                {
                    fired = true;
                    go.SetActive(true);
                }
            }));
            recorders.Add(go.Record(calls, "b"));
        });
        // A full frame first, so that Awake, OnEnable and Start are over and only the deactivation
        // is under test.
        host.Step();

        host.Run(() => go.SetActive(false));

        // The inner SetActive(true) came later than the outer SetActive(false), so it decides the
        // final state.
        Assert.True(go.ActiveInHierarchy);
        AssertConsistent(new[] { go }, recorders);
        // Cleared so that only the next frame counts: each component must update once, in the
        // order they were added.
        calls.Clear();
        host.Step();
        Assert.Equal(new[] { "a.Update", "b.Update" }, calls.Where(c => c.EndsWith(".Update", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("scene build")]
    [InlineData("prefab build")]
    public void An_object_switched_on_during_a_build_awakes_when_the_build_ends(string where)
    {
        GameObject sleeper = null!;
        Recorder recorder = null!;
        host.Run(() =>
        {
            sleeper = new GameObject("sleeper");
            // Without this the sleeper would be unloaded with the old scene when the scene case
            // loads a new one.
            GameObject.DontDestroyOnLoad(sleeper);
            // Switched off before the recorder is added, so Awake is still owed to it; the empty
            // call list below confirms this.
            sleeper.SetActive(false);
            recorder = sleeper.Record(calls, "s");
        });
        Assert.Empty(calls);

        // The builder wakes an object that isn't part of the scene being built, so Awake must also
        // be caught up for objects from outside the build.
        host.Engine.Scenes.Register(0, "Wake", _ => sleeper.SetActive(true));
        var prefab = new Prefab("thing", () => new GameObject("thing"));
        host.Run(() =>
        {
            if (where == "scene build")
            {
                host.Engine.Scenes.LoadScene(0);
            }
            else
            {
                prefab.Instantiate(beforeAwake: _ => sleeper.SetActive(true));
            }
        });

        // Awake and OnEnable have run by the time Run returns, without a frame. Start waits for
        // the next step, where it comes before Update.
        Assert.Equal(new[] { "s.Awake", "s.OnEnable" }, calls);
        host.Step();
        Assert.Equal(new[] { "s.Awake", "s.OnEnable", "s.Start", "s.Update", "s.LateUpdate" }, calls);
    }
}
