/*
 * Exercises three singleton base classes by what happens when instances compete: the persistent
 * kind keeps the first, the regulator kind keeps the newest, and the plain kind moves its
 * reference and destroys nothing. Objects are built inside host.Run, the host is stepped where a
 * destruction has to take effect, and the outcome is read back through the static Instance. xUnit
 * creates the test class anew for each test, so each starts on its own host and disposes it
 * afterwards.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Utility.Singletons;

namespace ParcelYard.Tests.Utility;

public sealed class SceneSingleton : Singleton<SceneSingleton>
{
}

public sealed class KeptSingleton : PersistentSingleton<KeptSingleton>
{
}

public sealed class NewestSingleton : RegulatorSingleton<NewestSingleton>
{
}

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Called only from code that host.Run executes, the scene builders included.
    /// </summary>
    private static T Make<T>(string name)
        where T : Component, new() => new GameObject(name).AddComponent<T>();

    [Fact]
    public void Of_two_persistent_instances_the_first_to_wake_stays_unparented_and_the_other_object_goes()
    {
        var (first, second) = host.Run(() =>
        {
            // The parent is there so that the null parent asserted below shows the winner was
            // detached, not that it never had one.
            var parent = new GameObject("parent");
            var go = new GameObject("first");
            go.Transform.SetParent(parent.Transform);
            // Tuple elements are evaluated left to right, so "first" gets its component before
            // "second".
            return (go.AddComponent<KeptSingleton>(), Make<KeptSingleton>("second"));
        });
        host.Step();

        Assert.Same(first, host.Run(() => KeptSingleton.Instance));
        Assert.False(second.GameObject.IsAlive);
        Assert.Null(first.Transform.Parent);
        Assert.Same(host.Engine.Scenes.DontDestroyScene, first.GameObject.Scene);
    }

    [Fact]
    public void A_persistent_instance_survives_a_scene_load_and_the_new_scenes_copy_is_destroyed()
    {
        // Assigned by the second scene's builder, so it stays null until LoadScene(1) runs.
        KeptSingleton? copy = null;
        host.Engine.Scenes.Register(0, "First", _ => Make<KeptSingleton>("kept"));
        host.Engine.Scenes.Register(1, "Second", _ => copy = Make<KeptSingleton>("copy"));
        host.Run(() => host.Engine.Scenes.LoadScene(0));
        var kept = host.Run(() => KeptSingleton.Instance);

        host.Run(() => host.Engine.Scenes.LoadScene(1));
        host.Step();

        Assert.True(kept.IsAlive);
        Assert.Same(kept, host.Run(() => KeptSingleton.Instance));
        Assert.False(copy!.IsAlive);
    }

    [Fact]
    public void A_newer_regulator_instance_is_the_instance_at_once_and_the_older_object_goes()
    {
        var older = host.Run(() => Make<NewestSingleton>("older"));
        // Steps between the two creations let the strict comparison of InitializationTime below
        // hold.
        host.Step(3);

        var newer = host.Run(() =>
        {
            var made = Make<NewestSingleton>("newer");
            // Checked in the same Run, before any step, so the takeover must happen while the
            // component is being added.
            Assert.Same(made, NewestSingleton.Instance);
            return made;
        });
        host.Step();

        Assert.True(newer.InitializationTime > older.InitializationTime);
        Assert.False(older.GameObject.IsAlive);
        Assert.Same(newer, host.Run(() => NewestSingleton.Instance));
    }

    [Fact]
    public void Instance_with_none_anywhere_makes_exactly_one_object_named_after_the_type()
    {
        // The first read creates the object and the second must return that same one.
        var (a, b) = host.Run(() => (SceneSingleton.Instance, SceneSingleton.Instance));
        var regulator = host.Run(() => NewestSingleton.Instance);

        Assert.Same(a, b);
        Assert.Equal("SceneSingleton Auto-Generated", a.GameObject.Name);
        Assert.Single(host.Run(() => GameObject.FindObjectsOfType<SceneSingleton>()));
        Assert.Equal(HideFlags.HideAndDontSave, regulator.GameObject.HideFlags);
        Assert.Equal(HideFlags.None, a.GameObject.HideFlags);
    }

    [Fact]
    public void Try_get_instance_before_any_exists_answers_none_and_makes_nothing()
    {
        host.Run(() =>
        {
            Assert.False(SceneSingleton.HasInstance);
            Assert.Null(SceneSingleton.TryGetInstance());
            Assert.Null(KeptSingleton.TryGetInstance());
            // Searching last shows that none of the queries above created a plain instance as a
            // side effect.
            Assert.Empty(GameObject.FindObjectsOfType<SceneSingleton>());
        });
    }

    [Fact]
    public void A_later_plain_instance_replaces_the_reference_and_the_earlier_stays_alive()
    {
        var (first, second) = host.Run(() => (Make<SceneSingleton>("a"), Make<SceneSingleton>("b")));
        host.Step();

        Assert.Same(second, host.Run(() => SceneSingleton.Instance));
        Assert.True(first.IsAlive);

        // Destroying the current holder clears the reference although "a" is alive, so HasInstance
        // is false; the next read of Instance then finds "a" instead of generating an object.
        host.Run(() => GameObject.DestroyImmediate(second.GameObject));
        Assert.False(host.Run(() => SceneSingleton.HasInstance));
        Assert.Same(first, host.Run(() => SceneSingleton.Instance));
    }
}
