using System.Globalization;
using ParcelYard.Engine.Logging;

namespace ParcelYard.Tests.EndToEnd;

/// <summary>
/// Records the stick and the taps of two minutes of the bot's play (rounds of the road and what the balances buy) as
/// the desktop's joystick script and tap list, so the window tests replay the same bot in the real program with fixed
/// frames. The committed files must be what the bot records today; to write them afresh run
/// <c>PARCELYARD_WRITE_SCRIPTS=1 dotnet test tests/ParcelYard.Tests -c Release --filter BotScriptTests</c>.
/// </summary>
public sealed class BotScriptTests
{
    public const string ScriptFile = "tests/ParcelYard.Desktop.Tests/Scripts/bot.joystick";
    public const string TapsFile = "tests/ParcelYard.Desktop.Tests/Scripts/bot.taps";
    private const int TwoMinutes = 60 * 120;

    [Fact]
    public void The_committed_bot_script_and_taps_are_what_two_minutes_of_the_bot_record()
    {
        var (game, recorder) = JoystickScripts.BootRecording();
        using var run = game;
        game.Host.StepSeconds(2f);
        var bot = new YardBot(game, new YardDriver(game.Host));
        while (recorder.Frame < TwoMinutes)
        {
            bot.PlayRound();
        }

        Assert.Empty(game.Host.Log.Messages(LogLevel.Error));
        Assert.True(bot.UpgradesBought >= 1, bot.Describe());
        var state = string.Create(CultureInfo.InvariantCulture, $"money {game.Money}, {bot.Describe()}");
        var script = recorder.ScriptUnder(
            "Joystick for ParcelYard.Desktop --joystick-script, with the taps of bot.taps: from FRAME on, hold X Y (0 0 is released).",
            "Recorded by BotScriptTests from a headless bot of " + recorder.Frame.ToString(CultureInfo.InvariantCulture) + " fixed frames; do not edit by hand.",
            "At the end: " + state);
        JoystickScripts.AssertCommitted((ScriptFile, script), (TapsFile, recorder.Taps()));
    }
}
