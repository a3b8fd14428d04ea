using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Broadside.Desktop.Rendering;
using Broadside.Engine;
using Broadside.Engine.Input;
using Broadside.Engine.Logging;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Core;
using Raylib_cs;

namespace Broadside.Desktop;

/// <summary>Runs the build in a Raylib window in real time (or at a fixed step for screenshots).</summary>
public sealed class DesktopHost : IDisposable
{
    const float ScreenshotStep = 1f / 60f;

    readonly Options options;
    readonly IReadOnlyList<SceneDefinition> scenes;
    readonly IKeyValueStore store;
    Runtime? runtime;
    SceneRenderer? sceneRenderer;
    UiPainter? ui;
    bool windowOpen;
    int appliedTargetFps = int.MinValue;
    int appliedVSync = -1;
    readonly FramePacer pacer = new();
    readonly InputFeed input = new(new RaylibInputSource());

    /// <summary>What a real-time run measured, for the benchmark.</summary>
    public struct RunReport
    {
        /// <summary>Frames, seconds and bytes allocated on the loop's thread, counted after the warm-up.</summary>
        public int frames;
        public double seconds;
        public long bytes;
        /// <summary>Of those bytes, the ones allocated by the game's frames and by drawing.</summary>
        public long gameBytes, drawBytes;
        /// <summary>Seconds from the process's start to the first frame drawn past the start-up scene.</summary>
        public double firstPlayable;
    }

    /// <summary>Stops a real-time run after this many frames of the playing scene; 0 runs until the window closes.</summary>
    public int FrameLimit { get; set; }
    /// <summary>Frames of the playing scene left out of the report while it warms up.</summary>
    public int WarmupFrames { get; set; } = 240;
    public RunReport Report => report;
    RunReport report;
    volatile bool stopRequested;

    public DesktopHost(Options options, IReadOnlyList<SceneDefinition> scenes, IKeyValueStore store)
    {
        this.options = options;
        this.scenes = scenes;
        this.store = store;
    }

    /// <summary>Ends the loop at the next frame (from a signal handler's thread); Run then returns 0.</summary>
    public void RequestStop() => stopRequested = true;

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: outlines carry the edges, and in software rendering it costs more than the whole scene.
        var flags = ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Broadside");
        if (!Raylib.IsWindowReady())
        {
            Debug.LogError("The window could not be opened.");
            return ExitCode.WindowFailed;
        }
        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Escape);
        Raylib.SetWindowMinSize(CommandLine.MinWidth, CommandLine.MinHeight);

        sceneRenderer = new SceneRenderer();
        ui = new UiPainter();

        Keyboard.Clear();
        runtime = new Runtime(scenes, store, seed: Environment.TickCount);
        Application.isHeadless = false;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        runtime.LoadSceneImmediately(0);

        bool screenshot = options.ScreenshotPath != null;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int frame = 0;

        while (!stopRequested && !Raylib.WindowShouldClose())
        {
            ApplyPacing(screenshot);

            if (Raylib.IsWindowMinimized() && !screenshot)
            {
                // Nothing to see: keep the window responsive but let the game wait.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                input.Sample();
                Thread.Sleep(50);
                last = clock.Elapsed.TotalSeconds;
                continue;
            }

            double now = clock.Elapsed.TotalSeconds;
            float dt = screenshot ? ScreenshotStep : (float)(now - last);
            last = now;

            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (input.Flush(runtime.Touches)) SkipSplash();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            runtime.Frame(dt);
            frame++;

            long b1 = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            sceneRenderer.Draw(runtime);
            ui.Draw(runtime);
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            if (playingFrames >= WarmupFrames)
            {
                report.gameBytes += b1 - b0;
                report.drawBytes += b2 - b1;
            }

            if (screenshot && frame >= options.Frames)
            {
                bool saved = SaveScreenshot(options.ScreenshotPath!);
                Raylib.EndDrawing();
                return saved ? ExitCode.Ok : ExitCode.ScreenshotFailed;
            }
            Raylib.EndDrawing();
            input.Sample(); // raylib polled inside EndDrawing
            Measure(clock);
            if (FrameLimit > 0 && playingFrames >= FrameLimit) break;
        }
        return ExitCode.Ok;
    }

    long measureStartBytes;
    double measureStart;
    int playingFrames;

    void Measure(Stopwatch clock)
    {
        if (playingFrames == 0 && runtime!.ActiveScene.buildIndex == 0) return;
        int frame = ++playingFrames;
        if (frame == 1)
        {
            report.firstPlayable = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
            Debug.Log($"First playable frame {report.firstPlayable:0.00} s after launch.");
        }
        if (frame == WarmupFrames)
        {
            measureStartBytes = GC.GetAllocatedBytesForCurrentThread();
            measureStart = clock.Elapsed.TotalSeconds;
        }
        else if (frame > WarmupFrames)
        {
            report.frames = frame - WarmupFrames;
            report.seconds = clock.Elapsed.TotalSeconds - measureStart;
            report.bytes = GC.GetAllocatedBytesForCurrentThread() - measureStartBytes;
        }
    }

    void ApplyPacing(bool screenshot)
    {
        // Raylib's own limiter waits a period less this frame's work after the frame, so every
        // overshoot of its wait is lost for good: ours keeps a deadline instead, and raylib never waits.
        if (appliedTargetFps != 0)
        {
            Raylib.SetTargetFPS(0);
            appliedTargetFps = 0;
        }
        pacer.SetRate(screenshot ? 0 : Application.targetFrameRate);
        int vsync = screenshot ? 0 : Application.vSyncCount > 0 ? 1 : 0;
        if (vsync != appliedVSync)
        {
            if (vsync == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVSync = vsync;
        }
        pacer.Wait(input.PollAction);
    }

    /// <summary>A click or a key skips the rest of the splash; later presses find no splash and do nothing.</summary>
    internal static void SkipSplash() => SplashScreenController.instance?.Skip();

    static bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The screenshot could not be written to {full}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Console.WriteLine($"Screenshot saved to {full}");
        else Debug.LogError($"The screenshot could not be written to {full}.");
        return ok;
    }

    public void Dispose()
    {
        runtime?.Dispose();
        runtime = null;
        ui?.Dispose();
        ui = null;
        sceneRenderer?.Dispose();
        sceneRenderer = null;
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }
}
