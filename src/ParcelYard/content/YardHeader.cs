/*
 * Assembles the game's screen canvas and wires its view components together. BuildGameCanvas lays
 * out a header strip, has CurrencyPanel build one counter per currency inside it, and stores the
 * two views on GameHeaderView, which GameCanvas then references. YardScreens.Add receives the
 * canvas, header and strip last, once both counters are in place. Each panel carries its own label
 * and feedback, so the two counters share no state.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Animation;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tweens;
using ParcelYard.Engine.UI;
using ParcelYard.Production;
using ParcelYard.UI;
using ParcelYard.Utility;

namespace ParcelYard.Content;

/// <summary>The game canvas's header: the money and diamond counters (the power-up buttons and popups in <see cref="YardScreens"/>).</summary>
public static partial class YardRoad
{
    /// <summary>The game scene's screen canvas with its header: the money and the diamond counters at the top left.</summary>
    public static GameCanvas BuildGameCanvas(Transform? parent = null) => Built(() =>
    {
        var canvas = UiFactory.CreateScreenCanvas("GameCanvas", ScreenSortOrders.Header);
        canvas.Transform.SetParent(parent);
        var gameCanvas = canvas.GameObject.AddComponent<GameCanvas>();

        var headerRect = UiFactory.CreateRect("Header", canvas);
        // Both anchors sit on the canvas's top edge, so the strip follows the canvas width; the
        // zero X size adds nothing to it, and the top pivot makes the 140 units of height hang
        // downwards.
        headerRect.AnchorMin = new Vector2(0f, 1f);
        headerRect.AnchorMax = new Vector2(1f, 1f);
        headerRect.Pivot = new Vector2(0.5f, 1f);
        headerRect.SizeDelta = new Vector2(0f, 140f);
        headerRect.AnchoredPosition = Vector2.Zero;
        var header = headerRect.GameObject.AddComponent<GameHeaderView>();
        header.currencyPanelView = CurrencyPanel("MoneyPanel", headerRect, new Vector2(30f, -30f), MoneyIcon);
        // The money panel starts at 30 and is 300 wide, so 360 leaves a gap of 30; widening the
        // panels means moving this one too.
        header.diamondPanelView = CurrencyPanel("DiamondPanel", headerRect, new Vector2(360f, -30f), DiamondIcon);
        gameCanvas.gameHeaderView = header;
        YardScreens.Add(gameCanvas, header, headerRect);
        return gameCanvas;
    });

    /// <summary>The counters' icons: the same pictures every price and reward of that currency shows.</summary>
    public const string MoneyIcon = YardScreens.CoinIcon;

    public const string DiamondIcon = YardScreens.DiamondIcon;

    /// <summary>A counter's icon, square, inside the panel's left end with a margin all round.</summary>
    public const float CounterIconSize = 60f;

    private static CurrencyPanelView CurrencyPanel(string name, RectTransform header, Vector2 at, string iconSprite)
    {
        var panel = UiFactory.CreateImage(name, header, YardPalette.HeaderPanel, new Vector2(300f, 90f), 45f);
        panel.RectTransform.Place(new Vector2(0f, 1f), at, new Vector2(300f, 90f));
        // The counters only display, so panel, icon and label all opt out of raycasts and do not
        // catch clicks.
        panel.RaycastTarget = false;
        var iconSize = new Vector2(CounterIconSize, CounterIconSize);
        var icon = UiFactory.CreateImage("Icon", panel, Color.White, iconSize);
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(18f, 0f), iconSize);
        icon.Sprite = iconSprite;
        icon.RaycastTarget = false;
        var text = UiFactory.CreateLabel("Amount", panel, "0", 48f, TextAlignment.Left);
        text.Bold = true;
        text.Color = Color.White;
        text.RectTransform.AnchorMin = new Vector2(0f, 0f);
        text.RectTransform.AnchorMax = new Vector2(1f, 1f);
        // With stretched anchors the size is relative to the panel: 300 - 110 leaves a label 190
        // wide, and the shift of 40 moves it right, clear of the icon.
        text.RectTransform.SizeDelta = new Vector2(-110f, 0f);
        text.RectTransform.AnchoredPosition = new Vector2(40f, 0f);
        text.RaycastTarget = false;
        var view = panel.GameObject.AddComponent<CurrencyPanelView>();
        view.currencyText = text;
        var feedback = panel.GameObject.AddComponent<FeedbackPlayer>();
        // Targets the panel itself, so icon and amount, being its children, pulse along with the
        // background.
        feedback.Add(new PunchScaleFeedback { Punch = new Vector3(0.12f), Duration = 0.25f, Vibrato = 6, Target = panel.Transform });
        view.currencyFeedback = feedback;
        return view;
    }
}
