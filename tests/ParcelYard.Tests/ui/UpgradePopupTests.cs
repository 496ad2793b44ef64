/*
 * Opens the building upgrade popup for buildings with different price lists and checks what it
 * shows, when its buttons work and what a tap does to the balance. A click on a building raises
 * the dim and fills the price panel, whose buttons stay locked while the prices come in. Upgrade
 * then either pays, starts the upgrade and closes the popup, or shakes the button and opens the
 * out-of-resources warning on top. Tests wait between click and tap, since a tap made too early
 * meets locked buttons.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.UI;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.UI;

namespace ParcelYard.Tests.UI;

/// <summary>The building upgrade popup with real buildings, the real payment and taps through the event system.</summary>
public sealed class UpgradePopupTests : IDisposable
{
    private readonly ScreensWorld screens;
    /// <summary>
    /// Filled by the callback in the constructor and looked up by short keys that the theories can
    /// pass as plain strings.
    /// </summary>
    private readonly Dictionary<string, UpgradeableObject> buildings = new();

    public UpgradePopupTests()
    {
        // The price lists cover the edges of a panel with three entries: "four" has one price too
        // many, "empty" has none, and the first list of "free" is empty although a second one
        // follows.
        screens = new ScreensWorld(before: s =>
        {
            buildings["one"] = s.Building("Workshop", [70f]);
            buildings["three"] = s.Building("Hall", [30f, 5f, 10.9f]);
            buildings["four"] = s.Building("Depot", [1f, 2f, 3f, 4f]);
            buildings["empty"] = s.Building("Shed", []);
            buildings["free"] = s.Building("Gate", [], [10f]);
        });
    }

    public void Dispose() => screens.Dispose();

    private UpgradePopupView Popup => screens.UpgradePopup;

    private PricePanel Panel => Popup.pricePanel!;

    /// <summary>
    /// Goes straight to the building and not through the screen, so another building can be clicked
    /// while the popup and its dim are up.
    /// </summary>
    private void Click(string building) => screens.Run(() => buildings[building].Clicked());

    /// <summary>
    /// Only active entries count, so old text left in a hidden entry does not show up. The labels
    /// are read as text, which includes their rounding in the check.
    /// </summary>
    private string[] ShownPrices() => screens.Run(() => Panel.currencyPrefabs
        .Where(p => p.GameObject.ActiveSelf)
        .Select(p => p.PriceText!.Text)
        .ToArray());

    private bool Active(Component? c) => screens.Run(() => c!.GameObject.ActiveSelf);

    /// <summary>
    /// Adds to the balance. Tests compare the final balance with this amount, so they rely on
    /// starting from zero.
    /// </summary>
    private void Money(float amount) => screens.Run(() => screens.World.Currency.AddCurrency(CurrencyType.Money, amount));

    public static TheoryData<string, string[], bool> Views => new()
    {
        // One price of three entries; three prices (10.9 shows rounded up); four prices, three entries; the top level.
        { "one", ["70"], false },
        { "three", ["30", "5", "11"], false },
        { "four", ["1", "2", "3"], false },
        { "empty", [], true },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_tap_on_a_building_opens_the_popup_with_its_name_and_as_many_prices_as_it_can_show(string building, string[] prices, bool top)
    {
        Click(building);
        // Checked before any time passes: the dim must rise with the click itself, not after the
        // animation.
        Assert.True(screens.DimUp);
        // Longer than the 1.8 s that three prices take to unlock the buttons, so the view has
        // settled for every row.
        screens.Seconds(2.5f);

        Assert.True(screens.Visible(Popup));
        Assert.Equal(1f, screens.Alpha(Popup.upgradePopupCanvasGroup));
        Assert.Equal(screens.Run(() => buildings[building].UpgradableObjectName), screens.Run(() => Popup.upgradeableObjectName!.Text));
        Assert.Equal(prices, ShownPrices());
        // The top-level notice and its OK button replace Upgrade and Cancel; the two sets must not
        // be active together.
        Assert.Equal(top, Active(Panel.maxLevelText));
        Assert.Equal(top, Active(Panel.maxLevelOkButton));
        Assert.Equal(!top, Active(Popup.upgradeButton));
        Assert.Equal(!top, Active(Popup.cancelButton));
        Assert.False(Panel.ButtonsLocked);
    }

    [Fact]
    public void After_a_building_with_more_prices_a_building_with_fewer_leaves_the_extra_entries_hidden()
    {
        // Fills all three entries first, so the next click has two to hide again.
        Click("four");
        screens.Seconds(2.5f);
        Click("one");
        screens.Seconds(2.5f);
        Assert.Equal(["70"], ShownPrices());

        // At its top level a building shows the notice and no entry.
        Click("free");
        screens.Seconds(2.5f);
        Assert.Empty(ShownPrices());
        Assert.True(Active(Panel.maxLevelText));
    }

    [Fact]
    public void Three_prices_unlock_the_buttons_one_point_eight_seconds_after_the_panel_starts()
    {
        Click("three");
        // The two waits stop at 1.7 s and 1.9 s, on either side of the unlock at 1.8 s. The
        // panel's flag and the button itself must change together.
        screens.Seconds(1.7f);
        Assert.True(Panel.ButtonsLocked);
        Assert.False(screens.Run(() => Popup.upgradeButton!.Interactable));
        screens.Seconds(0.2f);
        Assert.False(Panel.ButtonsLocked);
        Assert.True(screens.Run(() => Popup.upgradeButton!.Interactable));
    }

    /// <summary>
    /// The price is 70: exactly enough, one short, and more than enough.
    /// </summary>
    public static TheoryData<float, bool> Balances => new()
    {
        { 70f, true },
        { 69f, false },
        { 200f, true },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void Upgrade_pays_and_closes_or_shakes_and_opens_the_warning_over_the_popup(float money, bool paid)
    {
        Money(money);
        Click("one");
        screens.Seconds(1.5f);
        var button = Popup.upgradeButton!;
        // The resting place, kept to show that the shake moves the button and later brings it back
        // exactly.
        var home = screens.Run(() => button.Transform.Position);

        screens.Tap(button);

        // Paying takes exactly the price, so 200 leaves 130, while a refused upgrade leaves 69 at
        // 69 and saves nothing.
        Assert.Equal(paid ? money - 70f : money, screens.World.Money);
        Assert.Equal(paid, screens.Run(() => buildings["one"].IsUpgrading.CurrentValue));
        Assert.Equal(paid ? 1 : 0, screens.CurrencySaves.Saves);
        if (!paid)
        {
            // A few steps in, the shake is under way and the button must be away from its resting
            // place.
            screens.Step(3);
            Assert.NotEqual(home, screens.Run(() => button.Transform.Position));
        }

        screens.Seconds(1.5f);
        Assert.Equal(!paid, screens.Visible(Popup));
        Assert.Equal(!paid, screens.Visible(screens.OutOfResources));
        Assert.Equal(!paid, screens.DimUp);
        Assert.Equal(home, screens.Run(() => button.Transform.Position));
        Assert.Equal(paid ? 0 : 1, screens.World.Sound.Count(ParcelYard.Framework.SoundType.Warning));
        if (!paid)
        {
            // The warning stays until OK; the upgrade popup keeps its data under it.
            screens.Tap(screens.OutOfResources.okButton!);
            screens.Seconds(1f);
            Assert.False(screens.Visible(screens.OutOfResources));
            Assert.True(screens.Visible(Popup));
            Assert.Equal(["70"], ShownPrices());

            // The popup still open keeps its dim: the player stays put, and a tap on the dim still closes it.
            Assert.True(screens.DimUp);
            Assert.Equal(1f, screens.Alpha(screens.Group.canvasGroup));
            screens.TapAt(ScreenTaps.OffThePopups(screens.World.Host));
            screens.Seconds(1.5f);
            Assert.False(screens.Visible(Popup));
            Assert.False(screens.DimUp);
        }
    }

    /// <summary>
    /// Places to tap while the warning covers the popup.
    /// </summary>
    public enum UnderTheWarning
    {
        UpgradeButton,
        CancelButton,
        Dim,
    }

    /// <summary>The warning covers the popup it opens over: nothing under it, buttons or the dim, takes a tap.</summary>
    [Theory]
    [InlineData(UnderTheWarning.UpgradeButton)]
    [InlineData(UnderTheWarning.CancelButton)]
    [InlineData(UnderTheWarning.Dim)]
    public void While_the_warning_is_up_a_tap_on_what_lies_under_it_changes_nothing_and_its_own_buttons_still_close_it(UnderTheWarning where)
    {
        // Less than the price of 70, so Upgrade opens the warning.
        Money(50f);
        Click("one");
        screens.Seconds(1.5f);
        screens.Tap(Popup.upgradeButton!);
        screens.Seconds(1.5f);
        Assert.True(screens.Visible(screens.OutOfResources));

        // The buttons' bottom strip, which showed under a smaller warning (the warning's own buttons cover their middles).
        var pixel = where switch
        {
            UnderTheWarning.UpgradeButton => BottomStrip(Popup.upgradeButton!),
            UnderTheWarning.CancelButton => BottomStrip(Popup.cancelButton!),
            _ => ScreenTaps.OffThePopups(screens.World.Host),
        };
        screens.TapAt(pixel);
        screens.Seconds(1.5f);

        // A tap that got through would show here as a closed popup, a lost dim, a changed balance
        // or a second warning sound.
        Assert.True(screens.Visible(screens.OutOfResources));
        Assert.Equal(1f, screens.Alpha(screens.OutOfResources.canvasGroup));
        Assert.True(screens.Run(() => Popup.IsOpen));
        Assert.True(screens.DimUp);
        Assert.Equal(50f, screens.World.Money);
        Assert.Equal(1, screens.World.Sound.Count(ParcelYard.Framework.SoundType.Warning));

        screens.Tap(screens.OutOfResources.cancelButton!);
        screens.Seconds(1f);
        Assert.False(screens.Visible(screens.OutOfResources));
        Assert.True(screens.Visible(Popup));
        Assert.True(screens.DimUp);
    }

    /// <summary>The window pixel 8 canvas units above the middle of a button's bottom edge.</summary>
    private System.Numerics.Vector2 BottomStrip(Component button) => screens.Run(() =>
    {
        // CanvasRect enters the host's Run itself, so this is a nested call.
        var rect = CanvasRect(button);
        var canvas = button.GetComponent<RectTransform>()!.Canvas!;
        var screen = screens.World.Engine.UI.MappingOf(canvas).ToScreen(new System.Numerics.Vector2((rect.Left + rect.Right) * 0.5f, rect.Bottom + 8f));
        // Turns a height measured from the bottom into one from the top: on a screen 720 high, 100
        // becomes 620.
        return new System.Numerics.Vector2(screen.X, screens.World.Engine.ScreenHeight - screen.Y);
    });

    /// <summary>Canvas rect (left, bottom, right, top) of a component, y up.</summary>
    private (float Left, float Bottom, float Right, float Top) CanvasRect(Component c) => screens.Run(() =>
    {
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        c.GetComponent<RectTransform>()!.GetCanvasCorners(corners);
        // Corner 0 is the bottom left and corner 2 the one opposite, so these two give all four
        // edges.
        return (corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    });

    [Theory]
    [InlineData("one", 1)]
    [InlineData("three", 3)]
    [InlineData("four", 3)]
    [InlineData("empty", 1)]
    public void The_panel_is_as_tall_as_the_rows_it_shows_with_the_buttons_just_under_the_last(string building, int rows)
    {
        // A building with more rows first: the panel must shrink back as well as grow.
        Click(rows == 1 ? "three" : "one");
        screens.Seconds(2.5f);
        Click(building);
        screens.Seconds(2.5f);

        // The notice at the top level takes the place of one row, which is why "empty" counts as
        // 1. "four" counts as 3 because its last price has no entry.
        var panel = CanvasRect(Popup);
        var top = building == "empty";
        var last = CanvasRect(top ? Panel.maxLevelText! : Panel.currencyPrefabs[rows - 1]);
        var button = CanvasRect(top ? Popup.maxLevelButton! : Popup.cancelButton!);
        var title = CanvasRect(Popup.upgradeableObjectName!);

        // Each extra row adds one pitch, so three rows stand two pitches taller than one.
        Assert.Equal(ParcelYard.Content.YardScreens.UpgradePopupHeightWithoutRows + (rows * ParcelYard.Content.YardScreens.PriceRowPitch), panel.Top - panel.Bottom, 1);
        // Y points up here, so a larger value is higher on the screen.
        Assert.True(title.Top <= panel.Top && title.Bottom > last.Top, $"the title {title} is not inside the panel {panel} above the rows");
        Assert.True(button.Bottom >= panel.Bottom && button.Top < last.Bottom, $"the buttons {button} are not inside the panel {panel} under the rows");
        Assert.InRange(last.Bottom - button.Top, 0f, ParcelYard.Content.YardScreens.PriceRowPitch);
    }

    /// <summary>
    /// The two moments at which Upgrade must be refused.
    /// </summary>
    public enum Late
    {
        WhileLocked,
        AfterCancel,
    }

    [Theory]
    [InlineData(Late.WhileLocked)]
    [InlineData(Late.AfterCancel)]
    public void Upgrade_does_nothing_while_the_buttons_are_locked_or_once_the_popup_has_begun_to_close(Late when)
    {
        // Far more than the price, so a lack of money cannot be the reason that nothing happens.
        Money(500f);
        Click("one");
        if (when == Late.AfterCancel)
        {
            // Cancel is locked at first too, so the tap has to wait until the buttons are
            // released.
            screens.Seconds(1.5f);
            screens.Tap(Popup.cancelButton!);
        }
        else
        {
            screens.Seconds(0.2f);
            Assert.True(Panel.ButtonsLocked);
        }

        // Calls the handler directly, past the button's own interactable state, so the handler has
        // to refuse by itself.
        screens.Run(Popup.OnUpgradeButtonClick);

        Assert.Equal(500f, screens.World.Money);
        Assert.False(screens.Run(() => buildings["one"].IsUpgrading.CurrentValue));
        Assert.False(screens.Visible(screens.OutOfResources));
    }

    [Fact]
    public void A_tap_on_the_dim_closes_the_upgrade_popup_and_a_quick_second_click_keeps_it_open()
    {
        Click("one");
        screens.Seconds(1.5f);
        screens.TapAt(ScreenTaps.OffThePopups(screens.World.Host));
        screens.Seconds(0.2f);
        // An alpha below 1 proves that the popup is already closing when the second building is
        // clicked.
        Assert.True(screens.Run(() => screens.UpgradePopup.upgradePopupCanvasGroup!.Alpha) < 1f);
        Click("three");
        // Long enough for the earlier close to have hidden the popup if the new click had not
        // cancelled it.
        screens.Seconds(2.5f);
        Assert.True(screens.Visible(Popup));
        Assert.True(screens.DimUp);
        Assert.Equal(["30", "5", "11"], ShownPrices());

        screens.TapAt(ScreenTaps.OffThePopups(screens.World.Host));
        screens.Seconds(1f);
        Assert.False(screens.Visible(Popup));
        Assert.False(screens.DimUp);
    }

    [Fact]
    public void Destroying_the_canvas_stops_listening_to_the_buildings()
    {
        screens.Run(() => GameObject.Destroy(screens.Canvas.GameObject));
        screens.Step();
        // Every building outlives the canvas, so a listener left on one would still be called for
        // a destroyed popup.
        Assert.All(buildings.Values, b => Assert.Empty(screens.Run(() => b.OnUpgradeableClicked)));
    }
}
