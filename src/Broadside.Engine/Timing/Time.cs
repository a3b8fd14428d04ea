namespace Broadside.Engine;

/// <summary>
/// The frame clock. Game time is scaled by <see cref="timeScale"/>; real time is not. Clocks are
/// kept in double so that waits and tweens land on the frame a fixed step predicts.
/// </summary>
public static class Time
{
    /// <summary>Tolerance for "has this time been reached": absorbs float step rounding.</summary>
    public const double Tolerance = 1e-5;

    static float scale = 1f;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float deltaTime { get; private set; }
    /// <summary>Real seconds since the previous frame.</summary>
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since the scene set started (scaled).</summary>
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble { get; private set; }
    /// <summary>Real seconds since the host started.</summary>
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double unscaledTimeAsDouble { get; private set; }
    public static float realtimeSinceStartup => unscaledTime;
    public static int frameCount { get; private set; }

    /// <summary>Longest frame the game simulates; a hitch beyond it is simulated as this.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float timeScale
    {
        get => scale;
        set => scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = 0f;
        timeAsDouble = unscaledTimeAsDouble = 0;
        frameCount = 0;
        scale = 1f;
        maximumDeltaTime = 1f / 3f;
    }

    internal static void Advance(float realDelta)
    {
        if (!(realDelta > 0f)) realDelta = 0f;
        realDelta = MathF.Min(realDelta, maximumDeltaTime);
        unscaledDeltaTime = realDelta;
        deltaTime = realDelta * scale;
        unscaledTimeAsDouble += realDelta;
        timeAsDouble += deltaTime;
        frameCount++;
    }
}

/// <summary>Frame pacing settings that the desktop loop honours.</summary>
public static class Application
{
    /// <summary>Frames per second the loop aims for; 0 or less means as fast as possible.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>0 = no vertical sync, 1 = every vertical blank.</summary>
    public static int vSyncCount { get; set; } = 1;

    /// <summary>True while running without a window (tests and tools).</summary>
    public static bool isHeadless { get; set; } = true;

    /// <summary>Set by the host when the window is asked to close.</summary>
    public static bool isQuitting { get; internal set; }

    internal static void Reset()
    {
        targetFrameRate = -1;
        vSyncCount = 1;
        isQuitting = false;
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The screen (or window) in pixels.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1080;
    public static int height { get; internal set; } = 1920;

    /// <summary><see cref="SleepTimeout.NeverSleep"/> keeps the display awake while the game runs.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
