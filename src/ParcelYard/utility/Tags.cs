/*
 * Labels scene objects with Tag instances and answers two questions: which tags an object has, and
 * which objects have a tag. The first goes through the object's Tags component, cached once found;
 * the second reads sets that Tags fills when it wakes. Both stores sit in one registry per engine:
 * calls about a given object use that object's engine, while the searches use the current one.
 * Changing a component's list after it wakes alters the HasTag answers but not the search results.
 */
using System.Runtime.CompilerServices;
using ParcelYard.Engine;

namespace ParcelYard.Utility;

/// <summary>A kind of scene object. Its identity is the instance itself; the name is only for messages.</summary>
public sealed class Tag
{
    public Tag(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>The tags that apply to its object; registers the object under them when it wakes.</summary>
public sealed class Tags : Component
{
    private List<Tag?> tags = new();

    public Tags()
    {
    }

    public Tags(params Tag?[] initial)
    {
        // Copies the array, so later changes to it by the caller do not reach the component.
        tags = new List<Tag?>(initial);
    }

    /// <summary>
    /// Hands out the live list: an edit made through it shows in the next tag query.
    /// </summary>
    public List<Tag?> GetTags() => tags;

    /// <summary>
    /// Swaps the list without registering the object; only Awake does that, for the tags present at
    /// that moment.
    /// </summary>
    public void SetTags(params Tag?[] newTags) => tags = new List<Tag?>(newTags);

    protected override void Awake()
    {
        foreach (var tag in tags)
        {
            // Empty entries are skipped because a null tag cannot be a dictionary key.
            if (tag is not null)
            {
                TagExtensions.RegisterGameObjectWithTag(GameObject, tag);
            }
        }
    }

    /// <summary>
    /// Matches by instance, so two tags created with the same name stay distinct.
    /// </summary>
    internal bool Contains(Tag? tag)
    {
        for (var i = 0; i < tags.Count; i++)
        {
            if (ReferenceEquals(tags[i], tag))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// Tag queries and the registries of tagged objects. The registries live for one engine run (one per engine, so
/// hosts running side by side in tests do not share them); nothing is ever removed from them.
/// </summary>
public static class TagExtensions
{
    /// <summary>
    /// The table holds its engines weakly, so a registry does not keep its engine alive even though
    /// the stored objects lead back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<GameEngine, Registry> Registries = new();

    private sealed class Registry
    {
        public readonly Dictionary<Tag, OrderedSet> AllObjectsWithTag = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<GameObject, Tags> CachedTags = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>Empties the component cache; called once before the first scene loads.</summary>
    public static void Init() => Current.CachedTags.Clear();

    public static void RegisterGameObjectWithTag(GameObject gameObject, Tag tag)
    {
        var all = RegistryOf(gameObject.Engine).AllObjectsWithTag;
        if (!all.TryGetValue(tag, out var set))
        {
            set = new OrderedSet();
            all.Add(tag, set);
        }

        // The set ignores an object it already holds, so a tag listed twice on one component still
        // yields one entry.
        set.Add(gameObject);
    }

    public static bool TryGetTagComponent(GameObject gameObject, out Tags? component)
    {
        var cache = RegistryOf(gameObject.Engine).CachedTags;
        if (cache.TryGetValue(gameObject, out var cached))
        {
            component = cached;
            return true;
        }

        component = gameObject.GetComponent<Tags>();
        // A miss is not cached, so a Tags component added later is found by the next query.
        if (component is null)
        {
            return false;
        }

        cache[gameObject] = component;
        return true;
    }

    public static bool HasTag(this Component component, Tag? tag) => component.GameObject.HasTag(tag);

    public static bool HasTag(this GameObject gameObject, Tag? tag) =>
        TryGetTagComponent(gameObject, out var tags) && tags!.Contains(tag);

    public static bool HasOnlyTag(this Component component, Tag? tag) => component.GameObject.HasOnlyTag(tag);

    public static bool HasOnlyTag(this GameObject gameObject, Tag? tag)
    {
        if (!TryGetTagComponent(gameObject, out var tags))
        {
            return false;
        }

        var list = tags!.GetTags();
        // Empty and repeated entries count too: for tag A, a list of [A, A] or [A, null] fails.
        // The null test keeps a null tag from matching a lone empty entry.
        return list.Count == 1 && list[0] is not null && ReferenceEquals(list[0], tag);
    }

    public static bool HasAnyTag(this Component component, params Tag?[] tags) => component.GameObject.HasAnyTag(tags);

    public static bool HasAnyTag(this GameObject gameObject, params Tag?[] tags)
    {
        // Asking for no tags gives false here, whereas HasAllTags gives true for it when the
        // object has a Tags component.
        if (!TryGetTagComponent(gameObject, out var own) || tags.Length == 0)
        {
            return false;
        }

        var any = false;
        foreach (var tag in tags)
        {
            any |= own!.Contains(tag);
        }

        return any;
    }

    public static bool HasAllTags(this Component component, params Tag?[] tags) => component.GameObject.HasAllTags(tags);

    public static bool HasAllTags(this GameObject gameObject, params Tag?[] tags)
    {
        if (!TryGetTagComponent(gameObject, out var own))
        {
            return false;
        }

        // Starts true and one missing tag turns it false for good: with A and B on the object,
        // asking for A, C, B goes true, false, false.
        var all = true;
        foreach (var tag in tags)
        {
            all &= own!.Contains(tag);
        }

        return all;
    }

    /// <summary>The first object registered under the tag; the first argument is ignored (the search is global).</summary>
    public static GameObject FindWithTag(this GameObject? _, Tag? tag)
    {
        var set = FindSetOrThrow(tag);
        return set.First;
    }

    /// <summary>
    /// Returns the registry's own set, not a snapshot: later registrations appear in it, and one
    /// made during a walk over it makes the enumerator throw.
    /// </summary>
    public static IReadOnlyCollection<GameObject> FindAllWithTag(this GameObject? _, Tag? tag) => FindSetOrThrow(tag);

    public static bool TryFindWithTag(this GameObject? _, Tag? tag, out GameObject? objectWithTag)
    {
        objectWithTag = null;
        CheckFindWithTagArguments(tag);
        if (!Current.AllObjectsWithTag.TryGetValue(tag!, out var set) || set.Count == 0)
        {
            return false;
        }

        objectWithTag = set.First;
        return true;
    }

    public static bool TryFindAllWithTag(this GameObject? _, Tag? tag, out IReadOnlyCollection<GameObject>? objectsLookup)
    {
        CheckFindWithTagArguments(tag);
        objectsLookup = null;
        if (!Current.AllObjectsWithTag.TryGetValue(tag!, out var set))
        {
            return false;
        }

        objectsLookup = set;
        return set.Count > 0;
    }

    /// <summary>The first direct child, in index order, that carries <paramref name="tag"/>.</summary>
    public static bool TryGetRootChildWithTag(this Transform transform, Tag? tag, out Transform? child)
    {
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var candidate = transform.GetChild(i);
            // Asks the component rather than the registry, so a child that has not been registered
            // can still match.
            if (candidate.GameObject.HasTag(tag))
            {
                child = candidate;
                return true;
            }
        }

        child = null;
        return false;
    }

    private static Registry Current => RegistryOf(GameEngine.Current);

    /// <summary>
    /// Makes the registry on the first request for an engine and returns the same one afterwards.
    /// </summary>
    private static Registry RegistryOf(GameEngine engine) => Registries.GetValue(engine, static _ => new Registry());

    /// <summary>
    /// Each of the four searches comes through here first, so a null tag throws even from the Try
    /// forms, which return false only for a tag without objects.
    /// </summary>
    private static void CheckFindWithTagArguments(Tag? tag)
    {
        if (tag is null)
        {
            throw new NullReferenceException("Trying to find with none tag.");
        }
    }

    private static OrderedSet FindSetOrThrow(Tag? tag)
    {
        CheckFindWithTagArguments(tag);
        if (!Current.AllObjectsWithTag.TryGetValue(tag!, out var set) || set.Count == 0)
        {
            throw new NullReferenceException("No Game Objects found with tag " + tag!.Name + ".");
        }

        return set;
    }

    /// <summary>A set that enumerates in first-registration order.</summary>
    private sealed class OrderedSet : IReadOnlyCollection<GameObject>
    {
        /// <summary>
        /// The list gives the order and the hash set a fast duplicate test; Add is the only writer
        /// and keeps both in step.
        /// </summary>
        private readonly List<GameObject> order = new();
        private readonly HashSet<GameObject> members = new(ReferenceEqualityComparer.Instance);

        public int Count => order.Count;

        /// <summary>
        /// Needs a non-empty set, so callers check Count before reading it.
        /// </summary>
        public GameObject First => order[0];

        public void Add(GameObject gameObject)
        {
            if (members.Add(gameObject))
            {
                order.Add(gameObject);
            }
        }

        public IEnumerator<GameObject> GetEnumerator() => order.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
