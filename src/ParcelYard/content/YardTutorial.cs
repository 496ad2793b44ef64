using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.UI;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Tutorial;
using ParcelYard.UI;

namespace ParcelYard.Content;

/// <summary>
/// The tutorial's scene objects: the overlay (dim with its hole on the highlight, bubble, the hidden button over the
/// highlight, the page loader and controller), the virtual camera the pages swing to their objects, and the zones and
/// watchers that raise pages.
/// </summary>
public static class YardTutorial
{
    /// <summary>
    /// Ten above the popups' order, which keeps the overlay apart from them and leaves room for
    /// orders in between.
    /// </summary>
    public const int OverlaySortOrder = ScreenSortOrders.Popups + 10;

    /// <summary>The joystick's resting place, the intro's first highlight.</summary>
    public const string JoystickTargetName = "JoystickHome";

    /// <summary>Seconds the main camera takes to swing to a page's object and back.</summary>
    public const float CameraBlendSeconds = 0.6f;

    public const string SpeedButtonName = "SpeedPowerUpButton";

    public static readonly Vector2 JoystickTargetSize = new(260f, 260f);

    /// <summary>
    /// The dim is created with this darker colour; the controller is given LaterStepDim as its
    /// tutoBGColor.
    /// </summary>
    public static readonly Color FirstStepDim = new(0f, 0f, 0f, 0.6f);

    public static readonly Color LaterStepDim = new(0f, 0f, 0f, 0.45f);

    public static readonly Color BubbleColor = new(1f, 0.98f, 0.92f, 1f);

    public static readonly Color BubbleTextColor = new(0.13f, 0.15f, 0.2f, 1f);

    /// <summary>
    /// BuildBubble derives the body and text sizes from this, but the Next button's size and the
    /// footer height are fixed there, so a change of height needs those checked too.
    /// </summary>
    public static readonly Vector2 BubbleSize = new(620f, 230f);

    public const float TextSize = 34f;

    /// <summary>
    /// What the caller needs to start and drive the tutorial. The hidden button is not listed; it
    /// is reached through Controller.hiddenBtn.
    /// </summary>
    public sealed record Overlay(TutorialController Controller, TutorialLoader Loader, DimOverlay Dim, RectTransform Mask, TutorialPopup Popup, GameObject Camera);

    /// <summary>
    /// A still rect where the joystick rests, so the intro can point at it; the stick shows there while it is lit
    /// (<see cref="Connect"/> hands it the controller).
    /// </summary>
    public static RectTransform MarkJoystick(Joystick joystick)
    {
        var home = UiFactory.CreateRect(JoystickTargetName, joystick, JoystickTargetSize);
        home.AnchoredPosition = joystick.RestPosition;
        home.GameObject.AddComponent<JoystickHome>().joystick = joystick;
        return home;
    }

    /// <summary>The courier's box the bubble keeps clear of: the figure and a few carried boxes above it, in metres.</summary>
    public static readonly Vector3 CourierClearCentre = new(0f, 1.2f, 0f);

    public static readonly Vector3 CourierClearSize = new(1.3f, 2.4f, 1.3f);

    /// <summary>Lets the joystick's home show the stick while a page lights it, and keeps the bubble off the courier.</summary>
    public static void Connect(Overlay overlay, RectTransform joystickHome, Transform courier)
    {
        if (joystickHome.GetComponent<JoystickHome>() is { } home)
        {
            home.controller = overlay.Controller;
        }

        overlay.Popup.keepClearOf = courier;
        overlay.Popup.keepClearCentre = CourierClearCentre;
        overlay.Popup.keepClearSize = CourierClearSize;
    }

    /// <summary>Gives the header's speed boost button a name of its own, so a page can pass taps on to it.</summary>
    public static void NameSpeedButton(GameCanvas canvas)
    {
        // The pattern needs a GameHeaderView with a speed boost view that has a button under it.
        // If any of these is missing, nothing is renamed and no error is raised.
        if (canvas.gameHeaderView is GameHeaderView { speedPowerUpView: { } view } && view.GetComponentInChildren<Button>() is { } button)
        {
            button.GameObject.Name = SpeedButtonName;
        }
    }

