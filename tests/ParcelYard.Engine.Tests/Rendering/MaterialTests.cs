/*
 * Checks which colour a MeshRenderer reports as DrawColor: that of its first material, or its own
 * Color when it has none. The last test shares one Material between two renderers to show that the
 * colour is read through the material.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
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
        // Only labels the row in the test report; the discard counts as a use of the parameter.
        _ = why;
        var renderer = host.Run(() => new GameObject("Shape").AddComponent<MeshRenderer>());
        // Set in each row, so the rows with materials also show that a material overrides it.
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
        // Recolouring after the assignment would go unseen if a renderer had copied the colour
        // when it got the material.
        shared.Color = Blue;
        Assert.Equal(Blue, a.DrawColor);
        Assert.Equal(Blue, b.DrawColor);
        Assert.Equal("Paint", shared.ToString());
    }
}
