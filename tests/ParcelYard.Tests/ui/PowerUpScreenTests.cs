/*
 * Drives the boost popups and header fills through a ScreensWorld, which builds the canvas over
 * real power-ups and currencies and normally registers its views in the constructor. Purchase
 * tests open a popup from its header button, tap buy, then read the balance, the log and the
 * popup's visibility. Fill tests call TakePowerUp directly, so no price is involved, and move the
 * clock. The counter tests build their world unregistered, because their counting feedbacks have
 * to be attached before InitViews runs.
 */
using ParcelYard.Engine;
using ParcelYard.Production;
using ParcelYard.Systems;
using ParcelYard.UI;

namespace ParcelYard.Tests.UI;

/// <summary>Buying a boost by taps in its popup, and the header button's fill that counts it down.</summary>
public sealed class PowerUpScreenTests : IDisposable
{
    private readonly ScreensWorld screens = new();

    public void Dispose() => screens.Dispose();

    /// <summary>
    /// Public because the public theory methods take it as a parameter; it picks the popup, header
    /// button and boost that belong together.
    /// </summary>
    public enum Kind
    {
        Speed,
        Capacity,
    }

    private PowerUpPopUpView Popup(Kind kind) => kind == Kind.Speed ? screens.SpeedPopup : screens.CapacityPopup;

    private PowerUpPanelView Button(Kind kind) => kind == Kind.Speed ? screens.Header.speedPowerUpView! : screens.Header.capacityPowerUpView!;

    private APowerUp Boost(Kind kind) => kind == Kind.Speed ? screens.PowerUps.SpeedPowerUp : screens.PowerUps.CapacityPowerUp;

    private float Fill(Kind kind) => screens.Run(() => Button(kind).powerUpSlider!.FillAmount);

    /// <summary>Opens the popup by its header button and waits for the fade-in.</summary>
    private void Open(Kind kind)
    {
        // The popup needs time to fade in before its own buttons are tapped, so callers can tap as
        // soon as this returns.
        screens.Tap(Button(kind).powerUpButton!);
        screens.Seconds(0.8f);
        Assert.True(screens.Visible(Popup(kind)));
    }

    /// <summary>
    /// Both boosts cost 5 diamonds here: 5 leaves 0 and 6 leaves 1, while 4 and 0 are refused and
    /// stay as they were.
    /// </summary>
    [Theory]
    [InlineData(Kind.Speed, 5f, true, 0f)]
    [InlineData(Kind.Speed, 4f, false, 4f)]
    [InlineData(Kind.Capacity, 6f, true, 1f)]
    [InlineData(Kind.Capacity, 0f, false, 0f)]
    public void Buy_pays_the_price_and_starts_the_boost_only_when_the_diamonds_cover_it(Kind kind, float diamonds, bool bought, float left)
    {
        screens.AddDiamonds(diamonds);
        Open(kind);
        var shake = Popup(kind).notEnoughMoneyFeedback!;

        screens.Tap(Popup(kind).buyButton!);

        Assert.Equal(left, screens.Diamonds);
        Assert.Equal(bought, Boost(kind).IsInPlay);
        Assert.Equal(bought ? 0 : 1, screens.Logger.Count("Not enough money for powerUp up"));
        Assert.Equal(bought ? 1 : 0, screens.Logger.Count("Bought powerUp up"));
        // Read straight after the tap, before the second that follows gives the shake time to run
        // on.
        Assert.Equal(!bought, screens.Run(() => shake.IsPlaying));
        screens.Seconds(1f);
        // A purchase closes the popup, whereas a refusal leaves it open.
        Assert.Equal(!bought, screens.Visible(Popup(kind)));
    }

    [Fact]
    public void A_boost_still_running_is_not_sold_again_and_a_double_tap_pays_once()
    {
        screens.AddDiamonds(20f);
        Open(Kind.Speed);
        var buy = screens.SpeedPopup.buyButton!;

        // Two taps in a row: the first closes the popup, the second lands while it fades out.
        screens.Tap(buy);
        // The popup is still fading at this point, so the tap can reach the button; 20 - 5 = 15
        // shows that it charged nothing.
        screens.Tap(buy);
        Assert.Equal(15f, screens.Diamonds);
        screens.Seconds(1f);
        Assert.False(screens.Visible(screens.SpeedPopup));

        Open(Kind.Speed);
        screens.Tap(buy);
        // 15 diamonds would cover the price of 5, so this refusal comes from the boost still
        // running, although it logs the same "Not enough money" line.
        Assert.Equal(15f, screens.Diamonds);
        // The count covers the whole test, so a total of 1 also shows that the second tap of the
        // pair logged no refusal.
        Assert.Equal(1, screens.Logger.Count("Not enough money for powerUp up"));
        Assert.True(screens.Run(() => screens.SpeedPopup.notEnoughMoneyFeedback!.IsPlaying));
        screens.Seconds(1f);
        Assert.True(screens.Visible(screens.SpeedPopup));
    }

