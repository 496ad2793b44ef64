/*
 * Checks materials and how mesh renderers share, copy and draw with them. A renderer refers to the
 * materials it is given, so a change to a shared one shows on each renderer holding it, until
 * OwnMaterials swaps in private copies for one renderer. No frames are stepped: host.Run is needed
 * only to create components, and the results are read straight from the objects.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    /// <summary>
    /// Differs from both material colours, so a result shows whether the renderer's own colour or a
    /// material's was used.
    /// </summary>
    private static readonly Color Own = Color.FromHex("#112233");
    private static readonly Color Red = Color.FromHex("#FF0000");
    private static readonly Color Blue = Color.FromHex("#0000FF");

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public static TheoryData<string, Material[], Color> Cases => new()
    {
        { "no materials: its own colour", Array.Empty<Material>(), Own },
        { "one material", new[] { new Material(Red) }, Red },
        { "several: the first one's", new[] { new Material(Blue), new Material(Red) }, Blue },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_renderer_draws_its_first_materials_colour(string why, Material[] materials, Color drawn)
    {
        // The text only labels the case in the test output.
        _ = why;
        var renderer = host.Run(() => new GameObject("Shape").AddComponent<MeshRenderer>());
        renderer.Color = Own;
        renderer.Materials = materials;
        Assert.Equal(drawn, renderer.DrawColor);
    }

    [Fact]
    public void A_shared_material_recoloured_shows_on_every_renderer_that_has_it()
    {
        var shared = new Material(Red, "Paint");
        var a = host.Run(() => new GameObject("A").AddComponent<MeshRenderer>());
        var b = host.Run(() => new GameObject("B").AddComponent<MeshRenderer>());
        a.Materials = new[] { shared };
        b.Materials = new[] { shared };
        // Recolouring comes after both assignments, so a renderer that stored the colour when its
        // materials were set would still return red.
        shared.Color = Blue;
        Assert.Equal(Blue, a.DrawColor);
        Assert.Equal(Blue, b.DrawColor);
        Assert.Equal("Paint", shared.ToString());
    }

    /// <summary>
    /// One case sets the integer to 0 and still expects it to be present: presence depends on
    /// having been set, not on the value.
    /// </summary>
    public static TheoryData<string, Material, string, bool> Properties => new()
    {
        { "a coloured material has its colour", new Material(Red), Material.ColorProperty, true },
        { "a colourless one has none", Material.WithoutColor(), Material.ColorProperty, false },
        { "an integer never set is not there", new Material(Red), "_ZWrite", false },
        { "an integer set is there", Set(new Material(Red), "_ZWrite", 0), "_ZWrite", true },
        { "names are case-sensitive", Set(new Material(Red), "_ZWrite", 1), "_zwrite", false },
    };

    /// <summary>
    /// Returns the same instance it changed, so a material can be built and set up within one
    /// expression.
    /// </summary>
    private static Material Set(Material material, string name, int value)
    {
        material.SetInt(name, value);
        return material;
    }

    [Theory]
    [MemberData(nameof(Properties))]
    public void A_material_has_its_colour_and_the_integers_set_on_it(string why, Material material, string name, bool has)
    {
        Assert.True(has == material.HasProperty(name), why);
    }

    [Fact]
    public void A_copy_starts_equal_and_changes_on_its_own()
    {
        var source = Set(new Material(Red, "Paint"), "_ZWrite", 1);
        source.RenderQueue = 3000;
        var copy = new Material(source);
        Assert.Equal(("Paint", Red, 1, 3000, true), (copy.Name, copy.Color, copy.GetInt("_ZWrite"), copy.RenderQueue, copy.HasProperty(Material.ColorProperty)));
        // Copying a colourless material must not give it a colour property.
        Assert.False(new Material(Material.WithoutColor()).HasProperty(Material.ColorProperty));

        // The copy gets a changed integer, a new integer, a new queue and a new colour; the source
        // must show none of them, including the added _Cull.
        copy.SetInt("_ZWrite", 0);
        copy.SetInt("_Cull", 2);
        copy.RenderQueue = 3100;
        copy.Color = Blue;
        Assert.Equal((Red, 1, 3000, false), (source.Color, source.GetInt("_ZWrite"), source.RenderQueue, source.HasProperty("_Cull")));
        // A missing integer reads as 0, the same as one set to 0; only HasProperty tells them
        // apart.
        Assert.Equal(0, source.GetInt("_Missing"));
    }

    [Fact]
    public void A_renderers_own_materials_are_copies_made_once_until_its_materials_are_set_again()
    {
        var shared = new Material(Red, "Paint");
        var a = host.Run(() => new GameObject("A").AddComponent<MeshRenderer>());
        var b = host.Run(() => new GameObject("B").AddComponent<MeshRenderer>());
        a.Materials = new[] { shared };
        b.Materials = new[] { shared };

        // The first read makes the copies and also puts them in Materials, so drawing uses them
        // from then on. A second read returns the same array, so edits made through it are kept.
        var own = a.OwnMaterials;
        Assert.NotSame(shared, own[0]);
        Assert.Same(own, a.OwnMaterials);
        Assert.Same(own[0], a.Materials[0]);
        Assert.Equal(Red, a.DrawColor);

        // Only a has moved to a copy; b still draws with the shared material, which stays red.
        own[0].Color = Blue;
        Assert.Equal(Blue, a.DrawColor);
        Assert.Equal(Red, b.DrawColor);
        Assert.Equal(Red, shared.Color);

        // Setting Materials discards the private copies, so the next read copies the shared
        // material afresh and the blue edit is gone.
        a.Materials = new[] { shared };
        Assert.NotSame(own[0], a.OwnMaterials[0]);
        Assert.Equal(Red, a.OwnMaterials[0].Color);
        Assert.Empty(host.Run(() => new GameObject("C").AddComponent<MeshRenderer>()).OwnMaterials);
    }
}
