/*
 * Covers hooks that alter a hierarchy while it is being destroyed. Recorder callbacks move a child
 * away or add a component from within OnDisable or OnDestroy, and the shared calls list shows
 * which hooks ran. After the next step nothing of the dying hierarchy may be alive or still linked
 * from the scene or another object.
 */
using ParcelYard.Engine.Hosting;

namespace ParcelYard.Engine.Tests.Core;

/// <summary>Hooks of a dying hierarchy that change it: reparenting and adding components while it is destroyed.</summary>
public sealed class DestructionTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> calls = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("OnDisable", "to the root")]
    [InlineData("OnDestroy", "to the root")]
    [InlineData("OnDisable", "under a live object")]
    [InlineData("OnDestroy", "under a live object")]
    public void A_child_moved_out_while_its_parent_is_destroyed_leaves_no_dead_link(string hook, string where)
    {
        GameObject parent = null!, child = null!, shelf = null!;
        host.Run(() =>
        {
            shelf = new GameObject("shelf");
            parent = new GameObject("parent");
            child = new GameObject("child");
            child.Transform.SetParent(parent.Transform);
            child.Record(calls, "child");
            // A null parent makes the child a scene root; otherwise it goes under the shelf, which
            // outlives the parent. Both leave the dying hierarchy in the middle of its
            // destruction.
            void Move(Recorder _) => child.Transform.SetParent(where == "to the root" ? null : shelf.Transform);
            parent.Record(calls, "parent", r =>
            {
                if (hook == "OnDisable")
                {
                    r.OnDisabled = Move;
                }
                else
                {
                    r.OnDestroyed = Move;
                }
            });
        });
        // Lets the objects live through one frame, so that the destruction meets a hierarchy
        // already running.
        host.Step();

        host.Run(() => GameObject.Destroy(parent));
        host.Step();

        Assert.False(parent.IsAlive);
        // Moving away doesn't rescue the child: it was part of the hierarchy when destruction
        // began and dies with it, exactly once.
        Assert.False(child.IsAlive);
        Assert.Equal(1, calls.Count(c => c == "child.OnDestroy"));
        // The new place must forget the child too. A dead object left among the roots or the
        // shelf's children would be met by later walks over the scene.
        Assert.DoesNotContain(host.Engine.Scenes.ActiveScene.Roots, go => !go.IsAlive);
        Assert.Empty(shelf.Transform.Children);
        Assert.Empty(shelf.GetComponentsInChildren<Recorder>());
    }

    [Fact]
    public void A_component_added_in_OnDestroy_is_disabled_before_it_is_destroyed()
    {
        GameObject go = null!;
        Recorder late = null!;
        host.Run(() =>
        {
            go = new GameObject("go");
            // The component is added when its object is already in OnDestroy, so it joins after
            // the object's other component has been disabled.
            go.Record(calls, "a", r => r.OnDestroyed = _ => late = go.Record(calls, "late"));
        });
        host.Step();

        host.Run(() => GameObject.Destroy(go));
        host.Step();

        // Even this short life keeps the hooks paired: OnEnable is answered by OnDisable before
        // OnDestroy. Start is missing because no frame reaches the component alive.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.OnDisable", "late.OnDestroy" }, calls.Where(c => c.StartsWith("late.", StringComparison.Ordinal)));
        Assert.Equal(0, late.Live);
        Assert.False(late.IsAlive);
    }
}
