using System.Globalization;
using System.Text.RegularExpressions;
using ParcelYard.Content;
using ParcelYard.Engine.Storage;
using ParcelYard.Progression;
using ParcelYard.Systems;

namespace ParcelYard.Desktop.Tests;

/// <summary>
/// Two minutes of the headless bot's play (Scripts/bot.joystick and Scripts/bot.taps, recorded by the game tests)
/// replayed in the real program with the same fixed frames: the road worked and the first upgrade bought by taps.
/// </summary>
public sealed partial class BotRunFixture : ProgramRunFixture
{
    public static readonly string Script = Path.Combine(AppContext.BaseDirectory, "Scripts", "bot.joystick");
    public static readonly string TapsFile = Path.Combine(AppContext.BaseDirectory, "Scripts", "bot.taps");

    public BotRunFixture()
        : base("bot", Options())
    {
    }

    /// <summary>The money the bot held at the end of its recording, from the script's header.</summary>
    public static float RecordedMoney() => float.Parse(Header(MoneyLine()), CultureInfo.InvariantCulture);

    private static string[] Options()
    {
        var options = new List<string> { "--frames", Header(FramesLine()), "--fixed-step", "--joystick-script", Script };
        foreach (var tap in File.ReadAllLines(TapsFile))
        {
            if (tap.Length > 0)
            {
                options.Add("--tap");
                options.Add(tap);
            }
        }

        return options.ToArray();
    }

    private static string Header(Regex line)
    {
        var match = line.Match(File.ReadAllText(Script));
        Assert.True(match.Success, Script + " lacks the header line " + line);
        return match.Groups[1].Value;
    }

    [GeneratedRegex(@"headless bot of (\d+) fixed frames")]
    private static partial Regex FramesLine();

    [GeneratedRegex(@"At the end: money ([0-9.]+),")]
    private static partial Regex MoneyLine();
}

public sealed class BotWindowTests : IClassFixture<BotRunFixture>
{
    private readonly BotRunFixture run;

    public BotWindowTests(BotRunFixture run)
    {
        this.run = run;
    }

    [Fact]
    public void Two_minutes_of_the_bot_run_clean_and_leave_the_balance_and_the_upgrade_the_bot_left_headless()
    {
        run.Run.AssertClean();
        var store = new KeyValueStore(run.SaveFolder, _ => { });
        var balances = store.Load(SaveLoadKeys.CURRENCY_KEY, new Dictionary<string, CurrencyDto>());
        Assert.Equal(BotRunFixture.RecordedMoney(), balances[nameof(CurrencyType.Money)].Current);

        // The workshop's upgrade, bought by taps on its pad's button and the popup, has run to its end.
        var workshop = store.Load(SaveLoadKeys.Upgradable(YardUpgrades.WorkshopName), new UpgradeableObjectState());
        Assert.Equal(2, workshop.CurrentLevel);
        Assert.False(workshop.IsUpgrading);
    }
}
