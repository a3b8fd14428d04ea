using System.Runtime.InteropServices;

namespace Broadside.Desktop;

/// <summary>
/// What raylib cannot tell us about X: whether a server answers on DISPLAY before a window is
/// tried (raylib aborts the process when none does), that the connection dropped, and that a
/// request failed (its window destroyed by another program): Xlib would end the process there,
/// so our handlers save and close first.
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

    [LibraryImport(Library)]
    private static partial nint XSetErrorHandler(delegate* unmanaged<nint, XErrorEvent*, int> handler);

    [StructLayout(LayoutKind.Sequential)]
    struct XErrorEvent
    {
        public int type;
        public nint display;
        public nuint resourceid;
        public nuint serial;
        public byte error_code;
        public byte request_code;
        public byte minor_code;
    }

    static Action? onConnectionLost;
    static Action<int, int>? onRequestFailed;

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

    /// <summary>
    /// Runs <paramref name="action"/> (with the X error and request codes) when a request fails.
    /// Xlib's own handler would print and exit; ours must end the process too. GLFW swaps in its
    /// own handler around the few calls it expects to fail and puts this one back after.
    /// </summary>
    public static bool OnRequestFailed(Action<int, int> action)
    {
        onRequestFailed = action;
        try
        {
            XSetErrorHandler(&RequestFailed);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly]
    static int RequestFailed(nint display, XErrorEvent* error)
    {
        try { onRequestFailed?.Invoke(error->error_code, error->request_code); }
        catch { /* the process is ending either way */ }
        return 0;
    }

    [UnmanagedCallersOnly]
    static int ConnectionLost(nint display)
    {
        try { onConnectionLost?.Invoke(); }
        catch { /* the process is ending either way */ }
        return 0;
    }
}
