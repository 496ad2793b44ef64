using System.Globalization;

namespace ParcelYard.Tests.EndToEnd;

/// <summary>
/// Records the joystick of a headless drive into a busy yard as the desktop's joystick script, so the window tests
/// can replay it with fixed frames and look at the yard mid-game. The committed script must be what this drive
/// records today; to write it afresh run
/// <c>PARCELYARD_WRITE_SCRIPTS=1 dotnet test tests/ParcelYard.Tests -c Release --filter MidGameScriptTests</c>.
/// </summary>
public sealed class MidGameScriptTests
{
    public const string ScriptFile = "tests/ParcelYard.Desktop.Tests/Scripts/midgame.joystick";

    [Fact]
    public void The_committed_mid_game_script_is_what_the_drive_into_a_busy_yard_records()
    {
        var (game, recorder) = JoystickScripts.BootRecording();
        using var run = game;
        var drive = new YardDriver(game.Host);

        DriveToMidGame(drive);
        // The state note goes in the file, so it is written the same in every culture.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var state = drive.Describe();
        CultureInfo.CurrentCulture = culture;
        var text = recorder.Script(
            "Recorded by MidGameScriptTests from a headless drive of " + recorder.Frame.ToString(CultureInfo.InvariantCulture) + " fixed frames; do not edit by hand.",
            "At the end: " + state);
        JoystickScripts.AssertCommitted(ScriptFile, text);
    }

    /// <summary>
    /// One box delivered and its bill left on the pile, the next one on the truck, the last two of the four packed on
    /// the giver table and in the press, and the creation table full again.
    /// </summary>
    private static void DriveToMidGame(YardDriver drive)
    {
        drive.FillUpAtCreation();
        drive.DropAtPacking();
        drive.PickUpPacked(1);
        drive.DropAtDelivering();
        drive.WaitForTheBill(1);
        drive.PickUpPacked(1);
        drive.DropAtDelivering();
        drive.WaitUntil(
            () => drive.IsPressing() && drive.DeliveringFactory.IsDelivering && drive.PackingFactory.ActiveOrders.Count > 0
                && drive.CreationFactory.ActiveOrders.Count > 0 && drive.Pile.ReadyMoney.Count > 0,
            60 * 30,
            "every stage of the road busy at once");
    }
}
