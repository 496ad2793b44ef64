using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;
using ParcelYard.Progression;
using ParcelYard.Systems;


namespace ParcelYard.Tests.Progression;

/// <summary>
/// Buildings on a headless engine with a save store in memory and the host's fake clock; a "relaunch" makes a new
/// building of the same name over the same store, as a restart of the game does.
/// </summary>
public sealed class BuildingWorld : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public BuildingWorld()
    {
        Host = new HeadlessHost(clockStart: Start);
        Currency = new CurrencyService(new RecordingLogger());
        Time = new TimeService(Save);
    }

    public HeadlessHost Host { get; }

    internal InMemorySaveService Save { get; } = new();

    public RecordingLogger Logger { get; } = new();

    public RecordingSounds Sound { get; } = new();

    public CurrencyService Currency { get; }

    public ITimeService Time { get; }

    public float Balance(CurrencyType type) => Currency.GetCurrency(type)?.Current ?? 0f;

    /// <summary>Level entries with these durations (seconds), each free, each with its own model template.</summary>
    public static List<UpgradeLevel> Levels(params float[] durations)
    {
        var levels = new List<UpgradeLevel>();
        for (var i = 0; i < durations.Length; i++)
        {
            var level = i + 1;
            levels.Add(new UpgradeLevel
            {
                Level = level,
                Duration = durations[i],
                Prices = new List<UpgradePrice>(),
                UpgradePrefab = Model("Level" + level),
            });
        }

        return levels;
    }

    /// <summary>A model template: one box named after it.</summary>
    public static Prefab Model(string name) => new(name, () =>
    {
        var go = new GameObject(name);
        var shape = new GameObject("Shape");
        shape.Transform.SetParent(go.Transform, worldPositionStays: false);
        shape.AddComponent<MeshRenderer>();
        return go;
    });

    /// <summary>A building named <paramref name="name"/> with an authored model, not yet initialised.</summary>
    public UpgradeableObject Make(string name, List<UpgradeLevel> levels, Vector3? at = null) => Host.Run(() =>
    {
        var engine = Host.Engine;
        engine.BeginBuild();
        try
        {
            var go = new GameObject(name);
            go.Transform.Position = at ?? Vector3.Zero;
            var building = go.AddComponent<UpgradeableObject>();
            building.upgradeSetting = new UpgradeSetting { upgradableObjectName = name, upgradeLevels = levels };
            var model = new GameObject("Authored");
            model.Transform.SetParent(go.Transform, worldPositionStays: false);
            model.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            building.upgradableObjectView = model;
            return building;
        }
        finally
        {
            engine.EndBuild();
        }
    });

    public void Init(UpgradeableObject building) => Host.Run(() => building.Init(Save, Time, Logger, Currency, Sound));

    /// <summary>Made and initialised.</summary>
    public UpgradeableObject Place(string name, List<UpgradeLevel> levels, Vector3? at = null)
    {
        var building = Make(name, levels, at);
        Init(building);
        return building;
    }

    /// <summary>A saved record, as an earlier run left it.</summary>
    public void Saved(string name, int level, bool upgrading = false, DateTimeOffset? startedAt = null, float remaining = 0f) =>
        Save.Save(SaveLoadKeys.Upgradable(name), new UpgradeableObjectState
        {
            CurrentLevel = level,
            IsUpgrading = upgrading,
            UpgradeStartTime = (startedAt ?? Start).UtcDateTime,
            RemainingTime = remaining,
        });

    public UpgradeableObjectState Record(string name) => Save.Get<UpgradeableObjectState>(SaveLoadKeys.Upgradable(name));

    /// <summary>The game closes: the building is destroyed (saving), and the clock moves on before the next launch.</summary>
    public void Close(UpgradeableObject building, TimeSpan away)
    {
        Host.Run(() => GameObject.Destroy(building.GameObject));
        Host.Step();
        Host.Clock.Set(Host.Clock.GetUtcNow() + away);
    }

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    public string ModelName(UpgradeableObject building) => Host.Run(() => building.upgradableObjectView?.Name ?? "none");

    public void Dispose() => Host.Dispose();
}
