using Engine;

namespace Quill.Desktop;

/// <summary>
/// The hall's executable: opens the window (or runs headless) and boots the hall from the
/// application package and the data directory. "--frames N" stops after N frames; "--screenshot FILE"
/// saves the last one.
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        var preload = new StartupPreload();
        var (options, error) = CommandLine.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine("quill-hall: " + error);
            Console.Error.WriteLine(CommandLine.USAGE);
            return 2;
        }
        options.Apply();
        using var logFile = HallLogFile.Open();
        try
        {
            return HallProgram.Run(options, preload, () => InstallPlatform(options));
        }
        finally
        {
            if (logFile is not null)
            {
                Debug.RemoveSink(logFile);
            }
        }
    }

    /// <summary>The desktop's Java side and analytics log, which the scripts reach.</summary>
    static void InstallPlatform(CommandLine options)
    {
        var native = Quill.Platform.Desktop.DesktopNativeSettings.Load(Application.PersistentDataPath);
        // With a window the user picks photos in the chooser; headless runs answer from the pictures folder.
        Quill.Platform.Desktop.DesktopJavaSide.Install(native with { ChoosePictures = !options.Headless, Camera = options.Camera ?? native.Camera });
        AnalyticsLogFile.Install(Application.TemporaryCachePath);
    }
}
