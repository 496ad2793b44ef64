using System.Runtime.InteropServices;
using ParcelYard.Engine;
using Raylib_cs;

namespace ParcelYard.Desktop;

/// <summary>
/// Plays the engine's sounds through the audio device. A process has one device, so this keeps the one player it
/// installs. Without a device (no sound card, as on CI) the game stays silent with the engine's null player and says
/// so in one warning line: the sound libraries' own complaints while the device is looked for are kept quiet.
/// </summary>
internal static unsafe class DesktopAudio
{
    public const string UnavailableMessage = "Audio device unavailable; sounds are off";

    private static DesktopSoundPlayer? player;
    private static bool deviceOpen;
    private static bool attempted;

    /// <summary>Called once after the window opens: opens the device, loads the clips and installs the player.</summary>
    public static void Initialize(GameEngine engine)
    {
        if (attempted)
        {
            if (player is not null)
            {
                engine.Audio = player;
            }

            return;
        }

        attempted = true;
        var alsa = QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            Raylib.InitAudioDevice();
            deviceOpen = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            engine.Log.Warning(UnavailableMessage + " (" + e.Message + ")");
            return;
        }
        finally
        {
            Raylib.SetTraceLogLevel(DesktopApp.TraceLevel);
            RestoreAlsa(alsa);
        }

        if (!deviceOpen)
        {
            engine.Log.Warning(UnavailableMessage);
            return;
        }

        var previous = engine.Audio;
        player = new DesktopSoundPlayer(previous.Library, engine.Log);
        player.Preload();
        player.MasterVolume = previous.MasterVolume;
        engine.Audio = player;
    }

    /// <summary>Stops and unloads every sound and closes the device.</summary>
    public static void Shutdown()
    {
        player?.Dispose();
        player = null;
        if (deviceOpen)
        {
            Raylib.CloseAudioDevice();
            deviceOpen = false;
        }

        attempted = false;
    }

    /// <summary>
    /// ALSA prints a line to standard error for every device name it fails to resolve (about 35 on a machine without a
    /// sound card) while the audio library probes for one. Its error handler is swapped for a silent one until the
    /// probe is over; answers the library's handle (kept loaded until then), or zero where ALSA is not installed.
    /// </summary>
    private static nint QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return 0;
        }

        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            NativeLibrary.Free(alsa);
            return 0;
        }

        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
        return alsa;
    }

    /// <summary>Puts ALSA's own handler back (a null handler is its default), so a device in use reports as usual.</summary>
    private static void RestoreAlsa(nint alsa)
    {
        if (alsa == 0)
        {
            return;
        }

        var setHandler = NativeLibrary.GetExport(alsa, "snd_lib_error_set_handler");
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(null);
        NativeLibrary.Free(alsa);
    }

    // ALSA's handler is variadic; the arguments after the format are never read, so the fixed ones are enough.
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }
}
