/*
 * Puts scene loading under strain at awkward moments and checks that the frame, the load and the
 * objects all come out whole. Each test registers its scenes by index, loads scene 0 as a starting
 * point, and then triggers the load of scene 1 with a callback or handler in place that loads,
 * throws or spawns. Recorders write hook calls to a shared list, and the active scene, the log and
 * that list show whether the engine carried on.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Tests.Core;

/// <summary>Scene loads started from inside the frame, throwing scene events, and objects made while a scene unloads.</summary>
public sealed class SceneLoadTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> calls = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("FixedUpdate")]
    public void A_scene_loaded_from_a_frame_hook_leaves_the_running_loop_intact(string hook)
    {
        var armed = false;
        void LoadOnce(Recorder _)
        {
            if (armed)
            {
                // Disarmed before the load, so the callback cannot start a second one when it runs
                // again.
                armed = false;
                host.Engine.Scenes.LoadScene(1);
            }
        }

        host.Engine.Scenes.Register(0, "Zero", _ =>
        {
            new GameObject("loader").Record(calls, "loader", r =>
            {
                switch (hook)
                {
                    case "Update": r.OnUpdate = LoadOnce; break;
                    case "LateUpdate": r.OnLateUpdate = LoadOnce; break;
                    default: r.OnFixedUpdate = LoadOnce; break;
                }
            });
            // These stand behind the loader in the scene, so they are removed while the hook loop
            // still has them ahead of it.
            for (var i = 0; i < 3; i++)
            {
                new GameObject("extra" + i).Record(calls, "extra" + i);
            }
        });
        host.Engine.Scenes.Register(1, "One", _ => new GameObject("next").Record(calls, "next"));

        Recorder keeper = null!;
        host.Run(() =>
        {
            host.Engine.Scenes.LoadScene(0);
            // Made after the objects of scene 0, so its turn in the hook loop comes after the load
            // has taken place. A loop cut short by the load would skip it.
            var go = new GameObject("keeper");
            GameObject.DontDestroyOnLoad(go);
            keeper = go.Record(calls, "keeper");
        });
        host.Step(2);
        var before = keeper.Count(hook);

        armed = true;
        host.Step();

        Assert.Equal(1, host.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
        // The object kept across the load still gets this frame's hook, though it comes after the loader.
        Assert.Equal(before + 1, keeper.Count(hook));
        // Counted after one more frame, so a second Start of the new object would show.
        host.Step();
        Assert.Equal(1, calls.Count(c => c == "next.Start"));
        Assert.Equal(before + 2, keeper.Count(hook));
    }

    [Theory]
    [InlineData("SceneLoaded", true)]
    [InlineData("SceneUnloaded", true)]
    [InlineData("SceneLoaded", false)]
    [InlineData("SceneUnloaded", false)]
    public void A_throwing_scene_event_handler_is_logged_and_the_load_completes(string which, bool async)
    {
        host.Engine.Scenes.Register(0, "Zero", _ => new GameObject("old"));
        host.Engine.Scenes.Register(1, "One", _ => new GameObject("new").Record(calls, "new"));
        host.Run(() => host.Engine.Scenes.LoadScene(0));
        Action<Scene> boom = _ => throw new InvalidOperationException("handler boom");
        if (which == "SceneLoaded")
        {
            host.Engine.Scenes.SceneLoaded += boom;
        }
        else
        {
            host.Engine.Scenes.SceneUnloaded += boom;
        }

        if (async)
        {
            var op = host.Run(() => host.Engine.Scenes.LoadSceneAsync(1))!;
            var frames = host.StepUntil(() => op.IsDone, 10);
            // The host has not stepped before this load, so its frame number has to equal the
            // steps taken. The exception may cost no frame.
            Assert.Equal(frames, host.Frame);
        }
        else
        {
            var scene = host.Run(() => host.Engine.Scenes.LoadScene(1));
            Assert.Same(scene, host.Engine.Scenes.ActiveScene);
        }

        Assert.True(host.Log.Contains("handler boom", LogLevel.Error));
        Assert.Equal(1, host.Engine.Scenes.ActiveScene.BuildIndex);
        host.Step();
        Assert.Contains("new.Update", calls);
    }

    [Theory]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    [InlineData("SceneUnloaded")]
    public void An_object_made_while_a_scene_unloads_lands_in_the_new_scene(string when)
    {
        GameObject? ghost = null;
        void Spawn()
        {
            // Spawns once only. The SceneUnloaded handler stays subscribed and runs again when
            // scene 2 loads; a second ghost would then replace the reference, and the last
            // assertions would look at the wrong object.
            if (ghost is null)
            {
                ghost = new GameObject("ghost");
                ghost.Record(calls, "ghost");
            }
        }

        host.Engine.Scenes.Register(0, "Zero", _ => new GameObject("spawner").Record(calls, "spawner", r =>
        {
            if (when == "OnDisable")
            {
                r.OnDisabled = _ => Spawn();
            }
            else if (when == "OnDestroy")
            {
                r.OnDestroyed = _ => Spawn();
            }
        }));
        host.Engine.Scenes.Register(1, "One", _ => new GameObject("one"));
        host.Engine.Scenes.Register(2, "Two", _ => new GameObject("two"));
        host.Run(() => host.Engine.Scenes.LoadScene(0));
        host.Step();
        if (when == "SceneUnloaded")
        {
            host.Engine.Scenes.SceneUnloaded += _ => Spawn();
        }

        host.Run(() => host.Engine.Scenes.LoadScene(1));

        Assert.NotNull(ghost);
        Assert.True(ghost!.IsAlive);
        Assert.Same(host.Engine.Scenes.ActiveScene, ghost.Scene);
        // Belonging to the scene is not enough: the ghost must also be among its roots, and the
        // frame below shows that it gets its hooks as well.
        Assert.Contains(ghost, host.Engine.Scenes.ActiveScene.Roots);
        host.Step();
        Assert.Contains("ghost.Update", calls);

        // It goes with the scene it landed in, instead of living on in one that is gone.
        host.Run(() => host.Engine.Scenes.LoadScene(2));
        Assert.False(ghost.IsAlive);
        Assert.Contains("ghost.OnDestroy", calls);
    }
}
