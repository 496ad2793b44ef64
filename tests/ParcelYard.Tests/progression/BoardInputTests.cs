/*
 * Covers the two input handlers of the board: the one that owns the input map and the one that
 * drives the camera. The input map exists only after Warmup, and StartHandling and StopHandling
 * then switch it on and off. The camera handler takes its settings from the LevelsHub, tells a
 * press from a drag by distance and looks its camera up once. CountingCameras replaces the real
 * camera provider in these tests, so that the look-ups can be counted.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.UI;
using ParcelYard.Framework;
using ParcelYard.Progression;

namespace ParcelYard.Tests.Progression;

/// <summary>A camera provider that counts its look-ups.</summary>
internal sealed class CountingCameras : ICameraProvider
{
    public Camera? Camera { get; set; }

    public int Lookups { get; private set; }

    public Camera? GetMainCamera()
    {
        // Counted before the camera is returned, so a look-up that finds null counts as well.
        Lookups++;
        return Camera;
    }

    public Task Warmup() => Task.CompletedTask;

    public void Dispose()
    {
    }
}

public sealed class BoardInputTests
{
    [Fact]
    public void The_board_input_map_comes_with_the_warm_up_and_goes_on_and_off_with_handling()
    {
        using var host = new HeadlessHost();
        var log = new RecordingLogger();
        var cameras = new CountingCameras();
        var handler = new InputHandler(cameras, new InputService(), log);

        host.Run(handler.StartHandling); // too early: nothing to enable
        Assert.Single(log.Warnings);
        Assert.Null(handler.InputActions);

        // The warm-up has to be complete on return, with no frame needed, because the map is read
        // straight after it.
        Assert.True(host.Run(handler.Warmup).IsCompletedSuccessfully);
        Assert.Equal(1, cameras.Lookups);
        var map = handler.InputActions!;
        // Warming up only creates the map; it stays off until handling starts.
        Assert.False(map.Enabled);

        handler.StartHandling();
        Assert.True(map.Enabled);
        // The held pointer is set before the step, since the action reads it as the frame runs.
        host.Engine.Input.PointerHeld = true;
        host.Step();
        Assert.True(map["Click"].IsPressed());

        handler.StopHandling();
        Assert.False(map.Enabled);
        // Handling is started again so that Dispose meets an enabled map and has something to
        // switch off.
        handler.StartHandling();
        handler.Dispose();
        Assert.False(map.Enabled);
    }

    [Fact]
    public void The_camera_input_keeps_the_authored_settings_or_the_defaults_when_there_are_none()
    {
        var hub = new LevelsHub { Camera = new CameraSettings { MinZoom = 4f } };
        var authored = new CameraInputHandler(new CountingCameras(), new InputService(), hub);
        Assert.Equal(4f, authored.Settings.MinZoom);

        // The same hub without camera settings must give a full set of defaults, not null.
        hub.Camera = null;
        var fallback = new CameraInputHandler(new CountingCameras(), new InputService(), hub).Settings;
        Assert.Equal(
            (10f, 50f, 10f, 0.2f, new Vector2(10f, 10f), new Vector2(-50f, 50f), new Vector2(-50f, 50f)),
            (fallback.MinZoom, fallback.MaxZoom, fallback.ZoomSpeed, fallback.Smoothness, fallback.PanSpeed, fallback.PanBoundsX, fallback.PanBoundsZ));
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(9.9f, 0f, false)]
    [InlineData(6f, 8f, true)] // exactly the threshold of 10 pixels
    [InlineData(0f, -25f, true)]
    public void A_press_becomes_a_drag_once_it_has_moved_the_threshold(float dx, float dy, bool drag)
    {
        var start = new Vector2(300f, 200f);
        // The length of the move decides, not its direction: (6, 8) gives √(36 + 64) = 10 and is a
        // drag, 9.9 is not, and -25 counts as 25.
        Assert.Equal(drag, CameraInputHandler.IsDrag(start, start + new Vector2(dx, dy)));
    }

    [Fact]
    public void The_camera_input_finds_its_camera_once_and_asks_the_event_system_about_the_pointer()
    {
        // The screen size is fixed because the pointer positions below depend on it: y = 980 of
        // 1080 is 100 pixels above the bottom edge.
        using var host = new HeadlessHost(screenWidth: 1920, screenHeight: 1080);
        var cameras = new CountingCameras { Camera = host.Run(() => new GameObject("cam").AddComponent<Camera>()) };
        var handler = new CameraInputHandler(cameras, new InputService(), new LevelsHub());
        host.Run(() =>
        {
            var canvas = UiFactory.CreateScreenCanvas("Screen");
            var button = UiFactory.CreateButton("Corner", canvas, new Vector2(200f, 200f), Color.White);
            button.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(0f, 0f), new Vector2(200f, 200f));
        });
        host.Step();

        host.Run(() =>
        {
            // The second call must use the camera found by the first, which keeps the look-ups at
            // 1.
            handler.ValidateCamera();
            handler.ValidateCamera();
        });
        Assert.Equal(1, cameras.Lookups);
        Assert.Same(cameras.Camera, handler.MainCamera);

        // Window pixels, y down: the button sits in the bottom-left corner.
        Assert.True(host.Run(() => CameraInputHandler.IsPointerOverUIObject(new Vector2(100f, 980f))));
        Assert.False(host.Run(() => CameraInputHandler.IsPointerOverUIObject(new Vector2(960f, 400f))));
    }
}