    public static TheoryData<int, int, float, string, string, string> Labels => new()
    {
        { 5, 2, 30f, "5", "2", "30" },
        { 1500, 3, 7.5f, "1.50K", "3", "7.5" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void The_popup_shows_the_bare_price_multiplier_and_duration(int price, int multiplier, float duration, string priceShown, string multiplierShown, string durationShown)
    {
        var settings = screens.PowerUps.SpeedPowerUp.PowerUpSettings;
        // The views were registered when the world was built, so these values arrive later and the
        // labels must pick them up no earlier than the opening.
        screens.Run(() =>
        {
            settings.price = price;
            settings.multiplier = multiplier;
            settings.duration = duration;
        });
        var popup = screens.SpeedPopup;

        Open(Kind.Speed);

        Assert.Equal(priceShown, screens.Run(() => popup.priceText!.Text));
        Assert.Equal(multiplierShown, screens.Run(() => popup.multiplierText!.Text));
        Assert.Equal(durationShown, screens.Run(() => popup.durationText!.Text));
    }

    [Theory]
    [InlineData(Kind.Speed)]
    [InlineData(Kind.Capacity)]
    public void The_header_fill_is_empty_until_a_start_then_drains_from_full_to_empty_over_the_boost(Kind kind)
    {
        Assert.Equal(0f, Fill(kind));
        // The other boost's fill is checked too, since both buttons sit in the same header.
        Assert.Equal(0f, Fill(kind == Kind.Speed ? Kind.Capacity : Kind.Speed));
        screens.Run(Boost(kind).TakePowerUp);
        // No time has passed since the start, so the fill must be set by the start itself and not
        // by a later frame.
        Assert.Equal(1f, Fill(kind));

        screens.Seconds(15f);
        // The boost lasts 30 seconds, so 15 seconds leave about half; the band allows for frame
        // steps.
        Assert.InRange(Fill(kind), 0.45f, 0.55f);
        // 15 + 15.1 = 30.1 seconds, just past the end, so the fill must be exactly empty and stay
        // there afterwards.
        screens.Seconds(15.1f);
        Assert.Equal(0f, Fill(kind));
        screens.Seconds(2f);
        Assert.Equal(0f, Fill(kind));
    }

    [Fact]
    public void A_paused_clock_holds_the_fill_and_destroying_the_canvas_ends_the_countdown()
    {
        // Taken now because the test still reads this slider after the canvas that holds it is
        // destroyed.
        var fill = screens.Header.speedPowerUpView!.powerUpSlider!;
        screens.Run(screens.PowerUps.SpeedPowerUp.TakePowerUp);
        screens.Seconds(6f);
        var held = Fill(Kind.Speed);
        screens.Run(() => screens.World.Engine.Time.TimeScale = 0f);
        screens.Seconds(5f);
        // Exact equality is intended: with a time scale of 0 the five seconds of frames must not
        // drain the fill at all.
        Assert.Equal(held, Fill(Kind.Speed));
        screens.Run(() => screens.World.Engine.Time.TimeScale = 1f);
        screens.Seconds(3f);
        Assert.True(Fill(Kind.Speed) < held);

        // The destroyed fill keeps the value it had: nothing writes to it any more.
        screens.Run(() => GameObject.Destroy(screens.Canvas.GameObject));
        // A frame runs after the destroy call before the value is sampled as the reference.
        screens.Step();
        var last = screens.Run(() => fill.FillAmount);
        // The boost has played about 6 + 3 = 9 of its 30 seconds, so a countdown still alive would
        // visibly lower the fill here.
        screens.Seconds(3f);
        Assert.Equal(last, screens.Run(() => fill.FillAmount));
    }

    [Fact]
    public void The_offline_popup_shows_the_gold_earned_when_it_opens_not_at_registration()
    {
        // Set after the views were registered, so text filled in at registration would not show
        // this amount.
        screens.Gold.Generated = 1234.5f;
        screens.Run(() => screens.Canvas.ShowPopUp(PopupType.OfflineEarnings));
        screens.Seconds(1f);
        Assert.Equal("1.23K", screens.Run(() => screens.Offline.goldEarnedText!.Text));
        Assert.Equal(1234.5f, screens.Offline.GeneratedGold);
        // Opening the popup displays the gold without paying it into the balance.
        Assert.Equal(0f, screens.World.Money);
    }
}

/// <summary>Counts how often its player plays it.</summary>
internal sealed class CountingFeedback : ParcelYard.Engine.Feedbacks.Feedback
{
    public int Plays { get; private set; }

    /// <summary>
    /// Adds nothing to the sequence, so playing it changes nothing on screen and leaves just the
    /// count.
    /// </summary>
    protected override void Build(ParcelYard.Engine.Tweens.Sequence sequence, float at, Transform target) => Plays++;
}

public sealed class CounterFeedbackTests : IDisposable
{
    /// <summary>
    /// Left unregistered so that the test can attach its feedbacks before the first play, which
    /// registration causes.
    /// </summary>
    private readonly ScreensWorld screens = new(register: false);

    public void Dispose() => screens.Dispose();

    [Fact]
    public void Each_counter_plays_its_feedback_once_at_registration_and_once_per_change()
    {
        var money = new CountingFeedback();
        var diamonds = new CountingFeedback();
        screens.Run(() =>
        {
            screens.Header.currencyPanelView!.currencyFeedback!.Add(money);
            screens.Header.diamondPanelView!.currencyFeedback!.Add(diamonds);
        });

        RoadWorld.Done(screens.Run(() => screens.Canvas.InitViews()));
        // Neither balance has changed yet; these first plays come from registration alone.
        Assert.Equal((1, 1), (money.Plays, diamonds.Plays));

        // Adding 0 still plays the money counter, so a play follows the call even when the balance
        // stays the same.
        screens.Run(() => screens.World.Currency.AddCurrency(CurrencyType.Money, 0f));
        screens.AddDiamonds(2f);
        Assert.Equal((2, 2), (money.Plays, diamonds.Plays));
    }
}
