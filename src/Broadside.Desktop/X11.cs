using System.Runtime.InteropServices;

namespace Broadside.Desktop;

/// <summary>
/// The two things raylib cannot tell us about X: whether a server answers on DISPLAY before a
/// window is tried (raylib aborts the process when none does), and that the connection dropped
/// (Xlib then ends the process; our handler saves and closes first).
/// </summary>
internal static unsafe partial class X11
{
    const string Library = "libX11.so.6";

    [LibraryImport(Library)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Library)]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged<nint, int> handler);

    static Action? onConnectionLost;

    /// <summary>True when an X server answers on DISPLAY; null when Xlib itself is missing (then let raylib try).</summary>
    public static bool? ServerAnswers()
    {
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> when the X connection is lost. Xlib exits the process as
    /// soon as the handler returns, so the action must end the process itself.
    /// </summary>
    public static bool OnConnectionLost(Action action)
    {
        onConnectionLost = action;
        try
        {
            XSetIOErrorHandler(&ConnectionLost);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly]
    static int ConnectionLost(nint display)
    {
        try { onConnectionLost?.Invoke(); }
        catch { /* the process is ending either way */ }
        return 0;
    }
}
