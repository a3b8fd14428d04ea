using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Broadside.Desktop.Rendering;
using Broadside.Engine;
using Broadside.Engine.Input;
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
                return saved ? ExitCode.Ok : ExitCode.ScreenshotFailed;
            }
            Raylib.EndDrawing();
        }
        return ExitCode.Ok;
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

    static readonly (KeyboardKey ray, Key key)[] Keys =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.LeftArrow), (KeyboardKey.Right, Key.RightArrow), (KeyboardKey.Up, Key.UpArrow), (KeyboardKey.Down, Key.DownArrow),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
    ];

    // Real touch points beyond the first get their own finger ids; the first is the mouse's twin on desktops.
    const int TouchIdBase = 100;
    readonly HashSet<int> touchesDown = new();
    readonly HashSet<int> touchesSeen = new();

    void FeedInput(Runtime rt)
    {
        int h = Raylib.GetScreenHeight();
        // The engine counts screen pixels from the bottom-left corner; the window from the top-left.
        var m = Raylib.GetMousePosition();
        m.Y = h - m.Y;
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !mouseDown) rt.Touches.FingerDown(0, m.X, m.Y);
        else if (down) rt.Touches.FingerMove(0, m.X, m.Y);
        else if (mouseDown) rt.Touches.FingerUp(0);
        mouseDown = down;

        touchesSeen.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 1; i < count; i++)
        {
            int id = TouchIdBase + Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            touchesSeen.Add(id);
            if (touchesDown.Add(id)) rt.Touches.FingerDown(id, p.X, h - p.Y);
            else rt.Touches.FingerMove(id, p.X, h - p.Y);
        }
        touchesDown.RemoveWhere(id =>
        {
            if (touchesSeen.Contains(id)) return false;
            rt.Touches.FingerUp(id);
            return true;
        });

        foreach (var (ray, key) in Keys)
        {
            if (Raylib.IsKeyPressed(ray) || Raylib.IsKeyPressedRepeat(ray)) Keyboard.Press(key);
            if (Raylib.IsKeyReleased(ray)) Keyboard.Release(key);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) Keyboard.Type((char)c);
    }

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