    /// <summary>
    /// Makes the whole overlay in its resting state. The canvas root stays active because it
    /// carries the controller and the loader; only the parts that a page shows are switched off at
    /// the end.
    /// </summary>
    public static Overlay BuildOverlay(Camera mainCamera)
    {
        var canvas = UiFactory.CreateScreenCanvas("TutorialCanvas", OverlaySortOrder);

        var dim = UiFactory.CreateDimOverlay("TutorialDim", canvas, FirstStepDim);
        dim.RectTransform.Stretch();

        // The dim cuts its hole from this rect and the controller holds the same rect, so moving
        // or resizing the mask moves the hole with no second update. The 200 x 200 is only a
        // starting size.
        var mask = UiFactory.CreateRect("TutorialMask", canvas, new Vector2(200f, 200f));
        dim.CutoutSource = mask;
        dim.CutoutPadding = 0f;

        // Alpha 0 keeps the image unseen while it still gives the button a rect. The controller
        // gets both the button and its rect, so the 10 x 10 size is only a start.
        var hiddenImage = UiFactory.CreateImage("TutorialHiddenButton", canvas, new Color(1f, 1f, 1f, 0f), new Vector2(10f, 10f));
        var hidden = hiddenImage.GameObject.AddComponent<Button>();

        var popup = BuildBubble(canvas);

        var root = canvas.GameObject;
        var controller = root.AddComponent<TutorialController>();
        var loader = root.AddComponent<TutorialLoader>();
        controller.popup = popup;
        controller.hiddenBtn = hidden;
        controller.hiddenBtnRt = hiddenImage.RectTransform;
        controller.mask = mask;
        controller.bg = dim;
        // The blocker sits on a child object of its own so it can be switched on and off without
        // touching the canvas. It starts off, leaving the player free to move until a page holds
        // them.
        var hold = new GameObject("TutorialPlayerHold");
        hold.Transform.SetParent(root.Transform);
        controller.playerHold = hold.AddComponent<MoveBlocker>();
        hold.SetActive(false);
        controller.tutoBGColor = LaterStepDim;
        // The camera offset with its height dropped, leaving only the shift along the ground.
        controller.offsetVector = new Vector3(YardLayout.CameraOffset.X, 0f, YardLayout.CameraOffset.Z);
        // A shorter half-life settles sooner, so the mask (0.08) reaches its place ahead of the
        // bubble (0.12). Only the second mask size uses the oscillating mode, which makes the hole
        // wobble as it settles.
        controller.popupMoveSettings = new Springs { halfLife = 0.12f };
        controller.maskMoveSettings = new Springs { halfLife = 0.08f };
        controller.maskSize1Settings = new Springs { halfLife = 0.1f };
        controller.maskSize2Settings = new Springs { type = ParameterMode.OscillationByHalfLife, frequency = 3f, halfLife = 0.12f };
        controller.bgColorSettings = new Springs { halfLife = 0.15f };

        var camera = BuildCamera(mainCamera);
        controller.cameraToMove = camera;
        // Switched off only after the wiring is done; the controller keeps its references to them.
        dim.GameObject.SetActive(false);
        mask.GameObject.SetActive(false);
        hiddenImage.GameObject.SetActive(false);
        return new Overlay(controller, loader, dim, mask, popup, camera);
    }

    /// <summary>The zones at the first packing and delivering factories and the two hint watchers.</summary>
    public static SceneTutorials BuildTriggers(PlayerView player, CreationFactories creation, PackingFactories packing, DeliveringFactories delivering, WorldUpgradeablesProvider buildings)
    {
        var go = new GameObject("SceneTutorials");
        var scene = go.AddComponent<SceneTutorials>();

        // Carrying the first boxes always raises the creating page first, so this zone is only a backstop for it.
        scene.packingFactoryTutorial = Zone("PackingFactoryTutorial", go, packing, TutorialTexts.CARRYING_ORDER);
        scene.deliveringFactoryTutorial = Zone("DeliveringFactoryTutorial", go, delivering, TutorialTexts.DELIVERING_ORDER);

        // Watches the first building in the provider's list. YardUpgrades.Build adds the workshop
        // first, so reordering that list changes which building this hint is about. With an empty
        // list the setting is left unset.
        var upgrade = new GameObject("UpgradeTutorial");
        upgrade.Transform.SetParent(go.Transform);
        scene.upgradeTutorial = upgrade.AddComponent<UpgradeTutorial>();
        if (buildings.upgradeableObjects.Count > 0)
        {
            scene.upgradeTutorial.settingToCheck = buildings.upgradeableObjects[0].upgradeSetting;
        }

        var trash = new GameObject("TrashBinTutorial");
        trash.Transform.SetParent(go.Transform);
        var watcher = trash.AddComponent<TrashBinTutorial>();
        // The inventory is read from the player here, so it must already be assigned when
        // BuildTriggers runs.
        watcher.playerInventory = player.playerInventory;
        watcher.creationFactories = creation;
        watcher.packingFactories = packing;
        watcher.deliveringFactories = delivering;
        scene.trashBinTutorial = watcher;
        return scene;
    }

