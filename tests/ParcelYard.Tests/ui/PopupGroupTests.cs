/*
 * Drives the popup group through calls and screen taps, and checks what is visible, how opaque the
 * dim is and who receives input. Each test acts through the shared ScreensWorld, advances time
 * with Step or Seconds so that fades can progress, then reads the state with Visible, DimUp and
 * Alpha. The waits matter: short ones land inside a fade, where taps and reopening behave
 * differently, and long ones let it finish.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.UI;
using ParcelYard.Framework;
using ParcelYard.UI;

namespace ParcelYard.Tests.UI;

/// <summary>The game's popup group: which popup each type opens, the shared dim, taps on it, and quick reopening.</summary>
public sealed class PopupGroupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no popup, balance or sound
    /// count carries over.
    /// </summary>
    private readonly ScreensWorld screens = new();

    public void Dispose() => screens.Dispose();

    /// <summary>
    /// The popup expected for a type. Nothing means that no popup opens, though the dim still
    /// rises.
    /// </summary>
    public enum Opened
    {
        Nothing,
        OfflineEarnings,
        OutOfResources,
    }

    /// <summary>
    /// Two types lead to the same out of resources warning. None, BuildingInfo and the undefined
    /// value 99 raise the dim alone.
    /// </summary>
    public static TheoryData<PopupType, Opened> Types => new()
    {
        { PopupType.None, Opened.Nothing },
        { PopupType.OfflineEarnings, Opened.OfflineEarnings },
        { PopupType.BuildingInfo, Opened.Nothing },
        { PopupType.WinScreenPopup, Opened.OutOfResources },
        { PopupType.OutOfResourcesPopup, Opened.OutOfResources },
        { (PopupType)99, Opened.Nothing },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void ShowPopUp_raises_the_dim_and_opens_the_popup_of_its_type(PopupType type, Opened expected)
    {
        screens.Run(() => screens.Canvas.ShowPopUp(type));
        Assert.True(screens.DimUp);
        // Read before any frame has passed: the dim is up but does not take clicks until its
        // fade-in is over, as the check after one second shows.
        Assert.False(screens.Run(() => screens.Group.backgroundImageButton!.Interactable));
        screens.Seconds(1f);

        Assert.Equal(1f, screens.Alpha(screens.Group.canvasGroup));
        Assert.True(screens.Run(() => screens.Group.backgroundImageButton!.Interactable));
        Assert.Equal(expected == Opened.OfflineEarnings, screens.Visible(screens.Offline));
        Assert.Equal(expected == Opened.OutOfResources, screens.Visible(screens.OutOfResources));
        // The boost popups are opened from the header, so none of these types may bring one up.
        Assert.False(screens.Visible(screens.SpeedPopup) || screens.Visible(screens.CapacityPopup));
        if (expected == Opened.OutOfResources)
        {
            Assert.Equal(1, screens.World.Sound.Count(SoundType.Warning));
        }
    }

    [Fact]
    public void A_tap_on_the_dim_is_ignored_while_it_fades_in_and_afterwards_closes_it_and_the_offline_popup()
    {
        screens.Run(() => screens.Canvas.ShowPopUp(PopupType.OfflineEarnings));
        // Six frames leave the fade-in unfinished, which is the state the first tap has to meet.
        screens.Step(6);
        // The same point serves both taps, so only the timing can explain their different results.
        var off = ScreenTaps.OffThePopups(screens.World.Host);
        screens.TapAt(off);
        screens.Seconds(1f);
        // Checked after the fade has ended, so a tap that was merely held back and applied later
        // would also fail here.
        Assert.True(screens.DimUp);
        Assert.True(screens.Visible(screens.Offline));

        screens.TapAt(off);
        screens.Seconds(1.5f);
        Assert.False(screens.DimUp);
        Assert.Equal(0f, screens.Alpha(screens.Group.canvasGroup));
        Assert.False(screens.Visible(screens.Offline));
    }

    [Fact]
    public void The_out_of_resource_warning_outlives_a_click_on_the_dim_and_its_own_buttons_still_close_it()
    {
        screens.Run(() => screens.Canvas.ShowPopUp(PopupType.OutOfResourcesPopup));
        screens.Seconds(1f);

        // The warning keeps taps off the dim under it: a tap there changes nothing.
        screens.TapAt(ScreenTaps.OffThePopups(screens.World.Host));
        screens.Seconds(1f);
        Assert.True(screens.DimUp);
        Assert.True(screens.Visible(screens.OutOfResources));

        // A click the group gets on its dim all the same takes the dim down and leaves the warning.
        screens.Run(screens.Group.OnBackgroundImageClick);
        screens.Seconds(1f);
        Assert.False(screens.DimUp);
        Assert.True(screens.Visible(screens.OutOfResources));

        // The dim is already down at this point, so the warning's own button has to work without
        // it.
        screens.Tap(screens.OutOfResources.cancelButton!);
        screens.Seconds(1f);
        Assert.False(screens.Visible(screens.OutOfResources));
    }

    [Fact]
    public void The_warning_sounds_once_per_opening_wobbles_after_its_fade_and_ok_closes_it()
    {
        var warning = screens.OutOfResources;
        screens.Run(() => screens.Canvas.ShowPopUp(PopupType.OutOfResourcesPopup));
        screens.Seconds(0.3f);
        // The fade is still the only motion at 0.3 seconds, so the rotation is zero to three
        // decimals.
        Assert.Equal(0f, screens.Run(() => warning.GetComponent<RectTransform>()!.Rotation), 3);
        // Keeps the largest turn in either direction over 20 frames, because a single sample could
        // fall where the swing passes through zero.
        var turned = 0f;
        for (var i = 0; i < 20; i++)
        {
            screens.Step();
            turned = MathF.Max(turned, MathF.Abs(screens.Run(() => warning.GetComponent<RectTransform>()!.Rotation)));
        }

        Assert.True(turned > 0.5f, "the popup did not wobble after its fade-in");
        screens.Seconds(0.5f);
        // The wobble must end upright, or the popup would stay tilted.
        Assert.Equal(0f, screens.Run(() => warning.GetComponent<RectTransform>()!.Rotation), 2);

        screens.Tap(warning.okButton!);
        screens.Seconds(1f);
        Assert.False(screens.Visible(warning));
        // Unlike a click on the dim, which leaves the warning up, the OK button takes both down.
        Assert.False(screens.DimUp);
        screens.Run(() => screens.Canvas.ShowPopUp(PopupType.OutOfResourcesPopup));
        screens.Seconds(1f);
        // One sound from each of the two openings; a repeat during the wobble or on closing would
        // raise the count.
        Assert.Equal(2, screens.World.Sound.Count(SoundType.Warning));
    }

    /// <summary>
    /// What gets closed and reopened: the dim by itself, or one of three popups.
    /// </summary>
    public enum Reopened
    {
        Dim,
        OutOfResources,
        SpeedPopup,
        OfflineEarnings,
    }

    /// <summary>Closed and opened again within the fade: the close's tail must not hide what was just shown.</summary>
    [Theory]
    [InlineData(Reopened.Dim, 0.1f)]
    [InlineData(Reopened.Dim, 0.4f)]
    [InlineData(Reopened.OutOfResources, 0.2f)]
    [InlineData(Reopened.SpeedPopup, 0.2f)]
    [InlineData(Reopened.OfflineEarnings, 0.3f)]
    public void Reopening_within_the_closing_fade_ends_visible(Reopened what, float after)
    {
        // The three switches must pair up: show, hide and target have to belong to the same
        // object. The last arm of each stands for OfflineEarnings.
        Action show = what switch
        {
            Reopened.Dim => screens.Group.ShowBackgroundImage,
            Reopened.OutOfResources => screens.OutOfResources.Show,
            Reopened.SpeedPopup => screens.SpeedPopup.Show,
            _ => screens.Offline.Show,
        };
        Action hide = what switch
        {
            Reopened.Dim => screens.Group.HideBackgroundImage,
            Reopened.OutOfResources => screens.OutOfResources.Hide,
            Reopened.SpeedPopup => screens.SpeedPopup.Hide,
            _ => screens.Offline.Hide,
        };
        Component target = what switch
        {
            Reopened.Dim => screens.Group.backgroundImageButton!,
            Reopened.OutOfResources => screens.OutOfResources,
            Reopened.SpeedPopup => screens.SpeedPopup,
            _ => screens.Offline,
        };
        var group = screens.Run(() => target.GetComponent<CanvasGroup>()!);

        screens.Run(show);
        // Long enough for the opening to finish, so the hide starts from a fully shown state.
        screens.Seconds(1.2f);
        screens.Run(hide);
        // The second show arrives while the hide is still fading; the dim is tried both early, at
        // 0.1 seconds, and later, at 0.4.
        screens.Seconds(after);
        screens.Run(show);
        // Waits well past the end of the interrupted fade, so a leftover hide step would have had
        // time to act.
        screens.Seconds(2f);

        Assert.True(screens.Visible(target));
        Assert.Equal(1f, screens.Alpha(group));
    }

    [Fact]
    public void A_power_up_popup_opens_without_the_dim_and_its_close_runs_a_fade_out_that_leaves_it_down()
    {
        screens.Tap(screens.Header.speedPowerUpView!.powerUpButton!);
        screens.Seconds(1f);
        Assert.True(screens.Visible(screens.SpeedPopup));
        Assert.False(screens.DimUp);

        screens.Tap(screens.SpeedPopup.closeButton!);
        screens.Seconds(1f);
        Assert.False(screens.Visible(screens.SpeedPopup));
        Assert.False(screens.DimUp);
        // Closing starts the dim's fade-out although it was never raised, so the opacity must also
        // finish at zero.
        Assert.Equal(0f, screens.Alpha(screens.Group.canvasGroup));
    }

    /// <summary>Both boost popups open at once (they raise no dim): the one opened last is on top and takes the taps.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_power_up_popup_opened_while_the_other_is_open_shows_on_top_and_its_buy_takes_the_tap(bool speedLast)
    {
        // Five diamonds pay for exactly one boost, so the zero balance below means a single
        // purchase.
        screens.AddDiamonds(5f);
        // Both opening orders are tried, so a fixed order of the two popups in the scene would
        // fail one of the cases.
        var (first, last) = speedLast ? (screens.CapacityPopup, screens.SpeedPopup) : (screens.SpeedPopup, screens.CapacityPopup);
        var (firstButton, lastButton) = speedLast
            ? (screens.Header.capacityPowerUpView!, screens.Header.speedPowerUpView!)
            : (screens.Header.speedPowerUpView!, screens.Header.capacityPowerUpView!);
        screens.Tap(firstButton.powerUpButton!);
        screens.Seconds(1f);
        screens.Tap(lastButton.powerUpButton!);
        screens.Seconds(1f);
        Assert.True(screens.Visible(first) && screens.Visible(last));
        // Among siblings the higher index is drawn later and so lies on top.
        Assert.True(screens.Run(() => last.Transform.GetSiblingIndex() > first.Transform.GetSiblingIndex()));

        // Both Buy buttons lie on the same spot: the tap buys the boost on top.
        screens.Tap(last.buyButton!);
        screens.Seconds(1f);
        Assert.Equal(0f, screens.Diamonds);
        // The balance alone cannot tell which boost was bought, so both are checked: the last
        // opened runs and the other does not.
        Assert.Equal(speedLast, screens.Run(() => screens.PowerUps.SpeedPowerUp.IsInPlay));
        Assert.Equal(!speedLast, screens.Run(() => screens.PowerUps.CapacityPowerUp.IsInPlay));
        Assert.False(screens.Visible(last));
        Assert.True(screens.Visible(first));
    }

    [Fact]
    public void While_the_dim_is_up_no_axes_move_the_player_and_they_come_back_when_it_has_faded_out()
    {
        // The stick stays held for the whole test, so any change in the axes comes from the dim.
        screens.World.Host.SetJoystick(new Vector2(1f, 0f));
        screens.Step();
        Assert.Equal(1f, screens.Run(() => screens.World.Engine.UI.MoveAxes.X));

        screens.Run(() => screens.Canvas.ShowPopUp(PopupType.None));
        screens.Step();
        Assert.Equal(Vector2.Zero, screens.Run(() => screens.World.Engine.UI.MoveAxes));
        screens.Run(screens.Group.HideBackgroundImage);
        // At 0.3 seconds the dim is still fading out and keeps blocking movement; by 0.8 seconds
        // in total the held stick counts again.
        screens.Seconds(0.3f);
        Assert.Equal(Vector2.Zero, screens.Run(() => screens.World.Engine.UI.MoveAxes));
        screens.Seconds(0.5f);
        Assert.Equal(1f, screens.Run(() => screens.World.Engine.UI.MoveAxes.X));
    }

    [Fact]
    public void The_popups_draw_and_take_taps_above_the_header_which_is_above_the_joystick()
    {
        var popups = screens.Run(() => screens.Group.GetComponent<Canvas>()!);
        var header = screens.Run(() => screens.Canvas.GetComponent<Canvas>()!);
        Assert.True(popups.SortOrder > header.SortOrder);
        Assert.True(header.SortOrder > ParcelYard.Content.YardPlayer.JoystickSortOrder);

        // The dim over a header button takes the tap: the button's popup does not open.
        screens.Run(() => screens.Canvas.ShowPopUp(PopupType.None));
        screens.Seconds(1f);
        screens.Tap(screens.Header.speedPowerUpView!.powerUpButton!);
        screens.Seconds(1f);
        Assert.False(screens.Visible(screens.SpeedPopup));
        // The dim has closed, which shows that the tap reached it and was not simply lost.
        Assert.False(screens.DimUp);
    }

    [Fact]
    public void Destroying_the_canvas_takes_the_dim_off_every_hide_start()
    {
        var group = screens.Group;
        // Shows that a handler was attached to begin with; without this the null checks below
        // could pass on popups that were never wired.
        Assert.NotNull(screens.Run(() => screens.SpeedPopup.OnHideStart));
        screens.Run(() => GameObject.Destroy(screens.Canvas.GameObject));
        // The destruction needs a frame to run its cleanup, which detaches the handlers.
        screens.Step();
        Assert.Null(screens.Run(() => screens.SpeedPopup.OnHideStart));
        Assert.Null(screens.Run(() => screens.CapacityPopup.OnHideStart));
        Assert.Null(screens.Run(() => screens.Offline.OnHideStart));
        Assert.Null(screens.Run(() => screens.OutOfResources.OnHideStart));
    }
}
