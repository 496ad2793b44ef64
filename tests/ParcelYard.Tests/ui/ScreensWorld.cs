using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.UI;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Tests.Progression;
using ParcelYard.UI;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.Tests.UI;

/// <summary>Counts the saves of balances.</summary>
public sealed class FakeCurrencySave : ICurrencySave
{
    public int Saves { get; private set; }

    public void SaveCurrency(CurrencyType currencyType) => Saves++;

    public void SaveCurrencies() => Saves++;
}

/// <summary>Gold earned while away, as the test sets it.</summary>
public sealed class FakeGold : IGoldGenerationService
{
    private readonly ReactiveProperty<float> perInterval = new(0f);

    public float Generated { get; set; }

    public void BeginGoldGeneration()
    {
    }

    public void CalculateGoldGeneratedSinceLastAccess()
    {
    }

    public float GetTotalGoldPerInterval() => perInterval.Value;

    public ReadOnlyReactiveProperty<float> GetTotalGoldPerIntervalAsObservable() => perInterval;

    public float GetGeneratedGoldSinceLastAccess() => Generated;
}

/// <summary>
/// The game canvas as the yard builds it, on a small road world with real power-ups and currencies, constructed and
/// (unless asked not to) registered; taps go through the event system at the canvas's own buttons.
/// </summary>
public sealed class ScreensWorld : IDisposable
{
    /// <param name="register">Register the views at once (as the start-up's <c>InitViews</c> does).</param>
    /// <param name="before">Runs before the registration, e.g. to place buildings the upgrade popup listens to.</param>
    public ScreensWorld(bool register = true, Action<ScreensWorld>? before = null)
    {
        World = new RoadWorld();
        PowerUps = World.Run(() => new PowerUpProvider(World.Hub, World.Logger, World.AppState));
        Clickables = new WorldClickableService(Logger);
        Upgrades = new UpgradeService(World.Currency, Logger, CurrencySaves);
        Time = new TimeService(Save);
        Canvas = World.Build(() => YardRoad.BuildGameCanvas());
        Construct(Canvas, World, PowerUps, Gold, Logger, Clickables, Upgrades);
        before?.Invoke(this);
        if (register)
        {
            RoadWorld.Done(World.Run(() => Canvas.InitViews()));
        }
    }

    public WorldClickableService Clickables { get; }

    public UpgradeService Upgrades { get; }

    public FakeCurrencySave CurrencySaves { get; } = new();

    internal InMemorySaveService Save { get; } = new();

    public ITimeService Time { get; }

    public UpgradePopupView UpgradePopup => Group.upgradePopupView!;

    /// <summary>
    /// A building named <paramref name="name"/> whose level i costs <paramref name="costs"/>[i] (money, then diamonds,
    /// then energy); one more level than lists, so the last is the top. Initialised and registered as clickable.
    /// </summary>
    public UpgradeableObject Building(string name, params float[][] costs) => World.Run(() =>
    {
        var engine = World.Engine;
        engine.BeginBuild();
        UpgradeableObject building;
        try
        {
            var go = new GameObject(name);
            building = go.AddComponent<UpgradeableObject>();
            var levels = new List<UpgradeLevel>();
            for (var i = 0; i <= costs.Length; i++)
            {
                var prices = new List<UpgradePrice>();
                if (i < costs.Length)
                {
                    for (var p = 0; p < costs[i].Length; p++)
                    {
                        prices.Add(new UpgradePrice { Cost = costs[i][p], CostCurrency = (CurrencyType)(p + 1) });
                    }
                }

                levels.Add(new UpgradeLevel { Level = i + 1, Duration = 10f, Prices = prices });
            }

            building.upgradeSetting = new UpgradeSetting { upgradableObjectName = name, upgradeLevels = levels };
        }
        finally
        {
            engine.EndBuild();
        }

        building.Init(Save, Time, Logger, World.Currency, World.Sound);
        Clickables.RegisterClickable(building);
        return building;
    });

    public RoadWorld World { get; }

    public PowerUpProvider PowerUps { get; }

    public FakeGold Gold { get; } = new();

    /// <summary>What the popups write through the game's logger.</summary>
    public RecordingLogger Logger { get; } = new();

    public GameCanvas Canvas { get; }

    public GamePopupView Group => Canvas.popupView!;

