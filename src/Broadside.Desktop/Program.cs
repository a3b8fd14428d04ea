using Broadside.Engine.Logging;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;

namespace Broadside.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("Broadside needs a display: no DISPLAY is set. On a machine without a screen run it under a virtual one, e.g. xvfb-run -a dotnet run --project src/Broadside.Desktop");
            return 3;
        }

        // A wrong tuning value stops the game here, before a window opens, saying where it is.
        try
        {
            _ = Broadside.Game.Content.Balance.Current;
        }
        catch (Broadside.Game.Content.BalanceException e)
        {
            Console.Error.WriteLine("Broadside cannot start: " + e.Message);
            return 4;
        }

        string dataDir = DataDirectory.Resolve(options.DataDir);
        var console = new ConsoleLogSink();
        Debug.AddSink(console);
        FileLogSink? file = null;
        try
        {
            file = new FileLogSink(Path.Combine(dataDir, "broadside.log"));
            Debug.AddSink(file);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"No log file in {dataDir}: {e.Message}");
        }

        try
        {
            using var store = SqliteKeyValueStore.Open(dataDir);
            if (options.ResetSave)
            {
                store.DeleteAll();
                Debug.Log($"Save at {store.FilePath} reset.");
            }
            using var host = new DesktopHost(options, GameBuild.Scenes, store);
            return host.Run();
        }
        finally
        {
            if (file != null) { Debug.RemoveSink(file); file.Dispose(); }
            Debug.RemoveSink(console);
        }
    }
}
