namespace ParcelYard.Engine.Rendering;

/// <summary>How a renderer's surface looks; for now its colour (a renderer draws its first material).</summary>
public sealed class Material
{
    public Material(Color color, string name = "")
    {
        Color = color;
        Name = name;
    }

    public string Name { get; }

    public Color Color { get; set; }

    public override string ToString() => Name.Length > 0 ? Name : Color.ToString();
}
