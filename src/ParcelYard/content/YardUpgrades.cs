using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.UI;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.UI;
using ParcelYard.Utility;

namespace ParcelYard.Content;

/// <summary>
/// The yard's upgradeable buildings, one per factory group, each carried by factory 0 of its group: a house of one
/// storey that its upgrade raises to two storeys with a flag, switching the group's factory 1 on. Each has a pad in
/// front where the player stands to call its upgrade button, and a world-space canvas with that button, a bar and a
/// countdown.
/// </summary>
public static class YardUpgrades
{
    public const string WorkshopName = "Box Workshop";
    public const string HallName = "Packing Hall";
    public const string DepotName = "Depot";

    /// <summary>The first is two bills away from a fresh start's money.</summary>
    public const float WorkshopPrice = 70f;
    public const float HallPrice = 150f;
    public const float DepotPrice = 250f;

    public const float WorkshopSeconds = 10f;
    public const float HallSeconds = 20f;
    public const float DepotSeconds = 30f;

    public const float StoreyHeight = 1.5f;

    /// <summary>
    /// The canvas's point, from the building's: in front of its face at about roof height, low enough that the follow
    /// camera keeps the button on the screen while the player stands on the pad.
    /// </summary>
    public static readonly Vector3 CanvasOffset = new(0f, 2.6f, -1.4f);

    public static readonly Vector2 CanvasSize = new(360f, 330f);

    /// <summary>How far the button sinks, in canvas units (the canvas is about half a pixel per unit from the follow camera).</summary>
    public const float ButtonFloatDistance = 70f;

    public static readonly Vector2 ButtonSize = new(130f, 130f);

    public const float ButtonY = 80f;

    public const float CountdownFontSize = 56f;

    /// <summary>
    /// One building of the yard and where it stands; its pad is right in front of it, on the bays' line, so the pad
    /// reads as that building's and not as a station's.
    /// </summary>
    public sealed record Kind(string Name, Vector3 Position, Vector2 Footprint, Vector3 PadPosition, Vector2 PadSize, Color Wall, Color Roof, Color Trim, Color UpgradedWall, float Price, float Seconds);

    public static readonly Kind Workshop = new(
        WorkshopName, new Vector3(-13.6f, 0f, 6f), new Vector2(2.4f, 2.2f), new Vector3(-13.6f, 0f, 2.8f), new Vector2(2f, 2f),
        YardPalette.CreationWall, YardPalette.CreationRoof, YardPalette.CreationSign, YardPalette.WorkshopUpgraded, WorkshopPrice, WorkshopSeconds);

    /// <summary>
    /// In the gap between the creation and the packing column, beside the packing station it serves, against the
    /// creation building: the walk north past it, over the station's open floor, stays free.
    /// </summary>
    public static readonly Kind Hall = new(
        HallName, new Vector3(-5.5f, 0f, 6.2f), new Vector2(2f, 2f), new Vector3(-5.5f, 0f, 2.8f), new Vector2(1.6f, 1.6f),
        YardPalette.HallWall, YardPalette.MachineTrim, YardPalette.Lid, YardPalette.HallUpgraded, HallPrice, HallSeconds);

    /// <summary>Behind the delivering station, clear of its truck's lane, straight behind its pad.</summary>
    public static readonly Kind Depot = new(
        DepotName, new Vector3(10.8f, 0f, 8.7f), new Vector2(3f, 1.8f), new Vector3(10.8f, 0f, 2.8f), new Vector2(1.6f, 1.6f),
        YardPalette.TruckBody, YardPalette.TruckCab, YardPalette.Dock, YardPalette.DepotUpgraded, DepotPrice, DepotSeconds);

    /// <summary>
    /// The three buildings, each on factory 0 of its group, under one provider that the game scope registers and
    /// the start-up warms up.
    /// </summary>
    public static WorldUpgradeablesProvider Build(AFactories creation, AFactories packing, AFactories delivering, Tag? playerTag, Transform? parent = null)
    {
        var engine = GameEngine.Current;
        engine.BeginBuild();
        try
        {
            var root = YardShapes.Node("Buildings", parent, Vector3.Zero);
            var provider = root.AddComponent<WorldUpgradeablesProvider>();
            provider.upgradeableObjects.Add(Place(Workshop, creation, playerTag, root.Transform));
            provider.upgradeableObjects.Add(Place(Hall, packing, playerTag, root.Transform));
            provider.upgradeableObjects.Add(Place(Depot, delivering, playerTag, root.Transform));
            return provider;
        }
        finally
        {
            engine.EndBuild();
        }
    }

    private static UpgradeableObject Place(Kind kind, AFactories group, Tag? playerTag, Transform parent)
    {
        var building = BuildBuilding(kind, playerTag, parent);
        if (group.factories.Length > 0 && group.factories[0] is { } first)
        {
            first.upgradeable = building;
        }

        return building;
    }

