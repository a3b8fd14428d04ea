using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;

namespace Broadside.Engine.Hosting;

/// <summary>
/// Runs a build without a window at a fixed frame time, with a scripted finger: the way tests
/// and tools drive the game.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Runtime Runtime { get; }
    public IKeyValueStore Store => Runtime.Store;
    public Scene ActiveScene => Runtime.ActiveScene;
    public ScriptedFinger Finger { get; }

    HeadlessHost(Runtime runtime)
    {
        Runtime = runtime;
        Finger = new ScriptedFinger(runtime.Touches);
    }

    public static HeadlessHost Start(IReadOnlyList<SceneDefinition> buildScenes, int startIndex = 0, IKeyValueStore? store = null,
        int screenWidth = 1080, int screenHeight = 1920, int seed = 1)
    {
        var runtime = new Runtime(buildScenes, store ?? new MemoryKeyValueStore(), seed);
        Application.isHeadless = true;
        Screen.SetSize(screenWidth, screenHeight);
        try { runtime.LoadSceneImmediately(startIndex); }
        catch { runtime.Dispose(); throw; }
        return new HeadlessHost(runtime);
    }

    public void StepFrames(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(frameTime);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Step(float seconds, float frameTime = 1f / 60f)
    {
        if (frameTime <= 0f) throw new ArgumentOutOfRangeException(nameof(frameTime));
        int frames = (int)Math.Ceiling(seconds / (double)frameTime - 1e-4);
        StepFrames(Math.Max(frames, 0), frameTime);
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>One scripted finger in screen pixels from the bottom-left corner (y up), feeding the engine's touch tracker.</summary>
public sealed class ScriptedFinger
{
    const int FingerId = 0;
    readonly Input.TouchTracker tracker;

    internal ScriptedFinger(Input.TouchTracker tracker) => this.tracker = tracker;

    public bool IsDown { get; private set; }

    public void Down(float x, float y)
    {
        tracker.FingerDown(FingerId, x, y);
        IsDown = true;
    }

    public void MoveTo(float x, float y) => tracker.FingerMove(FingerId, x, y);

    public void Up()
    {
        tracker.FingerUp(FingerId);
        IsDown = false;
    }
}
