using Broadside.Engine.Logging;

namespace Broadside.Game.Core;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>
/// The game's logging facade. Development builds write to the engine's debug log; release builds
/// return at once.
/// </summary>
public static class Logger
{
#if DEBUG
    public static bool enabled = true;
#else
    public static bool enabled = false;
#endif

    public static void Log(object? message) => Log(message, LogLevel.Info, null);

    public static void Log(object? message, LogLevel level) => Log(message, level, null);

    public static void Log(object? message, LogLevel level, Broadside.Engine.Scenes.SceneObject? context)
    {
        if (!enabled) return;
        string text = context is null ? message?.ToString() ?? "Null" : $"{message} ({context.name})";
        switch (level)
        {
            case LogLevel.Warning: Debug.LogWarning(text); break;
            case LogLevel.Error: Debug.LogError(text); break;
            default: Debug.Log(text); break;
        }
    }
}
