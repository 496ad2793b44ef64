/*
 * Holds the ordered list of a scene's parentless objects. Transform.SetParent adds an object here
 * when it loses its parent and removes it when it gains one, and RootIndexOf gives such an object
 * its sibling index.
 */
namespace ParcelYard.Engine;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => roots.Count;

    public IReadOnlyList<GameObject> Roots => roots;

    public GameObject[] GetRootGameObjects() => roots.ToArray();

    public override string ToString() => $"{Name} ({BuildIndex})";

    /// <summary>
    /// A root added again keeps its first place, so it is listed once.
    /// </summary>
    internal void AddRoot(GameObject gameObject)
    {
        if (!roots.Contains(gameObject))
        {
            roots.Add(gameObject);
        }
    }

    internal void RemoveRoot(GameObject gameObject) => roots.Remove(gameObject);

    internal int RootIndexOf(GameObject gameObject) => roots.IndexOf(gameObject);
}
