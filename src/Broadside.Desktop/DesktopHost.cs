using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Broadside.Desktop.Rendering;
using Broadside.Engine;
using Broadside.Engine.Logging;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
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
    bool mouseDown;
    int appliedTargetFps = int.MinValue;
    int appliedVSync = -1;

    public DesktopHost(Options options, IReadOnlyList<SceneDefinition> scenes, IKeyValueStore store)
    {
        this.options = options;
        this.scenes = scenes;
        this.store = store;
    }

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Broadside");
        if (!Raylib.IsWindowReady())
        {
            Debug.LogError("The window could not be opened.");
            return 4;
        }
        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Escape);
        Raylib.SetWindowMinSize(180, 320);

        sceneRenderer = new SceneRenderer();
        ui = new UiPainter();

        runtime = new Runtime(scenes, store, seed: Environment.TickCount);
        Application.isHeadless = false;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        runtime.LoadSceneImmediately(0);

        bool screenshot = options.ScreenshotPath != null;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int frame = 0;

        while (!Raylib.WindowShouldClose())
        {
            ApplyPacing(screenshot);

            if (Raylib.IsWindowMinimized() && !screenshot)
            {
                // Nothing to see: keep the window responsive but let the game wait.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                Thread.Sleep(50);
                last = clock.Elapsed.TotalSeconds;
                continue;
            }

            double now = clock.Elapsed.TotalSeconds;
            float dt = screenshot ? ScreenshotStep : (float)(now - last);
            last = now;

            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            FeedInput(runtime);
            runtime.Frame(dt);
            frame++;

            Raylib.BeginDrawing();
            sceneRenderer.Draw(runtime);
            ui.Draw(runtime);

            if (screenshot && frame >= options.Frames)
            {
                bool saved = SaveScreenshot(options.ScreenshotPath!);
                Raylib.EndDrawing();
                return saved ? 0 : 5;
            }
            Raylib.EndDrawing();
        }
        return 0;
    }

    void ApplyPacing(bool screenshot)
    {
        int fps = screenshot ? 0 : Math.Max(Application.targetFrameRate, 0);
        if (fps != appliedTargetFps)
        {
            Raylib.SetTargetFPS(fps);
            appliedTargetFps = fps;
        }
        int vsync = screenshot ? 0 : Application.vSyncCount > 0 ? 1 : 0;
        if (vsync != appliedVSync)
        {
            if (vsync == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVSync = vsync;
        }
    }

    void FeedInput(Runtime rt)
    {
        // The engine counts screen pixels from the bottom-left corner; the window from the top-left.
        var m = Raylib.GetMousePosition();
        m.Y = Raylib.GetScreenHeight() - m.Y;
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !mouseDown) rt.Touches.FingerDown(0, m.X, m.Y);
        else if (down) rt.Touches.FingerMove(0, m.X, m.Y);
        else if (mouseDown) rt.Touches.FingerUp(0);
        mouseDown = down;
    }

    static bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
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
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }
}
