using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.UI;
using ParcelYard.UI;

namespace ParcelYard.Content;

/// <summary>
/// The game canvas's screens: the header's power-up buttons and the popup group with its dim and popups. Canvas units
/// are those of a 1920x1080 reference screen; every text is at least 24 units, 16 px at 1280x720.
/// </summary>
public static class YardScreens
{
    public const string CoinIcon = "Icons/coin.png";
    public const string DiamondIcon = "Icons/diamond.png";
    public const string SpeedIcon = "Icons/speed.png";
    public const string BoxIcon = "Icons/box.png";

    /// <summary>Where the power-up buttons sit: under the currency panels, clear of the strip just below them.</summary>
    public static readonly Vector2 SpeedButtonAt = new(30f, -256f);
    /// <summary>
    /// Shares its anchor and size with the speed button, so the step of 140 less the 116 of a
    /// button leaves a gap of 24 units. Changing PowerUpButtonSize changes that gap.
    /// </summary>
    public static readonly Vector2 CapacityButtonAt = new(170f, -256f);
    public const float PowerUpButtonSize = 116f;

    /// <summary>
    /// Used when Popup gets no size, which is the case for the two power-up popups; the other three
    /// pass their own. Their contents are placed for this height: the lowest buttons, centred at
    /// -180 and 110 high, end at -235, inside the panel's edge at -280.
    /// </summary>
    public static readonly Vector2 PopupSize = new(760f, 560f);

    public static readonly Color DimColor = new(0.03f, 0.04f, 0.08f, 0.6f);
    public static readonly Color PanelColor = Color.FromHex("#FFF7EA");
    public static readonly Color TitleColor = Color.FromHex("#2B2D42");
    public static readonly Color RowColor = Color.FromHex("#F1E3CB");
    public static readonly Color ConfirmColor = Color.FromHex("#35A862");
    public static readonly Color CancelColor = Color.FromHex("#8D99AE");
    public static readonly Color FillColor = Color.FromHex("#7CE38B");
    public static readonly Color WarningPanelColor = Color.FromHex("#FFE9E2");
    public static readonly Color WarningRimColor = Color.FromHex("#D9534F");
    public static readonly Color WarningTitleColor = Color.FromHex("#A4221C");
    /// <summary>
    /// Seen round a power-up button wherever the fill above it has drained away.
    /// </summary>
    public static readonly Color RingColor = new(0.1f, 0.12f, 0.16f, 0.55f);

    /// <summary>The popup group on a canvas of its own above the header, and the header's two power-up buttons.</summary>
    public static void Add(GameCanvas gameCanvas, GameHeaderView header, RectTransform headerRect)
    {
        // Has to come before the two buttons: they read speedPopupView and capacityPopupView from
        // the group, and the null-forgiving marks hold only because BuildPopupGroup has set both.
        var popups = BuildPopupGroup(gameCanvas.Transform);
        gameCanvas.popupView = popups;
        header.speedPowerUpView = PowerUpButton("SpeedPowerUp", headerRect, SpeedButtonAt, SpeedIcon, popups.speedPopupView!);
        header.capacityPowerUpView = PowerUpButton("CapacityPowerUp", headerRect, CapacityButtonAt, BoxIcon, popups.capacityPopupView!);
    }

    /// <summary>
    /// Creates the dim before the popups, so that as an earlier sibling it lies behind them on the
    /// same canvas. The popups are siblings of the dim and not its children, so each one fades and
    /// switches on by itself.
    /// </summary>
    public static GamePopupView BuildPopupGroup(Transform parent)
    {
        var canvas = UiFactory.CreateScreenCanvas("Popups", ScreenSortOrders.Popups, parent.Engine);
        canvas.Transform.SetParent(parent, worldPositionStays: false);
        var group = canvas.GameObject.AddComponent<GamePopupView>();

        var dim = UiFactory.CreateImage("Background", canvas, DimColor, Vector2.Zero);
        // The image is created with zero size because stretching it over the canvas decides its
        // size.
        dim.RectTransform.Stretch();
        var dimButton = dim.GameObject.AddComponent<Button>();
        dimButton.TargetGraphic = dim;
        // A white tint leaves the dim's colour as it is while the button is disabled.
        dimButton.DisabledTint = Color.White;
        var dimGroup = dim.GameObject.AddComponent<CanvasGroup>();
        dimGroup.Alpha = 0f;
        // Sits on the dim's own object, so it becomes active and inactive together with the dim.
        dim.GameObject.AddComponent<MoveBlocker>();
        // Hidden in two ways, inactive and with zero alpha, so showing the dim takes both
        // activating it and raising the group's alpha.
        dim.GameObject.SetActive(false);
        group.backgroundImageButton = dimButton;
        group.canvasGroup = dimGroup;

        group.offlineEarningsPopupView = OfflineEarningsPopup(canvas);
        // The pieces read as "x", the number, then " speed". The capacity popup passes its whole
        // caption as the effect and leaves the suffix empty, as showMultiplier is false there.
        group.speedPopupView = PowerUpPopup(canvas, "SpeedPopup", "Speed boost", SpeedIcon, "x", " speed", showMultiplier: true);
        group.capacityPopupView = PowerUpPopup(canvas, "CapacityPopup", "Capacity boost", BoxIcon, "+1 box", "", showMultiplier: false);
        // The game canvas is looked up on the parent, so a group built under any other object
        // gives the upgrade popup a null gameCanvas.
        group.upgradePopupView = UpgradePopup(canvas, parent.GetComponent<GameCanvas>());
        group.outOfResourcePopupView = OutOfResourcePopup(canvas);
        return group;
    }