    /// <summary>A building with its two levels, its pad, its canvas and the pad's hint.</summary>
    public static UpgradeableObject BuildBuilding(Kind kind, Tag? playerTag, Transform? parent = null)
    {
        var go = YardShapes.Node(kind.Name.Replace(" ", string.Empty, StringComparison.Ordinal), parent, kind.Position);
        var building = go.AddComponent<UpgradeableObject>();
        building.upgradeSetting = Setting(kind);
        building.upgradableObjectView = House(kind, storeys: 1, flag: false);
        building.upgradableObjectView.Transform.SetParent(go.Transform, worldPositionStays: false);

        var pad = YardShapes.Zone("UpgradePad", go.Transform, kind.PadPosition - kind.Position, kind.PadSize, YardPalette.UpgradePad, YardPalette.UpgradePadEdge);
        var hint = YardHints.Over(pad, YardHints.Upgrade(kind.Name), playerTag);
        building.upgradeCanvas = BuildCanvas(building, pad, playerTag);
        PadView(building, pad, hint, kind.Name);
        return building;
    }

    /// <summary>Greys the pad and changes its hint once the building stands at its top level.</summary>
    private static UpgradePadView PadView(UpgradeableObject building, TriggerObserver pad, InfoText hint, string name)
    {
        var view = pad.GameObject.AddComponent<UpgradePadView>();
        view.upgradeableObject = building;
        view.pad = pad.Transform.Find("Pad")?.GetComponent<MeshRenderer>();
        view.rim = pad.Transform.Find("Rim")?.GetComponent<MeshRenderer>();
        view.hintText = hint.infoText;
        view.padColor = YardPalette.UpgradePad;
        view.rimColor = YardPalette.UpgradePadEdge;
        view.topLevelPadColor = YardPalette.UpgradePadDone;
        view.topLevelRimColor = YardPalette.UpgradePadDoneEdge;
        view.upgradeText = YardHints.Upgrade(name);
        view.topLevelText = YardHints.TopLevel(name);
        return view;
    }

    /// <summary>Level 1 shows one storey and costs the kind's price; level 2 (the top) shows two storeys, a flag and a brighter wall.</summary>
    public static UpgradeSetting Setting(Kind kind) => new()
    {
        upgradableObjectName = kind.Name,
        upgradeLevels =
        [
            new UpgradeLevel
            {
                Level = 1,
                Duration = kind.Seconds,
                Prices = [new UpgradePrice { Cost = kind.Price, CostCurrency = CurrencyType.Money }],
                UpgradePrefab = new Prefab(kind.Name + " level 1", () => House(kind, storeys: 1, flag: false)),
            },
            new UpgradeLevel
            {
                Level = 2,
                Duration = kind.Seconds,
                Prices = [],
                UpgradePrefab = new Prefab(kind.Name + " level 2", () => House(kind, storeys: 2, flag: true)),
                Materials = [new Material(kind.UpgradedWall, kind.Name + " wall")],
            },
        ],
    };

    /// <summary>
    /// A house of <paramref name="storeys"/> storeys on the kind's footprint, solid; its walls are its first renderer
    /// (the one a level's materials colour).
    /// </summary>
    public static GameObject House(Kind kind, int storeys, bool flag)
    {
        var model = YardShapes.Node("Level" + storeys, null, Vector3.Zero);
        var t = model.Transform;
        var w = kind.Footprint.X;
        var d = kind.Footprint.Y;
        var height = StoreyHeight * storeys;
        YardShapes.Block("Walls", t, kind.Wall, new Vector3(0f, height * 0.5f, 0f), new Vector3(w, height, d));
        YardShapes.Solid(model, new Vector3(w, height, d), new Vector3(0f, height * 0.5f, 0f));
        YardShapes.Block("Plinth", t, YardPalette.Foundation, new Vector3(0f, 0.1f, 0f), new Vector3(w + 0.1f, 0.2f, d + 0.1f));
        YardShapes.Block("Roof", t, kind.Roof, new Vector3(0f, height + 0.1f, 0f), new Vector3(w + 0.3f, 0.2f, d + 0.3f));
        var front = -d * 0.5f;
        YardShapes.Block("Door", t, YardPalette.Door, new Vector3(0f, 0.55f, front - 0.015f), new Vector3(0.7f, 1.0f, 0.04f));
        for (var storey = 0; storey < storeys; storey++)
        {
            var y = (StoreyHeight * storey) + (StoreyHeight * 0.62f);
            var x = w * 0.3f;
            YardShapes.Block("Window", t, YardPalette.Window, new Vector3(-x, y, front - 0.015f), new Vector3(0.5f, 0.45f, 0.04f));
            YardShapes.Block("Window", t, YardPalette.Window, new Vector3(x, y, front - 0.015f), new Vector3(0.5f, 0.45f, 0.04f));
            if (storey > 0)
            {
                YardShapes.Block("Band", t, kind.Trim, new Vector3(0f, StoreyHeight * storey, 0f), new Vector3(w + 0.06f, 0.16f, d + 0.06f));
            }
        }

        if (!flag)
        {
            YardShapes.Block("Sign", t, kind.Trim, new Vector3(0f, height - 0.2f, front - 0.04f), new Vector3(w * 0.6f, 0.22f, 0.05f));
            return model;
        }

        var pole = new Vector3((w * 0.5f) - 0.25f, height + 0.2f, 0f);
        YardShapes.Shape("FlagPole", t, PrimitiveShape.Cylinder, YardPalette.Metal, pole + new Vector3(0f, 0.8f, 0f), new Vector3(0.08f, 1.6f, 0.08f));
        YardShapes.Block("Flag", t, YardPalette.Flag, pole + new Vector3(-0.42f, 1.35f, 0f), new Vector3(0.8f, 0.45f, 0.04f));
        YardShapes.Block("Sign", t, kind.Trim, new Vector3(0f, height - 0.2f, front - 0.04f), new Vector3(w * 0.8f, 0.26f, 0.05f));
        return model;
    }

