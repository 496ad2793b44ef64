using System.Diagnostics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Storage;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.Tests.Progression;

/// <summary>A purchase over the real save store reaches the file whole: the money paid and the upgrade it bought.</summary>
public sealed class UpgradePurchaseSaveTests
{
    private const string Name = "Hall";

    /// <summary>
    /// Every write keeps the file it replaces as the backup, so after one purchase the backup must be the file from
    /// before it: a file between two writes (the upgrade running, the money not yet paid) would show there.
    /// </summary>
    [Fact]
    public void A_purchase_is_one_write_so_no_file_ever_holds_half_of_it()
    {
        using var folder = new SaveFolder();
        using var before = new SaveFolder();
        using (var host = new HeadlessHost(folder.Path, BuildingWorld.Start))
        {
            host.Run(() =>
            {
                var save = new LocalSaveService();
                var log = new ReleaseLogger();
                var currencies = new CurrencyService(log);
                var persistence = new CurrencySaveLoadService(currencies, save, log);
                currencies.SetCurrency(CurrencyType.Money, 100, 0);
                persistence.SaveCurrencies();

                var levels = BuildingWorld.Levels(30f, 30f);
                levels[0].Prices = UpgradeableObjectTests.ParsePrices("40 Money");
                var building = Place(host, Name, levels);
                building.Init(save, new TimeService(save), log, currencies, new RecordingSounds());

                Assert.True(new UpgradeService(currencies, log, persistence, save).TryUpgrade(building));
            });
            Assert.Empty(host.Log.Messages(ParcelYard.Engine.Logging.LogLevel.Error));

            // Before the close, which saves the building again.
            File.Copy(Path.Combine(folder.Path, KeyValueStore.DefaultFileName + ".bak"), Path.Combine(before.Path, KeyValueStore.DefaultFileName));
        }

        Assert.Equal((60f, true), Read(folder.Path));
        Assert.Equal((100f, false), Read(before.Path));
    }

    /// <summary>The same in the running game, through the payment service its scope builds.</summary>
    [Fact]
    public void In_the_game_a_purchase_is_one_write()
    {
        using var folder = new SaveFolder();
        using var before = new SaveFolder();
        using var game = new GameBoot(folder.Path, tutorialFinished: true);
        game.RunToGameLoop();
        var building = game.Find<UpgradeableObject>();
        var key = SaveLoadKeys.Upgradable(building.UpgradableObjectName);

        game.Host.Run(() =>
        {
            game.Currencies.SetCurrency(CurrencyType.Money, 100_000, 0);
            Assert.True(game.ResolveInGame<IUpgradeService>().TryUpgrade(building));
            File.Copy(Path.Combine(folder.Path, KeyValueStore.DefaultFileName + ".bak"), Path.Combine(before.Path, KeyValueStore.DefaultFileName));
        });

        var now = new KeyValueStore(folder.Path, _ => { });
        Assert.True(now.Load<UpgradeableObjectState?>(key, null)!.IsUpgrading);
        Assert.True(Money(now) < 100_000);
        Assert.False(new KeyValueStore(before.Path, _ => { }).Load<UpgradeableObjectState?>(key, null)?.IsUpgrading ?? false);
    }

    /// <summary>
    /// The game's payment in a child process, buying one upgrade after another, killed (SIGKILL) a few milliseconds
    /// after a purchase: what a relaunch reads holds every purchase that returned, and each saved running upgrade has
    /// its price missing from the saved money, never the upgrade without the payment.
    /// </summary>
    [Fact]
    public async Task A_process_killed_right_after_a_purchase_relaunches_with_the_payment_and_the_upgrade_together()
    {
        var tool = ToolPath();
        var random = new Random(4242);
        for (var round = 0; round < 12; round++)
        {
            using var folder = new SaveFolder();
            using var child = Process.Start(new ProcessStartInfo("dotnet")
            {
                ArgumentList = { tool, "purchase", folder.Path },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            var errors = new List<string>();
            child.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    lock (errors) errors.Add(line);
                }
            };
            child.BeginErrorReadLine();

            var first = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(first is not null, "the purchase loop ended: " + string.Join('\n', errors));
            var bought = int.Parse(first, System.Globalization.CultureInfo.InvariantCulture);
            Thread.Sleep(random.Next(0, 25));
            child.Kill();
            Assert.True(child.WaitForExit(10_000), "the killed process did not end");
            while (await child.StandardOutput.ReadLineAsync() is { } line)
            {
                bought = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }

            var store = new KeyValueStore(folder.Path, message => { lock (errors) errors.Add(message); });
            var running = 0;
            foreach (var key in store.Keys)
            {
                if (key.StartsWith(SaveLoadKeys.UPGRADABLE_OBJECT_KEY, StringComparison.Ordinal)
                    && store.Load<UpgradeableObjectState?>(key, null) is { IsUpgrading: true })
                {
                    running++;
                }
            }

            var money = Money(store) ?? 1_000_000f;
            Assert.True(running >= bought, $"round {round}: {bought} purchases returned, but the file holds {running} running upgrades");
            Assert.True(
                money == 1_000_000f - (10f * running),
                $"round {round}: {running} running upgrades on file beside {money} money; paid for {(1_000_000f - money) / 10f}");
            Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
            lock (errors) Assert.Empty(errors);
        }
    }

