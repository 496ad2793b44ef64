/*
 * Runs the desktop game from settling the allocator to the exit code: 2 for arguments that don't
 * parse, 1 for a startup problem or an escaped exception, otherwise what DesktopApp.Run returns.
 */
using ParcelYard.Engine;

namespace ParcelYard.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The answer is ignored, so a false, as on anything but Linux, does not stop the start.
        NativeHeap.Configure();
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("ParcelYard.Desktop: " + error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        // Written back into the options so the check below and the run use the same folder; the
        // default only fills a null.
        options = options with { SaveDirectory = options.SaveDirectory ?? StartupChecks.DefaultSaveFolder() };
        if (StartupChecks.FindProblem(options, options.SaveDirectory) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        try
        {
            return DesktopApp.Run(options);
        }
        catch (Exception e)
        {
            // The window and the engine are already shut down in order; say what stopped the game instead of aborting.
            Console.Error.WriteLine("error: the game stopped on an unexpected fault: " + e);
            return 1;
        }
    }
}