    /// <summary>
    /// The building's world-space canvas: the upgrade button with an up arrow (authored sunk, so it shows only once the
    /// player steps on the pad), and below it the bar and the countdown, hidden until an upgrade runs.
    /// </summary>
    public static UpgradeCanvas BuildCanvas(UpgradeableObject building, TriggerObserver pad, Tag? playerTag)
    {
        var canvas = UiFactory.CreateWorldCanvas("UpgradeCanvas", CanvasSize, building.Transform, CanvasOffset);
        canvas.Transform.SetParent(building.Transform, worldPositionStays: true);
        var whole = canvas.GameObject.AddComponent<CanvasGroup>();
        var view = canvas.GameObject.AddComponent<UpgradeCanvas>();

        var button = UiFactory.CreateButton("UpgradeButton", canvas, ButtonSize, YardPalette.UpgradeButton);
        var image = (Image)button.TargetGraphic!;
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, ButtonY), ButtonSize);
        image.CornerRadius = ButtonSize.X * 0.5f;
        UpArrow(image);
        var fade = button.GameObject.AddComponent<CanvasGroup>();
        fade.Alpha = 0f;
        fade.BlocksRaycasts = false;
        button.Transform.LocalScale = view.downScale;

        var progress = UiFactory.CreateRect("Progress", canvas, new Vector2(CanvasSize.X, 140f));
        progress.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -80f), new Vector2(CanvasSize.X, 140f));
        var radial = progress.GameObject.AddComponent<CanvasGroup>();
        radial.Alpha = 0f;
        var bar = UiFactory.CreateProgressBar("Bar", progress, new Vector2(300f, 34f), YardPalette.BarBack, YardPalette.BarFill);
        bar.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 36f), new Vector2(300f, 34f));
        var countdownRect = UiFactory.CreateRect("Countdown", progress);
        countdownRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -22f), new Vector2(200f, 70f));
        var countdown = countdownRect.GameObject.AddComponent<TextLabel>();
        countdown.Text = "0";
        countdown.FontSize = CountdownFontSize;
        countdown.Bold = true;
        countdown.Color = Color.White;
        countdown.OutlineWidth = 3f;
        countdown.OutlineColor = YardPalette.HintOutline;
        countdown.RaycastTarget = false;

        view.upgradeableObject = building;
        view.upgradeCountdownText = countdown;
        view.progressBar = bar;
        view.radialUpgradeCanvasGroup = radial;
        view.upgradeCanvasGroup = whole;
        view.upgradeButtonClick = button;
        view.canvasTriggerObserver = pad;
        view.playerTag = playerTag;
        view.buttonFloatDistance = ButtonFloatDistance;
        return view;
    }

    /// <summary>An up arrow on the button: a shaft and a "^" of two bars.</summary>
    private static void UpArrow(Image button)
    {
        var shaft = UiFactory.CreateImage("Shaft", button, Color.White, new Vector2(20f, 58f), 6f);
        shaft.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -12f), new Vector2(20f, 58f));
        shaft.RaycastTarget = false;
        var left = UiFactory.CreateImage("HeadLeft", button, Color.White, new Vector2(52f, 20f), 6f);
        left.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-15f, 14f), new Vector2(52f, 20f));
        left.RectTransform.Rotation = 45f;
        left.RaycastTarget = false;
        var right = UiFactory.CreateImage("HeadRight", button, Color.White, new Vector2(52f, 20f), 6f);
        right.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(15f, 14f), new Vector2(52f, 20f));
        right.RectTransform.Rotation = -45f;
        right.RaycastTarget = false;
    }
}
