/*
 * Checks the tag queries on objects and components, the registry that finds objects by tag, and
 * the search among a transform's direct children. Tests describe tag lists as strings of letters,
 * which the helpers turn into shared Tag objects. Two kinds of state are kept apart throughout:
 * the live list inside a Tags component, which answers membership, and the per-engine registry,
 * filled when a Tags component wakes, which answers the find calls. Much of what is checked here
 * is where the two disagree, such as after SetTags or a destroy.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Utility;

public sealed class TagTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// One Tag object per letter for the whole test. Because tags match by identity, lists and
    /// queries must both draw from here to agree; a letter without an entry throws
    /// KeyNotFoundException.
    /// </summary>
    private readonly Dictionary<char, Tag> tags = new()
    {
        ['A'] = new Tag("Player"),
        ['B'] = new Tag("Box"),
        ['C'] = new Tag("Station"),
        ['D'] = new Tag("Pile"),
    };

    public void Dispose() => host.Dispose();

    private Tag T(char name) => tags[name];

    /// <summary>
    /// Keeps order and duplicates: "AA" gives the same Tag twice, and "" gives an empty array.
    /// </summary>
    private Tag[] Many(string names) => names.Select(T).ToArray();

    /// <summary>An object with a Tags component listing <paramref name="names"/>, or none at all for "-".</summary>
    private GameObject Tagged(string names, string objectName = "object") => host.Run(() =>
    {
        // Enters host.Run by itself, so tests call it from outside a Run block.
        var go = new GameObject(objectName);
        // An empty string still adds a Tags component, with an empty list. The difference shows in
        // the table below: asking All of nothing is true for "" but false for "-".
        if (names != "-")
        {
            go.AddComponent(new Tags(Many(names)));
        }

        return go;
    });

    /// <summary>
    /// Columns are the object's list, the query, the tags asked for and the answer. For example,
    /// "AB" with Any "CB" is true because B is shared, while "AA" with Only "A" is false because a
    /// duplicate entry counts against Only.
    /// </summary>
    [Theory]
    // An empty list.
    [InlineData("", "Has", "A", false)]
    [InlineData("", "Only", "A", false)]
    [InlineData("", "Any", "A", false)]
    [InlineData("", "Any", "", false)]
    [InlineData("", "All", "", true)]
    [InlineData("", "All", "A", false)]
    // No Tags component at all.
    [InlineData("-", "Has", "A", false)]
    [InlineData("-", "Only", "A", false)]
    [InlineData("-", "Any", "AB", false)]
    [InlineData("-", "All", "", false)]
    [InlineData("-", "All", "A", false)]
    // One tag.
    [InlineData("A", "Has", "A", true)]
    [InlineData("A", "Has", "B", false)]
    [InlineData("A", "Only", "A", true)]
    [InlineData("A", "Only", "B", false)]
    // The same tag twice.
    [InlineData("AA", "Has", "A", true)]
    [InlineData("AA", "Only", "A", false)]
    [InlineData("AA", "All", "AA", true)]
    // Two tags.
    [InlineData("AB", "Only", "A", false)]
    [InlineData("AB", "Any", "CB", true)]
    [InlineData("AB", "Any", "C", false)]
    [InlineData("AB", "Any", "", false)]
    [InlineData("AB", "All", "BA", true)]
    [InlineData("AB", "All", "AC", false)]
    [InlineData("AB", "All", "CA", false)]
    [InlineData("AB", "All", "", true)]
    public void Membership_queries(string list, string query, string asked, bool expected)
    {
        var go = Tagged(list);
        // The Transform stands in for a component, to show that the component overloads answer
        // from the object that owns it.
        var component = go.Transform;

        // Has and Only read just the first letter, so their rows need a non-empty asked string.
        // Rows marked All reach the default arm.
        var byObject = query switch
        {
            "Has" => go.HasTag(T(asked[0])),
            "Only" => go.HasOnlyTag(T(asked[0])),
            "Any" => go.HasAnyTag(Many(asked)),
            _ => go.HasAllTags(Many(asked)),
        };
        var byComponent = query switch
        {
            "Has" => component.HasTag(T(asked[0])),
            "Only" => component.HasOnlyTag(T(asked[0])),
            "Any" => component.HasAnyTag(Many(asked)),
            _ => component.HasAllTags(Many(asked)),
        };

        Assert.Equal(expected, byObject);
        Assert.Equal(expected, byComponent);
    }

    [Fact]
    public void Tags_compare_by_identity_not_by_name()
    {
        var go = Tagged("A");

        // Carries the same name as tag A but is another object, so it must not match; null is
        // answered with false and does not throw.
        Assert.False(go.HasTag(new Tag("Player")));
        Assert.False(go.HasTag(null));
    }

    [Fact]
    public void An_object_listing_a_tag_twice_is_registered_once()
    {
        Tagged("AA");

        // The find calls are extension methods, so a null receiver is legal; the cast only tells
        // the compiler which type to extend.
        var all = host.Run(() => ((GameObject?)null).FindAllWithTag(T('A')));

        Assert.Single(all);
    }

    [Fact]
    public void A_component_added_after_a_failed_look_up_is_found()
    {
        var go = Tagged("-");
        // The miss has to come first: if the failed look-up were remembered, the component added
        // below would stay invisible.
        Assert.False(go.HasTag(T('A')));
        Assert.False(TagExtensions.TryGetTagComponent(go, out var none));
        Assert.Null(none);

        var component = host.Run(() =>
        {
            var added = new Tags(T('A'));
            go.AddComponent(added);
            return added;
        });

        Assert.True(go.HasTag(T('A')));
        Assert.True(TagExtensions.TryGetTagComponent(go, out var found));
        Assert.Same(component, found);
    }

    [Fact]
    public void A_tags_component_on_a_child_or_parent_does_not_count()
    {
        // Builds the chain parent (A), middle (no Tags), child (B), then queries the middle, so a
        // search upwards or downwards would show up as a match.
        var parent = Tagged("A", "parent");
        var child = Tagged("B", "child");
        var untagged = Tagged("-", "middle");
        host.Run(() =>
        {
            untagged.Transform.SetParent(parent.Transform);
            child.Transform.SetParent(untagged.Transform);
        });

        Assert.False(untagged.HasTag(T('A')));
        Assert.False(untagged.HasTag(T('B')));
    }

    [Fact]
    public void The_cache_holds_a_removed_component_until_init_empties_it()
    {
        var go = Tagged("A");
        var component = go.GetComponent<Tags>()!;
        // Queried while the component still exists, so that the look-up has something to remember
        // after the removal.
        Assert.True(go.HasTag(T('A')));

        host.Run(() => GameObject.Destroy(component));
        host.Step();
        Assert.Null(go.GetComponent<Tags>());
        // GetComponent already returns null here, yet the tag is still reported. Code that removes
        // a Tags component cannot rely on HasTag changing before Init runs.
        Assert.True(go.HasTag(T('A')));

        host.Run(TagExtensions.Init);
        Assert.False(go.HasTag(T('A')));
    }

    [Fact]
    public void Set_tags_changes_membership_at_once_but_not_the_registry()
    {
        var go = Tagged("A");
        var tagsComponent = go.GetComponent<Tags>()!;
        // Held to show that SetTags installs a different list: a reference taken earlier no longer
        // is the component's list.
        var before = tagsComponent.GetTags();

        tagsComponent.SetTags(T('C'), T('B'));

        Assert.Equal(new[] { T('C'), T('B') }, tagsComponent.GetTags());
        Assert.NotSame(before, tagsComponent.GetTags());
        Assert.True(go.HasTag(T('C')));
        Assert.False(go.HasTag(T('A')));
        // The registry still reflects the tags from waking: looking for the new C throws, while
        // the old A leads to the object although HasTag(A) is now false.
        host.Run(() =>
        {
            var error = Assert.Throws<NullReferenceException>(() => go.FindWithTag(T('C')));
            Assert.Equal("No Game Objects found with tag Station.", error.Message);
            Assert.Same(go, go.FindWithTag(T('A')));
        });
    }

    [Fact]
    public void Get_tags_is_the_live_list()
    {
        var go = Tagged("A");
        var list = go.GetComponent<Tags>()!.GetTags();

        // Adding to the returned list changes the component itself, so the list becomes A, B and
        // Only A stops holding.
        list.Add(T('B'));

        Assert.True(go.HasTag(T('B')));
        Assert.False(go.HasOnlyTag(T('A')));
    }

    [Fact]
    public void Finding_gives_the_object_whose_tags_woke_first()
    {
        var late = host.Run(() =>
        {
            // Created first but inactive: its Tags wake only when it is switched on.
            var go = new GameObject("late");
            go.SetActive(false);
            go.AddComponent(new Tags(T('A')));
            return go;
        });
        var early = Tagged("A", "early");
        // Switching it on after "early" exists puts "late" second in the registry, despite being
        // created first.
        host.Run(() => late.SetActive(true));
        var third = Tagged("BA", "third");

        host.Run(() =>
        {
            // The receiver has no say in the result: "third" carries A as well, but the first
            // registered object is returned.
            Assert.Same(early, third.FindWithTag(T('A')));
            Assert.Equal(new[] { early, late, third }, ((GameObject?)null).FindAllWithTag(T('A')));
            Assert.True(((GameObject?)null).TryFindWithTag(T('A'), out var found));
            Assert.Same(early, found);
            Assert.Same(third, ((GameObject?)null).FindWithTag(T('B')));
        });
    }

    [Fact]
    public void The_set_from_find_all_is_live()
    {
        Tagged("A", "first");
        var all = host.Run(() => ((GameObject?)null).FindAllWithTag(T('A')));
        // The Try variant hands out the very same collection, not an equal one.
        Assert.True(host.Run(() => ((GameObject?)null).TryFindAllWithTag(T('A'), out var lookup) && ReferenceEquals(lookup, all)));

        Tagged("A", "second");

        // The collection was fetched when it had one entry and was not fetched again. Callers that
        // loop over it while tagged objects wake are looping over a changing set.
        Assert.Equal(2, all.Count);
    }

    [Fact]
    public void A_destroyed_object_stays_registered()
    {
        var go = Tagged("A");

        host.Run(() => GameObject.Destroy(go));
        host.Step();

        // Destroying does not unregister, so a find can return a dead object and callers have to
        // check IsDestroyed. Assert.Same compares references, which is why it holds for a
        // destroyed object.
        host.Run(() =>
        {
            var found = ((GameObject?)null).FindWithTag(T('A'));
            Assert.Same(go, found);
            Assert.True(found.IsDestroyed);
        });
    }

    [Fact]
    public void Finding_with_a_missing_tag_is_refused_by_every_find()
    {
        Tagged("A");

        host.Run(() =>
        {
            GameObject? any = null;
            // The Try variants are included because they throw on a null tag too; they return
            // false only for a real tag that has no registration. The receiver is null in each
            // call, and the message shows that it is the tag that is refused.
            var calls = new Action[]
            {
                () => any.FindWithTag(null),
                () => any.FindAllWithTag(null),
                () => any.TryFindWithTag(null, out _),
                () => any.TryFindAllWithTag(null, out _),
            };
            foreach (var call in calls)
            {
                var error = Assert.Throws<NullReferenceException>(call);
                Assert.Equal("Trying to find with none tag.", error.Message);
            }
        });
    }

    [Fact]
    public void Finding_a_tag_that_nobody_registered()
    {
        var ghost = new Tag("Ghost");

        host.Run(() =>
        {
            GameObject? any = null;
            // The plain finds throw and name the tag, while the Try variants return false and set
            // their out value to null.
            Assert.Equal("No Game Objects found with tag Ghost.", Assert.Throws<NullReferenceException>(() => any.FindWithTag(ghost)).Message);
            Assert.Equal("No Game Objects found with tag Ghost.", Assert.Throws<NullReferenceException>(() => any.FindAllWithTag(ghost)).Message);
            Assert.False(any.TryFindWithTag(ghost, out var one));
            Assert.Null(one);
            Assert.False(any.TryFindAllWithTag(ghost, out var many));
            Assert.Null(many);
        });
    }

    [Fact]
    public void Registries_belong_to_one_engine()
    {
        // A second engine alive at the same time, sharing the same Tag object, so only the engine
        // can separate the registrations.
        using var other = new HeadlessHost();
        var shared = T('A');
        Tagged("A");

        other.Run(() =>
        {
            Assert.False(((GameObject?)null).TryFindWithTag(shared, out var found));
            Assert.Null(found);
            // Built by hand because Tagged would create the object in the first host.
            var there = new GameObject("there");
            there.AddComponent(new Tags(shared));
            Assert.Same(there, there.FindWithTag(shared));
        });
        // Still one entry, so the other engine's object did not leak into this registry.
        host.Run(() => Assert.Single(((GameObject?)null).FindAllWithTag(shared)));
    }

    [Fact]
    public void Root_child_search_without_children_finds_nothing()
    {
        // The root itself carries A, so the miss shows that the search leaves out the transform it
        // starts from.
        var root = Tagged("A", "root");

        Assert.False(root.Transform.TryGetRootChildWithTag(T('A'), out var child));
        Assert.Null(child);
    }

    [Fact]
    public void Root_child_search_takes_the_first_direct_child_carrying_the_tag()
    {
        var root = Tagged("-", "root");
        // Two children carry A, at indexes 2 and 3, and index 2 must win. It lists C before A, so
        // the match does not depend on the tag's place in the list.
        var children = new[] { Tagged("-", "plain"), Tagged("B", "box"), Tagged("CA", "first match"), Tagged("A", "second match") };
        var grandchild = Tagged("D", "grandchild");
        host.Run(() =>
        {
            foreach (var child in children)
            {
                child.Transform.SetParent(root.Transform);
            }

            // Placed under the child at index 0, two levels below the root.
            grandchild.Transform.SetParent(children[0].Transform);
        });

        Assert.True(root.Transform.TryGetRootChildWithTag(T('A'), out var found));
        Assert.Same(children[2].Transform, found);
        Assert.True(root.Transform.TryGetRootChildWithTag(T('C'), out found));
        Assert.Same(children[2].Transform, found);

        // Only direct children count, and an unknown tag matches none of them.
        Assert.False(root.Transform.TryGetRootChildWithTag(T('D'), out found));
        // The variable still held the child from the previous search, so null here shows that a
        // miss overwrites the out value.
        Assert.Null(found);
        // The same object is found once the search starts at its own parent, so depth alone caused
        // the miss above.
        Assert.True(children[0].Transform.TryGetRootChildWithTag(T('D'), out found));
        Assert.Same(grandchild.Transform, found);
        Assert.False(root.Transform.TryGetRootChildWithTag(new Tag("Other"), out found));
        Assert.Null(found);
    }
}
