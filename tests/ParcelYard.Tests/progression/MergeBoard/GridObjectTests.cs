/*
 * Checks which cells a GridObject covers, how it repairs a bad authored size, and how a GridCell
 * shows its placement overlay. The footprint test calls a bare GridObject, while the others need a
 * HeadlessHost to activate components and advance time. Those tests keep the object inactive while
 * its fields are set, because activation is when the component reads them.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Rendering;
using ParcelYard.Progression;
using R3;

namespace ParcelYard.Tests.Progression;

public sealed class GridObjectTests
{
    /// <summary>
    /// Each row is a size in x and y, then the cells expected from origin (5, 7). Size 2 by 2 gives
    /// both y values for x 5 before moving to x 6; a zero or negative side gives no cells.
    /// </summary>
    public static TheoryData<int, int, (int, int)[]> Sizes => new()
    {
        { 2, 2, [(5, 7), (5, 8), (6, 7), (6, 8)] },
        { 3, 1, [(5, 7), (6, 7), (7, 7)] },
        { 0, 2, [] },
        { 2, -1, [] },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Occupied_cells_run_x_outer_and_y_inner(int x, int y, (int, int)[] expected)
    {
        var piece = new GridObject { occupiedSize = new GridPosition(x, y) };

        // The comparison is ordered, so swapping the two loops would fail even with the same
        // cells.
        Assert.Equal(expected.Select(c => new GridPosition(c.Item1, c.Item2)), piece.GetOccupiedSpaces(new GridPosition(5, 7)));
    }

    [Fact]
    public void A_negative_authored_size_is_reset_to_one_by_one_with_a_warning()
    {
        using var host = new HeadlessHost();
        var piece = host.Run(() =>
        {
            var go = new GameObject("Rock");
            // Staying inactive delays the size check until the field holds (-2, 3).
            go.SetActive(false);
            var piece = go.AddComponent<GridObject>();
            piece.occupiedSize = new GridPosition(-2, 3);
            go.SetActive(true);
            return piece;
        });

        // Only x was negative, yet y drops from 3 to 1 as well: the whole size is replaced.
        Assert.Equal(new GridPosition(1, 1), piece.GetOccupiedSize());
        Assert.True(host.Log.Contains("Occupied size for Rock contains negative values. Resetting to default.", LogLevel.Warning));
    }

    [Fact]
    public void A_cell_s_overlay_sits_above_it_clear_and_fades_to_the_placement_colour()
    {
        using var host = new HeadlessHost();
        var overlay = new Prefab("Overlay", () =>
        {
            var go = new GameObject("Overlay");
            go.AddComponent<MeshRenderer>().Materials = [new Material(Color.White)];
            return go;
        });
        var cell = host.Run(() =>
        {
            var go = new GameObject("Cell");
            go.SetActive(false);
            go.Transform.Position = new Vector3(3f, 0f, 4f);
            var cell = go.AddComponent<GridCell>();
            cell.overlayPrefab = overlay;
            go.SetActive(true);
            return cell;
        });
        var renderer = cell.OverlayRenderer!;

        // The overlay keeps the cell's x and z and sits 0.51 above its y of 0.
        Assert.Equal(new Vector3(3f, 0.51f, 4f), renderer.Transform.Position);
        Assert.Same(cell.Transform, renderer.Transform.Parent);
        Assert.Equal(Color.Clear, renderer.DrawColor);

        host.Run(() => cell.Highlight(false));
        host.StepSeconds(0.1f);
        // After 0.1 seconds the fade must be part way; after 0.25 in total it must equal the
        // target colour exactly.
        Assert.InRange(renderer.DrawColor.A, 0.05f, 0.95f);
        host.StepSeconds(0.15f);
        Assert.Equal(cell.invalidColor, renderer.DrawColor);

        host.Run(() => cell.Highlight(true));
        host.StepSeconds(0.25f);
        Assert.Equal(cell.validColor, renderer.DrawColor);
        host.Run(cell.Unhighlight);
        host.StepSeconds(0.25f);
        Assert.Equal(Color.Clear, renderer.DrawColor);
    }
}
