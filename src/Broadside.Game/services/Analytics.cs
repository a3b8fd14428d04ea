using Broadside.Engine.Logging;

namespace Broadside.Game.Services;

/// <summary>
/// The only way the game reports what players do. Until the analytics services are wired in,
/// events go to the debug log alone.
/// </summary>
public static class Analytics
{
    /// <summary>Every event sent this run, newest last; what the play-through tests read.</summary>
    public static readonly List<string> Sent = new();

    public static void LogEvent(string eventName)
    {
        Log("Logging event - " + eventName);
        Remember(eventName);
    }

    public static void LogAttributionEvent(string eventName)
    {
        Log("Logging event (attribution) - " + eventName);
        Remember(eventName);
    }

    public static void Log(string msg) => Debug.Log("Analytics - Not Initialized | " + msg);

    static void Remember(string eventName)
    {
        if (Sent.Count >= 256) Sent.RemoveAt(0);
        Sent.Add(eventName);
    }
}