    /// <summary>A building named <paramref name="name"/> on the host's engine, not yet initialised.</summary>
    internal static UpgradeableObject Place(HeadlessHost host, string name, List<UpgradeLevel> levels)
    {
        host.Engine.BeginBuild();
        try
        {
            var building = new ParcelYard.Engine.GameObject(name).AddComponent<UpgradeableObject>();
            building.upgradeSetting = new UpgradeSetting { upgradableObjectName = name, upgradeLevels = levels };
            return building;
        }
        finally
        {
            host.Engine.EndBuild();
        }
    }

    /// <summary>A building whose start writes its record and then fails: the payment still reaches the file with it.</summary>
    [Fact]
    public void A_start_that_throws_after_writing_its_record_still_writes_the_payment_with_it()
    {
        using var folder = new SaveFolder();
        using (var host = new HeadlessHost(folder.Path, BuildingWorld.Start))
        {
            host.Run(() =>
            {
                var save = new LocalSaveService();
                var log = new ReleaseLogger();
                var currencies = new CurrencyService(log);
                var persistence = new CurrencySaveLoadService(currencies, save, log);
                currencies.SetCurrency(CurrencyType.Money, 100, 0);
                persistence.SaveCurrencies();

                var building = new FailingStart(save);
                Assert.Throws<InvalidOperationException>(() => new UpgradeService(currencies, log, persistence, save).TryUpgrade(building));
            });
        }

        var store = new KeyValueStore(folder.Path, _ => { });
        Assert.True(store.Load(FailingStart.RecordKey, false));
        Assert.Equal(60f, Money(store));
    }

    /// <summary>The saved money and whether the building's upgrade is saved as running, as a relaunch reads them.</summary>
    private static (float Money, bool Running) Read(string folder)
    {
        var store = new KeyValueStore(folder, _ => { });
        var record = store.Load<UpgradeableObjectState?>(SaveLoadKeys.Upgradable(Name), null);
        return (Money(store) ?? -1f, record?.IsUpgrading ?? false);
    }

    private static float? Money(KeyValueStore store) =>
        store.Load<Dictionary<string, CurrencyDto>?>(SaveLoadKeys.CURRENCY_KEY, null) is { } balances ? balances["Money"].Current : null;

    /// <summary>The save-loop program, built beside this test project in the same configuration.</summary>
    private static string ToolPath()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        var tests = output.Parent.Parent!.Parent!.Parent!.FullName;
        var tool = Path.Combine(tests, "tools", "SaveKiller", "bin", configuration, framework, "SaveKiller.dll");
        Assert.True(File.Exists(tool), "build the solution first: " + tool + " is missing");
        return tool;
    }

    /// <summary>Costs 40 money; its start saves a running record, then throws.</summary>
    private sealed class FailingStart(ISaveService save) : IUpgradeable
    {
        public const string RecordKey = "FailingStartRunning";

        public ReadOnlyReactiveProperty<int> CurrentLevel { get; } = new ReactiveProperty<int>(0);

        public List<Action> OnUpgradeStarted { get; set; } = new();

        public List<Action> OnUpgradeFinished { get; set; } = new();

        public bool IsMaxUpgrade => false;

        public bool CanUpgrade() => true;

        public void StartUpgrade(Action? onComplete)
        {
            save.Save(RecordKey, true);
            throw new InvalidOperationException("the start failed after its record");
        }

        public UpgradeLevel GetUpgrade(int level) => throw new NotSupportedException();

        public UpgradeSetting GetCurrentUpgradeableSetting() => new();

        public List<UpgradePrice>? GetUpgradeCosts() => UpgradeableObjectTests.ParsePrices("40 Money");
    }
}
