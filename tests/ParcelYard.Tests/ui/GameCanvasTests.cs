/*
 * Checks the game canvas against a live currency system: the header's money and diamond labels,
 * the feedback on a counter, and the pictures shared by counters, prices and popups. The
 * constructor builds the canvas inside a simulated world and hands it the boosts and a fake gold
 * source. A test then starts the views with InitViews, changes a balance and reads the label text
 * back. Work on the scene goes through world.Run, and InitViews has to come before any check that
 * a label follows a balance.
 */
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.UI;
using ParcelYard.Production;
using ParcelYard.Systems;
using ParcelYard.UI;
using ParcelYard.Utility;

namespace ParcelYard.Tests.UI;

public sealed class GameCanvasTests : IDisposable
{
    private readonly RoadWorld world = new();
    private readonly PowerUpProvider powerUps;
    private readonly GameCanvas canvas;

    public GameCanvasTests()
    {
        // The provider takes the world's hub, logger and app state, and Construct below needs it,
        // so it is made between the two.
        powerUps = world.Run(() => new PowerUpProvider(world.Hub, world.Logger, world.AppState));
        canvas = world.Build(() => YardRoad.BuildGameCanvas());
        ScreensWorld.Construct(canvas, world, powerUps, new FakeGold());
    }

    public void Dispose()
    {
        // Goes before the world, because it was built on the world's hub, logger and app state.
        powerUps.Dispose();
        world.Dispose();
    }

    private TextLabel MoneyLabel => canvas.gameHeaderView!.currencyPanelView!.currencyText!;

    private TextLabel DiamondLabel => canvas.gameHeaderView!.diamondPanelView!.currencyText!;

    [Theory]
    [InlineData(0f, "0")]
    [InlineData(999f, "999")]
    [InlineData(1000f, "1.00K")]
    [InlineData(1234567f, "1.23M")]
    public void The_money_label_shows_the_balance_formatted_from_registration_on(float balance, string shown)
    {
        // The balance is set before InitViews, so the label has to pick up what is already there
        // and not wait for the next change.
        world.Run(() => world.Currency.AddCurrency(CurrencyType.Money, balance));
        RoadWorld.Done(world.Run(() => canvas.InitViews()));
        Assert.Equal(shown, MoneyLabel.Text);
        Assert.Equal(NumberFormatter.FormatNumber(balance, 2, true), MoneyLabel.Text);
    }

    [Fact]
    public void Both_counters_follow_every_change_until_the_canvas_is_destroyed()
    {
        RoadWorld.Done(world.Run(() => canvas.InitViews()));
        world.Run(() => world.Currency.AddCurrency(CurrencyType.Money, 30f));
        world.Run(() => world.Currency.AddCurrency(CurrencyType.Diamond, 2f));
        Assert.Equal("30", MoneyLabel.Text);
        Assert.Equal("2", DiamondLabel.Text);
        world.Run(() => world.Currency.SpendCurrency(CurrencyType.Money, 10f));
        Assert.Equal("20", MoneyLabel.Text);

        world.Run(() => GameObject.Destroy(canvas.GameObject));
        // One frame lets the destruction take effect before the balance moves again.
        world.Host.Step();
        world.Run(() => world.Currency.AddCurrency(CurrencyType.Money, 1000f));
        // The balance is now 20 + 1000 = 1020, so a label still listening would no longer read 20.
        Assert.Equal("20", MoneyLabel.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_switch_button_toggles_of_canvas_and_header_change_nothing(bool isEnabled)
    {
        RoadWorld.Done(world.Run(() => canvas.InitViews()));
        world.Run(() => world.Currency.AddCurrency(CurrencyType.Money, 30f));
        world.Run(() =>
        {
            canvas.ToggleSwitchButton(isEnabled);
            canvas.gameHeaderView!.ToggleSwitchButton(isEnabled);
        });
        Assert.Equal("30", MoneyLabel.Text);
        // A further change proves the label is still subscribed after the toggles: 30 + 5 = 35.
        world.Run(() => world.Currency.AddCurrency(CurrencyType.Money, 5f));
        Assert.Equal("35", MoneyLabel.Text);
    }

    [Fact]
    public void Adding_nothing_still_replays_the_counter_feedback()
    {
        world.Run(() => canvas.InitViews());
        var feedback = canvas.gameHeaderView!.currencyPanelView!.currencyFeedback!;
        // Half a second lets any feedback started by InitViews run out, so the one seen below can
        // only come from the zero add.
        world.Seconds(0.5f);
        Assert.False(feedback.IsPlaying);
        world.Run(() => world.Currency.AddCurrency(CurrencyType.Money, 0f));
        // The text cannot reveal a zero change, since the balance stays the same; the playing
        // feedback does.
        Assert.True(feedback.IsPlaying);
    }

    /// <summary>
    /// Looks up a child by the name Icon, so renaming that child in the canvas breaks the lookup.
    /// </summary>
    private static Image IconOf(Component holder) => holder.Transform.Find("Icon")!.GetComponent<Image>()!;

    /// <summary>Every picture drawn under <paramref name="holder"/>.</summary>
    private static string?[] Pictures(Component holder) =>
        holder.GetComponentsInChildren<Image>(includeInactive: true).Where(i => i.Sprite is not null).Select(i => i.Sprite).ToArray();

    /// <summary>
    /// Money is one picture wherever the player meets it: the header's counter, every price row of the upgrade popup
    /// and the away earnings; diamonds likewise in the counter and on the boosts' Buy buttons. Each counter's icon is
    /// drawn whole inside its panel.
    /// </summary>
    [Fact]
    public void The_counters_show_the_pictures_the_prices_show_each_inside_its_panel()
    {
        var header = canvas.gameHeaderView!;
        var popups = canvas.popupView!;
        // Sprites and rectangles are gathered in one world.Run and asserted outside it. Pictures
        // includes inactive children, so no popup has to be opened first.
        var (money, diamond, prices, away, buys, rects) = world.Run(() =>
        {
            var prices = popups.upgradePopupView!.pricePanel!.currencyPrefabs.Select(p => p.PriceImage!.Sprite).ToArray();
            var buys = new[] { popups.speedPopupView!, popups.capacityPopupView! }.SelectMany(p => Pictures(p.buyButton!)).ToArray();
            var rects = new[] { header.currencyPanelView!, header.diamondPanelView! }
                .Select(v => (Panel: v.GetComponent<RectTransform>()!.CanvasRect, Icon: IconOf(v).RectTransform.CanvasRect)).ToArray();
            var away = Pictures(popups.offlineEarningsPopupView!);
            return (IconOf(header.currencyPanelView!).Sprite, IconOf(header.diamondPanelView!).Sprite, prices, away, buys, rects);
        });

        Assert.Equal(YardScreens.CoinIcon, money);
        // Assert.All passes on an empty list, so each list is first shown to hold something.
        Assert.NotEmpty(prices);
        Assert.All(prices, p => Assert.Equal(money, p));
        Assert.NotEmpty(away);
        Assert.All(away, p => Assert.Equal(money, p));
        Assert.Equal(YardScreens.DiamondIcon, diamond);
        Assert.NotEmpty(buys);
        Assert.All(buys, b => Assert.Equal(diamond, b));
        foreach (var (panel, icon) in rects)
        {
            // Touching edges count as inside, since the comparisons include equality.
            Assert.True(
                icon.XMin >= panel.XMin && icon.XMax <= panel.XMax && icon.YMin >= panel.YMin && icon.YMax <= panel.YMax,
                $"the icon {icon} pokes out of its panel {panel}");
        }
    }
}