    /// <summary>How many prices the upgrade popup can show; the yard's buildings cost money only, so every entry shows a coin.</summary>
    public const int PriceEntries = 3;

    /// <summary>The failed Upgrade button's shake, in canvas units: enough to see at a phone's scale.</summary>
    public const float UpgradeShakeStrength = 12f;

    /// <summary>
    /// The upgrade popup's width and its height without price rows; each row shown adds <see cref="PriceRowPitch"/>
    /// (the top-level notice takes one row's place), so no empty band is left for rows a building does not have.
    /// </summary>
    public const float UpgradePopupWidth = 760f;

    public const float UpgradePopupHeightWithoutRows = 400f;

    public const float PriceRowPitch = 80f;

    private static UpgradePopupView UpgradePopup(Canvas canvas, GameCanvas? gameCanvas)
    {
        var size = new Vector2(UpgradePopupWidth, UpgradePopupHeightWithoutRows + PriceRowPitch);
        var panel = Popup(canvas, "UpgradePopup", "", out var group, size);
        var view = panel.GameObject.AddComponent<UpgradePopupView>();
        view.upgradePopupCanvasGroup = group;
        view.gameCanvas = gameCanvas;
        view.shakeStrength = UpgradeShakeStrength;
        view.heightWithoutRows = UpgradePopupHeightWithoutRows;
        view.rowHeight = PriceRowPitch;

        // Title, caption and rows hang from the top edge and the buttons stand on the bottom one, so the panel can
        // grow or shrink with its rows.
        var title = panel.Transform.Find("Title")!.GetComponent<TextLabel>()!;
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(size.X - 60f, 80f));
        view.upgradeableObjectName = title;
        var caption = Text(panel, "Upgrade to the next level", Vector2.Zero, new Vector2(660f, 50f), 32f, TextAlignment.Center, bold: false);
        caption.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(660f, 50f));

        // The panel is one row tall, centred on the first row (it pops in from there); further rows lie below it.
        var rowSize = new Vector2(360f, PriceRowPitch - 12f);
        var prices = UiFactory.CreateRect("PricePanel", panel, new Vector2(620f, PriceRowPitch));
        prices.Place(new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(620f, PriceRowPitch));
        prices.Pivot = new Vector2(0.5f, 0.5f);
        prices.AnchoredPosition = new Vector2(0f, -180f - (PriceRowPitch * 0.5f));
        var pricePanel = prices.GameObject.AddComponent<PricePanel>();
        for (var i = 0; i < PriceEntries; i++)
        {
            var row = UiFactory.CreateImage("Price" + i, prices, RowColor, rowSize, 22f);
            row.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -i * PriceRowPitch), rowSize);
            row.RaycastTarget = false;
            var entry = row.GameObject.AddComponent<PriceObject>();
            entry.PriceImage = Icon(row, CoinIcon, new Vector2(-110f, 0f), 52f);
            entry.PriceText = Text(row, "0", new Vector2(40f, 0f), new Vector2(220f, 60f), 44f, TextAlignment.Left, bold: true);
            row.Transform.LocalScale = Vector3.Zero;
            row.GameObject.SetActive(false);
            pricePanel.currencyPrefabs.Add(entry);
        }

        var maxText = Text(prices, "Max level", Vector2.Zero, new Vector2(500f, 80f), 52f, TextAlignment.Center, bold: true);
        maxText.GameObject.SetActive(false);
        pricePanel.maxLevelText = maxText;

        var upgrade = BigButton(panel, "Upgrade", "Upgrade", new Vector2(-150f, 45f), new Vector2(280f, 110f), ConfirmColor, anchor: new Vector2(0.5f, 0f));
        var cancel = BigButton(panel, "Cancel", "Cancel", new Vector2(150f, 45f), new Vector2(260f, 110f), CancelColor, anchor: new Vector2(0.5f, 0f));
        var ok = BigButton(panel, "Ok", "OK", new Vector2(0f, 45f), new Vector2(280f, 110f), ConfirmColor, anchor: new Vector2(0.5f, 0f));
        ok.GameObject.SetActive(false);

        // The panel locks and hides the same buttons that the popup listens to.
        view.upgradeButton = pricePanel.upgradeButton = upgrade;
        view.cancelButton = pricePanel.cancelButton = cancel;
        view.maxLevelButton = pricePanel.maxLevelOkButton = ok;
        view.pricePanel = pricePanel;
        return view;
    }

    /// <summary>A round button with the boost's icon, ringed by the fill that drains while the boost runs.</summary>
    public static PowerUpPanelView PowerUpButton(string name, RectTransform header, Vector2 at, string icon, PowerUpPopUpView popup)
    {
        var size = new Vector2(PowerUpButtonSize, PowerUpButtonSize);
        // A corner radius of half the side turns the square into a circle; the fill and the inner
        // button do the same with their own sizes.
        var ring = UiFactory.CreateImage(name, header, RingColor, size, PowerUpButtonSize * 0.5f);
        // Anchored to the header's top left corner, unlike the popups' contents, so a positive x
        // moves it right and a negative y moves it down.
        ring.RectTransform.Place(new Vector2(0f, 1f), at, size);
        ring.RaycastTarget = false;
        var fill = UiFactory.CreateImage("Fill", ring, FillColor, Vector2.Zero, PowerUpButtonSize * 0.5f);
        fill.RectTransform.Stretch();
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.Top;
        fill.RaycastTarget = false;
        // The button is 98 units across on a ring of 116. It is created after the fill and covers
        // its middle, leaving a band 9 units wide where the draining shows.
        var inner = PowerUpButtonSize - 18f;
        var button = UiFactory.CreateButton("Button", ring, new Vector2(inner, inner), YardPalette.HeaderPanel);
        button.GetComponent<Image>()!.CornerRadius = inner * 0.5f;
        var iconImage = Icon(button, icon, Vector2.Zero, 70f);
        iconImage.RaycastTarget = false;

        var view = ring.GameObject.AddComponent<PowerUpPanelView>();
        view.powerUpPanel = popup;
        view.powerUpSlider = fill;
        view.powerUpButton = button;
        return view;
    }

    private static PowerUpPopUpView PowerUpPopup(Canvas canvas, string name, string title, string icon, string effect, string effectSuffix, bool showMultiplier)
    {
        var panel = Popup(canvas, name, title, out var group);
        var view = panel.GameObject.AddComponent<PowerUpPopUpView>();
        view.canvasGroup = group;

        // What it does: the icon, then "x2 speed" (the multiplier is its own label) or the authored "+1 box".
        var row = Row(panel, new Vector2(0f, 70f), new Vector2(620f, 120f));
        Icon(row, icon, new Vector2(-230f, 0f), 88f);
        // Created in both modes so that multiplierText is set even when the label is hidden.
        var number = Text(row, "2", new Vector2(-80f, 0f), new Vector2(120f, 90f), 64f, TextAlignment.Left, bold: true);
        view.multiplierText = number;
        if (showMultiplier)
        {
            // The "x" ends at -143 and the number starts at -140, so they read as one word. The
            // suffix starts at -95, which leaves the number 45 units, about one digit at this font
            // size.
            Text(row, effect, new Vector2(-168f, 0f), new Vector2(50f, 90f), 52f, TextAlignment.Right, bold: true);
            Text(row, effectSuffix, new Vector2(45f, 0f), new Vector2(280f, 90f), 52f, TextAlignment.Left, bold: true);
        }
        else
        {
            // The capacity boost's multiplier is the stack's additive (2 carries one box more): the caption says so.
            number.GameObject.SetActive(false);
            Text(row, effect, new Vector2(0f, 0f), new Vector2(400f, 90f), 56f, TextAlignment.Center, bold: true);
        }

        // How long: "30" then "s".
        var duration = Text(panel, "30", new Vector2(0f, -40f), new Vector2(120f, 60f), 44f, TextAlignment.Right, bold: true);
        view.durationText = duration;
        // The number is right-aligned and ends at 60, and the "s" starts at 64, so the unit stays
        // next to it however many digits it has.
        Text(panel, "s", new Vector2(84f, -40f), new Vector2(40f, 60f), 44f, TextAlignment.Left, bold: true);
        // Ends at -12, which leaves the seconds 72 units before they would run into this word.
        Text(panel, "for", new Vector2(-62f, -40f), new Vector2(100f, 60f), 36f, TextAlignment.Right, bold: false);

        // Buy (with the price in diamonds) and Close.
        var buy = BigButton(panel, "Buy", "Buy", new Vector2(-150f, -180f), new Vector2(300f, 110f), ConfirmColor, captionAt: new Vector2(-70f, 0f));
        // The 300-unit button holds three pieces in a row: the caption from -135 to -5, the icon
        // from 4 to 56 and the price from 55 to 145. Moving or widening one means checking the
        // others.
        Icon(buy, DiamondIcon, new Vector2(30f, 0f), 52f).RaycastTarget = false;
        var price = Text(buy, "5", new Vector2(100f, 0f), new Vector2(90f, 80f), 44f, TextAlignment.Left, bold: true, color: Color.White);
        price.RaycastTarget = false;
        view.priceText = price;
        view.buyButton = buy;
        view.closeButton = BigButton(panel, "Close", "Close", new Vector2(180f, -180f), new Vector2(260f, 110f), CancelColor);

        var shake = buy.GameObject.AddComponent<FeedbackPlayer>();
        // Moves only the Buy button, and only sideways, so the rest of the popup stays still.
        shake.Add(new ShakePositionFeedback { Duration = 0.4f, Strength = new Vector3(14f, 0f, 0f), Vibrato = 12, Target = buy.Transform });
        view.notEnoughMoneyFeedback = shake;
        return view;
    }

    /// <summary>
    /// The warning's size: it covers the upgrade popup it opens over (with one price row or the top-level notice), so
    /// none of that popup's buttons show beside it.
    /// </summary>
    public static readonly Vector2 WarningSize = new(UpgradePopupWidth + 60f, 540f);

    private static OutOfResourcePopupView OutOfResourcePopup(Canvas canvas)
    {
        var size = WarningSize;
        var panel = Popup(canvas, "OutOfResourcePopup", "Not enough resources!", out var group, size);
        // A red rim round a pale red face, so the warning stands apart from the popup it covers.
        panel.GetComponent<Image>()!.Color = WarningRimColor;
        var face = UiFactory.CreateImage("Face", panel, WarningPanelColor, size - new Vector2(16f, 16f), 34f);
        face.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(16f, 16f));
        face.RaycastTarget = false;
        face.Transform.SetAsFirstSibling();

        // Whatever the warning is open over takes no taps: a clear sheet far larger than any screen catches them
        // (its own buttons lie above it), also while the panel wobbles.
        var blocker = UiFactory.CreateImage("TapBlocker", panel, new Color(0f, 0f, 0f, 0f), WarningBlockerSize);
        blocker.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, WarningBlockerSize);
        blocker.Transform.SetAsFirstSibling();

        panel.Transform.Find("Title")!.GetComponent<TextLabel>()!.Color = WarningTitleColor;
        var view = panel.GameObject.AddComponent<OutOfResourcePopupView>();
        view.canvasGroup = group;
        Text(panel, "Earn more and try again.", new Vector2(0f, 40f), new Vector2(620f, 70f), 36f, TextAlignment.Center, bold: false);
        view.okButton = BigButton(panel, "Ok", "OK", new Vector2(-140f, -120f), new Vector2(250f, 110f), ConfirmColor);
        view.cancelButton = BigButton(panel, "Cancel", "Cancel", new Vector2(140f, -120f), new Vector2(250f, 110f), CancelColor);
        return view;
    }

    /// <summary>The warning's tap blocker, in canvas units: wider and taller than the canvas of any window shape.</summary>
    public static readonly Vector2 WarningBlockerSize = new(20000f, 20000f);

    private static OfflineEarningsPopupView OfflineEarningsPopup(Canvas canvas)
    {
        var panel = Popup(canvas, "OfflineEarningsPopup", "While you were away", out var group, new Vector2(760f, 460f));
        var view = panel.GameObject.AddComponent<OfflineEarningsPopupView>();
        view.canvasGroup = group;
        var row = Row(panel, new Vector2(0f, 30f), new Vector2(500f, 120f));
        Icon(row, CoinIcon, new Vector2(-150f, 0f), 88f);
        view.goldEarnedText = Text(row, "0", new Vector2(60f, 0f), new Vector2(300f, 90f), 60f, TextAlignment.Left, bold: true);
        view.okButton = BigButton(panel, "Ok", "OK", new Vector2(0f, -140f), new Vector2(300f, 110f), ConfirmColor);
        // Two players sit on the same panel, so they can be told apart only through these fields.
        // The positive amount swells the panel on showing, the negative one shrinks it on hiding.
        view.showFeedback = Punch(panel, 0.08f);
        view.hideFeedback = Punch(panel, -0.05f);
        return view;
    }

    /// <summary>A hidden popup: a rounded panel centred on the screen with its title, faded by its own group.</summary>
    private static RectTransform Popup(Canvas canvas, string name, string title, out CanvasGroup group, Vector2? size = null)
    {
        var s = size ?? PopupSize;
        var panel = UiFactory.CreateImage(name, canvas, PanelColor, s, 40f);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, s);
        group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        // Keeps the title's centre 70 units below the top edge at any height: 210 for the default
        // 560, 130 for a height of 400. The box is 60 narrower than the panel, 30 on each side.
        var label = Text(panel.RectTransform, title, new Vector2(0f, (s.Y * 0.5f) - 70f), new Vector2(s.X - 60f, 80f), 50f, TextAlignment.Center, bold: true);
        // Text names its object "Text"; the builders that change the title look it up by this
        // name.
        label.GameObject.Name = "Title";
        // The panel is returned inactive and with zero alpha, so showing a popup means activating
        // it and raising its group's alpha.
        panel.GameObject.SetActive(false);
        return panel.RectTransform;
    }

    private static RectTransform Row(Component parent, Vector2 at, Vector2 size)
    {
        var row = UiFactory.CreateImage("Row", parent, RowColor, size, 24f);
        row.RectTransform.Place(new Vector2(0.5f, 0.5f), at, size);
        row.RaycastTarget = false;
        return row.RectTransform;
    }

    private static Image Icon(Component parent, string sprite, Vector2 at, float size)
    {
        // White leaves the sprite's own colours unchanged.
        var icon = UiFactory.CreateImage("Icon", parent, Color.White, new Vector2(size, size));
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), at, new Vector2(size, size));
        icon.Sprite = sprite;
        icon.RaycastTarget = false;
        return icon;
    }

    private static TextLabel Text(Component parent, string text, Vector2 at, Vector2 size, float fontSize, TextAlignment alignment, bool bold, Color? color = null)
    {
        var rt = UiFactory.CreateRect("Text", parent);
        rt.Place(new Vector2(0.5f, 0.5f), at, size);
        var label = rt.GameObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Bold = bold;
        // Text stays on one line, so a long caption needs a wider box or a smaller font.
        label.WordWrap = false;
        // Without a colour the text takes the dark title colour, so labels on coloured buttons
        // pass white.
        label.Color = color ?? TitleColor;
        // Lets a press on a caption reach the button beneath it.
        label.RaycastTarget = false;
        return label;
    }

    private static Button BigButton(Component parent, string name, string caption, Vector2 at, Vector2 size, Color color, Vector2? captionAt = null, Vector2? anchor = null)
    {
        var button = UiFactory.CreateButton(name, parent, size, color);
        button.GetComponent<RectTransform>()!.Place(anchor ?? new Vector2(0.5f, 0.5f), at, size);
        button.GetComponent<Image>()!.CornerRadius = 30f;
        var label = Text(button, caption, captionAt ?? Vector2.Zero, size, 44f, captionAt is null ? TextAlignment.Center : TextAlignment.Center, bold: true, color: Color.White);
        if (captionAt is not null)
        {
            label.RectTransform.SizeDelta = new Vector2(130f, size.Y);
        }

        return button;
    }

    private static FeedbackPlayer Punch(Component target, float amount)
    {
        var player = target.GameObject.AddComponent<FeedbackPlayer>();
        // The amount applies to all three axes, and its sign decides whether the target first
        // grows or shrinks.
        player.Add(new PunchScaleFeedback { Punch = new Vector3(amount), Duration = 0.25f, Vibrato = 6, Target = target.Transform });
        return player;
    }
}
