/*
 * Writes a save file with one damaged value, starts a headless host on that folder and loads
 * through the real save service. Entry builds the JSON of one record and WriteFile wraps the
 * records in the store's envelope. The file is on disk before the host is made, so the damage is
 * met on the ordinary loading path. The assertions then compare three things: the game's values,
 * the single error line and the single copy of the file left in the folder.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Storage;
using ParcelYard.Systems;
using ParcelYard.Tests.Progression;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Systems;

/// <summary>
/// A save file written by hand (or by a faulty build) with one damaged value, booted over the real store: the value
/// is logged with its key, a copy of the file is kept, and nothing else is lost.
/// </summary>
public sealed class DamagedSaveValueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case and disposes it afterwards, so a case
    /// does not see the file another case wrote.
    /// </summary>
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The value goes in raw, so it must already be JSON: Entry("a", "int", "3") gives
    /// "a":{"type":"int","value":3}. Key and type are quoted but not escaped.
    /// </summary>
    private static string Entry(string key, string type, string value) => $"\"{key}\":{{\"type\":\"{type}\",\"value\":{value}}}";

    private void WriteFile(params string[] entries) =>
        File.WriteAllText(
            Path.Combine(folder.Path, KeyValueStore.DefaultFileName),
            "{\"format\":\"ParcelYard.KeyValueStore\",\"version\":1,\"entries\":{" + string.Join(',', entries) + "}}");

    /// <summary>
    /// The balances 250 and 7 differ from the 1 and 2 that the test sets before loading, so a
    /// restored balance cannot be mistaken for a kept one.
    /// </summary>
    private const string GoodMoney = "{\"Type\":\"Currency\",\"Current\":250,\"Max\":0}";
    private const string GoodDiamond = "{\"Type\":\"Currency\",\"Current\":7,\"Max\":0}";

    /// <summary>The record's entries (one of them damaged), the currency that is damaged.</summary>
    public static TheoryData<string, string, string, CurrencyType> DamagedCurrencies => new()
    {
        { "money's balance is text", "{\"Type\":\"Currency\",\"Current\":\"lots\",\"Max\":0}", GoodDiamond, CurrencyType.Money },
        { "money is a number, not a record", "5", GoodDiamond, CurrencyType.Money },
        { "money's ceiling is a list", "{\"Type\":\"Currency\",\"Current\":250,\"Max\":[1]}", GoodDiamond, CurrencyType.Money },
        { "diamonds' balance is true", GoodMoney, "{\"Type\":\"Currency\",\"Current\":true,\"Max\":0}", CurrencyType.Diamond },
    };

    [Theory]
    [MemberData(nameof(DamagedCurrencies))]
    public void A_damaged_currency_spoils_only_itself(string why, string money, string diamond, CurrencyType damaged)
    {
        _ = why;
        WriteFile(Entry("Currencies", "Dictionary<string, CurrencyDto>", "{\"Money\":" + money + ",\"Diamond\":" + diamond + "}"));
        using var host = new HeadlessHost(folder.Path);
        var currencies = new CurrencyService(new ReleaseLogger());
        // These starting balances show which currency the load left alone. They must be set before
        // LoadCurrencies runs, or they would overwrite what it restored.
        currencies.SetCurrency(CurrencyType.Money, 1, 0);
        currencies.SetCurrency(CurrencyType.Diamond, 2, 0);

        host.Run(() => new CurrencySaveLoadService(currencies, new LocalSaveService(), new ReleaseLogger()).LoadCurrencies());

        // The damaged one keeps what the game had; the other is restored.
        Assert.Equal(damaged == CurrencyType.Money ? 1f : 250f, currencies.GetCurrency(CurrencyType.Money)!.Current);
        // With money damaged the pair must be 1 and 7; with diamonds damaged it must be 250 and 2.
        Assert.Equal(damaged == CurrencyType.Diamond ? 2f : 7f, currencies.GetCurrency(CurrencyType.Diamond)!.Current);
        // One damaged currency must give exactly one error line, and that line names both the
        // store key and the currency in quotes.
        var error = Assert.Single(host.Log.Messages(LogLevel.Error));
        Assert.Contains("'Currencies'", error, StringComparison.Ordinal);
        Assert.Contains("'" + damaged + "'", error, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(folder.Path, "save.json.corrupt-*"));
    }

    /// <summary>What stands under a building's key in place of its record.</summary>
    public static TheoryData<string, string, string> DamagedBuildings => new()
    {
        { "null", "UpgradeableObjectState", "null" },
        { "a number", "int", "3" },
        { "a level that is text", "UpgradeableObjectState", "{\"CurrentLevel\":\"two\",\"IsUpgrading\":true}" },
    };

    [Theory]
    [MemberData(nameof(DamagedBuildings))]
    public void A_building_record_that_does_not_read_back_is_logged_and_the_building_starts_afresh(string why, string type, string value)
    {
        _ = why;
        const string Name = "Hall";
        // The building's key is a fixed prefix plus its name, here UpgradableObjectHall, and the
        // error line must quote that whole key.
        WriteFile(
            Entry("UpgradableObject" + Name, type, value),
            Entry("Currencies", "Dictionary<string, CurrencyDto>", "{\"Money\":" + GoodMoney + "}"));
        using var host = new HeadlessHost(folder.Path, BuildingWorld.Start);

        var building = host.Run(() =>
        {
            var save = new LocalSaveService();
            var log = new ReleaseLogger();
            var placed = UpgradePurchaseSaveTests.Place(host, Name, BuildingWorld.Levels(30f, 30f));
            placed.Init(save, new TimeService(save), log, new CurrencyService(log), new RecordingSounds());
            return placed;
        });

        // The case with a text level also says IsUpgrading is true. Expecting false here shows
        // that the record is dropped whole, not read field by field.
        Assert.Equal((1, false), (building.CurrentLevel.CurrentValue, building.IsUpgrading.CurrentValue));
        var error = Assert.Single(host.Log.Messages(LogLevel.Error));
        Assert.Contains("'UpgradableObject" + Name + "'", error, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(folder.Path, "save.json.corrupt-*"));
    }
}
