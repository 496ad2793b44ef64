/*
 * Checks that switching depth writing through EnableZWrite and DisableZWrite touches one renderer
 * only. Two renderers share a coloured material, and the first also holds a colourless one. After
 * a sequence of calls the test compares the first renderer's own copies with the shared originals.
 * Enabling must leave _ZWrite at 1 and queue 3000, disabling 0 and 3100, with the last call
 * deciding.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;
using ParcelYard.Utility.Scripts.Extensions;

namespace ParcelYard.Tests.Utility;

public sealed class RendererExtensionsTests : IDisposable
{
    private static readonly Color Paint = Color.FromHex("#336699");

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Calls in order (true: enable, false: disable), then what the coloured material holds.</summary>
    public static TheoryData<string, bool[], int, int> Cases => new()
    {
        { "enabled", [true], 1, 3000 },
        { "disabled", [false], 0, 3100 },
        { "enabled, then disabled", [true, false], 0, 3100 },
        { "disabled, then enabled", [false, true], 1, 3000 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_the_renderers_own_coloured_materials_change(string what, bool[] calls, int zWrite, int queue)
    {
        var shared = new Material(Paint, "Paint");
        var plain = Material.WithoutColor("Depth");
        var (renderer, neighbour) = host.Run(() => (new GameObject("A").AddComponent<MeshRenderer>(), new GameObject("B").AddComponent<MeshRenderer>()));
        renderer.Materials = new[] { shared, plain };
        neighbour.Materials = new[] { shared };

        host.Run(() =>
        {
            foreach (var enable in calls)
            {
                if (enable)
                {
                    renderer.EnableZWrite();
                }
                else
                {
                    renderer.DisableZWrite();
                }
            }
        });

        var own = renderer.Materials[0];
        // The renderer must have swapped in a copy; writing to the shared instance would change
        // the neighbour too.
        Assert.NotSame(shared, own);
        // HasProperty is checked beside the value, so an expected 0 must come from a property that
        // was set, not from reading one that is absent.
        Assert.True(zWrite == own.GetInt(RendererExtensions.ZWriteProperty) && own.HasProperty(RendererExtensions.ZWriteProperty), what + ": _ZWrite of the coloured copy");
        Assert.True(queue == own.RenderQueue, what + ": render queue " + own.RenderQueue);
        Assert.Equal(Paint, renderer.DrawColor);

        var ownPlain = renderer.Materials[1];
        // The colourless material sits in the same array, so this shows that the helper selects by
        // material instead of changing the whole renderer.
        Assert.False(ownPlain.HasProperty(RendererExtensions.ZWriteProperty), what + ": a material without a colour is left alone");
        Assert.Equal(Material.GeometryQueue, ownPlain.RenderQueue);

        // The shared material, and so the other renderer, never see it.
        Assert.False(shared.HasProperty(RendererExtensions.ZWriteProperty), what + ": the shared material");
        Assert.Equal(Material.GeometryQueue, shared.RenderQueue);
        // The neighbour still holds the very same instance, so its sharing was not broken either.
        Assert.Same(shared, neighbour.Materials[0]);
    }
}
