using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Utility;

namespace SaveKiller;

/// <summary>
/// The game's own upgrade payment over the real save store: starts with <see cref="StartMoney"/> and buys the first
/// upgrade of one new building after another ("Hall1", "Hall2", ...), each for <see cref="Price"/> money and an hour
/// long, so that every saved running upgrade should have its price missing from the saved money.
/// </summary>
internal static class Purchases
{
    public const float StartMoney = 1_000_000f;
    public const float Price = 10f;

    public static int Run(string folder)
    {
        using var host = new HeadlessHost(folder);
        return host.Run(() =>
        {
            var save = new LocalSaveService();
            var log = new ReleaseLogger();
            var currencies = new CurrencyService(log);
            var persistence = new CurrencySaveLoadService(currencies, save, log);
            var time = new TimeService(save);
            var sound = new Silence();
            var upgrades = new UpgradeService(currencies, log, persistence, save);
            currencies.SetCurrency(CurrencyType.Money, StartMoney, 0);
            for (var n = 1; ; n++)
            {
                var building = Make(host.Engine, "Hall" + n);
                building.Init(save, time, log, currencies, sound);
                if (!upgrades.TryUpgrade(building))
                {
                    Console.Error.WriteLine("purchase " + n + " was refused");
                    return 1;
                }

                Console.Out.WriteLine(n);
                Console.Out.Flush();
            }
        });
    }

    private static UpgradeableObject Make(GameEngine engine, string name)
    {
        engine.BeginBuild();
        try
        {
            var building = new GameObject(name).AddComponent<UpgradeableObject>();
            building.upgradeSetting = new UpgradeSetting
            {
                upgradableObjectName = name,
                upgradeLevels =
                {
                    new UpgradeLevel { Level = 1, Duration = 3600f, Prices = [new UpgradePrice { Cost = Price, CostCurrency = CurrencyType.Money }] },
                    new UpgradeLevel { Level = 2, Duration = 3600f },
                },
            };
            return building;
        }
        finally
        {
            engine.EndBuild();
        }
    }

    private sealed class Silence : ISoundService
    {
        public void PlaySound(SoundType soundType)
        {
        }

        public Task Warmup() => Task.CompletedTask;

        public void Dispose()
        {
        }
    }
}
