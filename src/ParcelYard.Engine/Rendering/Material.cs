namespace ParcelYard.Engine.Rendering;

/// <summary>
/// How a renderer's surface looks: its colour (a renderer draws its first material's), and named integer properties
/// and a render queue that shader-like settings are kept in. The desktop draws only the colour.
/// </summary>
public sealed class Material
{
    /// <summary>The name under which a coloured material reports its colour.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>The queue of opaque surfaces, which a new material starts in.</summary>
    public const int GeometryQueue = 2000;

    private readonly bool hasColor;
    private Dictionary<string, int>? ints;

    public Material(Color color, string name = "")
    {
        Color = color;
        Name = name;
        hasColor = true;
    }

    /// <summary>A copy of <paramref name="source"/>: its name, colour, properties and render queue, changed on its own from then on.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        hasColor = source.hasColor;
        RenderQueue = source.RenderQueue;
        if (source.ints is not null)
        {
            ints = new Dictionary<string, int>(source.ints, StringComparer.Ordinal);
        }
    }

    private Material(string name)
    {
        Name = name;
        Color = Color.White;
    }

    /// <summary>A material without a colour property (it draws white where a renderer uses it).</summary>
    public static Material WithoutColor(string name = "") => new(name);

    public string Name { get; }

    public Color Color { get; set; }

    /// <summary>Where surfaces with this material sort among the others; higher draws later.</summary>
    public int RenderQueue { get; set; } = GeometryQueue;

    /// <summary>True for <see cref="ColorProperty"/> on a coloured material, and for every integer property set on it.</summary>
    public bool HasProperty(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (string.Equals(name, ColorProperty, StringComparison.Ordinal))
        {
            return hasColor;
        }

        return ints is not null && ints.ContainsKey(name);
    }

    public void SetInt(string name, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        (ints ??= new Dictionary<string, int>(StringComparer.Ordinal))[name] = value;
    }

    /// <summary>The integer property <paramref name="name"/>, or 0 when it was never set.</summary>
    public int GetInt(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ints is not null && ints.TryGetValue(name, out var value) ? value : 0;
    }

    public override string ToString() => Name.Length > 0 ? Name : Color.ToString();
}