    public GameHeaderView Header => Canvas.gameHeaderView!;

    public PowerUpPopUpView SpeedPopup => Group.speedPopupView!;

    public PowerUpPopUpView CapacityPopup => Group.capacityPopupView!;

    public OutOfResourcePopupView OutOfResources => Group.outOfResourcePopupView!;

    public OfflineEarningsPopupView Offline => Group.offlineEarningsPopupView!;

    public float Diamonds => World.Diamonds;

    /// <summary>The canvas's injection, with the collaborators it takes from the game scope.</summary>
    public static void Construct(
        GameCanvas canvas,
        RoadWorld world,
        IPowerUpProvider powerUps,
        IGoldGenerationService gold,
        IDebugLogger? logger = null,
        IWorldClickableService? clickables = null,
        IUpgradeService? upgrades = null)
    {
        var log = logger ?? world.Logger;
        clickables ??= new WorldClickableService(log);
        upgrades ??= new UpgradeService(world.Currency, log, new FakeCurrencySave());

        // The state machine is accepted and not used by the header.
        world.Run(() => canvas.Construct(world.Currency, null!, new LevelService(), new GoalService(new LevelsHub(), log, world.Currency), gold, log, world.Sound, powerUps, clickables, upgrades));
    }

    public void Run(Action action) => World.Run(action);

    public T Run<T>(Func<T> func) => World.Run(func);

    public void Seconds(float seconds) => World.Seconds(seconds);

    public void Step(int frames = 1) => World.Host.Step(frames);

    /// <summary>Taps the centre of a button through the event system, as a pointer would.</summary>
    public void Tap(Component target) => World.Host.Tap(ScreenTaps.WindowCentre(World.Host, target));

    /// <summary>Taps a window pixel.</summary>
    public void TapAt(Vector2 pixel) => World.Host.Tap(pixel);

    public bool Visible(Component popup) => World.Run(() => popup.GameObject.ActiveInHierarchy);

    public float Alpha(CanvasGroup? group) => World.Run(() => group!.Alpha);

    public bool DimUp => World.Run(() => Group.IsBackgroundShown);

    public void AddDiamonds(float amount) => Run(() => World.Currency.AddCurrency(CurrencyType.Diamond, amount));

    public void Dispose()
    {
        PowerUps.Dispose();
        World.Dispose();
    }
}

/// <summary>Where a UI element sits on the window, for taps that go through the event system.</summary>
public static class ScreenTaps
{
    public static Vector2 WindowCentre(ParcelYard.Engine.Hosting.HeadlessHost host, Component target) => host.Run(() =>
    {
        var rt = target.GetComponent<RectTransform>()!;
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetCanvasCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        var screen = host.Engine.UI.MappingOf(rt.Canvas!).ToScreen(centre);
        return new Vector2(screen.X, host.Engine.ScreenHeight - screen.Y);
    });

    /// <summary>
    /// A whole window pixel of the element that lies on the window: its centre, moved inside the window's edge when the
    /// element sticks out of it (a world button near the top of the screen).
    /// </summary>
    public static Vector2 VisiblePixel(ParcelYard.Engine.Hosting.HeadlessHost host, Component target) => host.Run(() =>
    {
        var rt = target.GetComponent<RectTransform>()!;
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetCanvasCorners(corners);
        var mapping = host.Engine.UI.MappingOf(rt.Canvas!);
        var height = host.Engine.ScreenHeight;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var screen = mapping.ToScreen(corner);
            var window = new Vector2(screen.X, height - screen.Y);
            min = Vector2.Min(min, window);
            max = Vector2.Max(max, window);
        }

        var centre = (min + max) * 0.5f;
        var x = Math.Clamp(centre.X, Math.Max(min.X + 2f, 4f), Math.Min(max.X - 2f, host.Engine.ScreenWidth - 4f));
        var y = Math.Clamp(centre.Y, Math.Max(min.Y + 2f, 4f), Math.Min(max.Y - 2f, height - 4f));
        return new Vector2(MathF.Round(x), MathF.Round(y));
    });

    /// <summary>A window pixel near the top right corner: on the dim, off every popup and header button.</summary>
    public static Vector2 OffThePopups(ParcelYard.Engine.Hosting.HeadlessHost host) =>
        new(host.Engine.ScreenWidth * 0.92f, host.Engine.ScreenHeight * 0.5f);
}