    /// <summary>
    /// Makes a page trigger for factory 0 of a group. It has no collider of its own: it borrows the
    /// relay of the factory's taker zone. If the group is empty or its first slot is null, the zone
    /// keeps only its text and tag.
    /// </summary>
    private static PackingFactoryTutorial Zone(string name, GameObject parent, AFactories group, string page)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        var zone = go.AddComponent<PackingFactoryTutorial>();
        zone.tutorialTextToPass = page;
        zone.playerTag = YardTags.Player;
        if (group.factories.Length > 0 && group.factories[0] is { } factory)
        {
            zone.orderFactory = factory;
            // The relay is found by object name, so renaming "TakerZone" leaves triggerObserver
            // unset without an error. Inactive children are searched too, and the first match
            // wins.
            foreach (var observer in factory.GetComponentsInChildren<TriggerObserver>(includeInactive: true))
            {
                if (observer.GameObject.Name == "TakerZone")
                {
                    zone.triggerObserver = observer;
                    break;
                }
            }
        }

        return zone;
    }

    /// <summary>
    /// Builds the bubble: a text body hung from the top edge, a Next button on the bottom edge and
    /// a close button in the top right corner.
    /// </summary>
    private static TutorialPopup BuildBubble(Canvas canvas)
    {
        var body = UiFactory.CreateImage("TutorialPopup", canvas, BubbleColor, BubbleSize, 28f);
        // The bubble itself takes pointer hits, while the text and the caption are set not to, so
        // a tap on the word "Next" is left to the button beneath it.
        body.RaycastTarget = true;
        var popup = body.GameObject.AddComponent<TutorialPopup>();

        // With a 620 x 230 bubble the body is 580 x 140. Hung 10 below the top it ends 80 above
        // the bottom edge, just where the Next button ends (16 + 64).
        var content = UiFactory.CreateRect("TutorialBody", body, new Vector2(BubbleSize.X - 40f, BubbleSize.Y - 90f));
        content.AnchorMin = new Vector2(0.5f, 1f);
        content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = new Vector2(0f, -10f);
        var text = UiFactory.CreateLabel("TutorialText", content, string.Empty, TextSize);
        text.Color = BubbleTextColor;
        text.RectTransform.AnchorMin = new Vector2(0.5f, 0.5f);
        text.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        text.RectTransform.SizeDelta = new Vector2(BubbleSize.X - 60f, 80f);
        text.RaycastTarget = false;

        var nextImage = UiFactory.CreateImage("TutorialNext", body, YardPalette.UpgradeButton, new Vector2(180f, 64f), 20f);
        nextImage.RectTransform.AnchorMin = new Vector2(0.5f, 0f);
        nextImage.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        nextImage.RectTransform.Pivot = new Vector2(0.5f, 0f);
        nextImage.RectTransform.AnchoredPosition = new Vector2(0f, 16f);
        var caption = UiFactory.CreateLabel("Caption", nextImage, "Next", 32f);
        caption.RectTransform.Stretch();
        caption.Color = Color.White;
        caption.RaycastTarget = false;
        var next = nextImage.GameObject.AddComponent<AnimatedButton>();

        var close = UiFactory.CreateButton("TutorialClose", body, new Vector2(52f, 52f), YardPalette.HeaderPanel, "x", 30f);
        var closeRect = close.GameObject.GetComponent<RectTransform>()!;
        closeRect.AnchorMin = new Vector2(1f, 1f);
        closeRect.AnchorMax = new Vector2(1f, 1f);
        closeRect.AnchoredPosition = new Vector2(-10f, -10f);
        // Hidden at first, but still reachable through popup.closeBtn.
        close.GameObject.SetActive(false);

        popup.nextBtn = next;
        popup.closeBtn = close;
        popup.contentText = text;
        popup.bg = content;
        // Matches the 10 unit gap above the body set earlier; keep the two equal.
        popup.BodyPadding = 10f;
        popup.FooterHeight = 100f;
        return popup;
    }

    /// <summary>Looks at a page's object the way the follow camera looks at the player; off until a step swings it.</summary>
    private static GameObject BuildCamera(Camera mainCamera)
    {
        // Starts at the follow view of the player's spawn point, using the same offset and pitch
        // from YardLayout. It is a root object, not a child of the canvas.
        var go = new GameObject("TutorialCamera");
        go.Transform.Position = YardLayout.PlayerSpawn + YardLayout.CameraOffset;
        go.Transform.Rotation = MathUtil.Euler(YardLayout.CameraPitch, 0f, 0f);
        go.AddComponent<VirtualCamera>();
        _ = mainCamera;
        go.SetActive(false);
        return go;
    }
}
