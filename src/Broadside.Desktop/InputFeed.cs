using System.Numerics;
using Broadside.Engine.Input;
using Raylib_cs;

namespace Broadside.Desktop;

/// <summary>The raylib input calls the feed reads, behind a seam so tests can play a window's events.</summary>
internal interface IInputSource
{
    /// <summary>Takes the window's pending events in. Raylib's pressed and released states and its
    /// key and character queues then describe this poll alone.</summary>
    void Poll();
    int ScreenHeight { get; }
    Vector2 MousePosition { get; }
    bool IsMouseButtonDown(MouseButton button);
    bool IsMouseButtonPressed(MouseButton button);
    bool IsKeyDown(KeyboardKey key);
    bool IsKeyPressedRepeat(KeyboardKey key);
    bool IsKeyReleased(KeyboardKey key);
    /// <summary>The next key pressed in the last poll, 0 when none is left.</summary>
    int GetKeyPressed();
    /// <summary>The next character typed in the last poll, 0 when none is left.</summary>
    int GetCharPressed();
    int TouchPointCount { get; }
    int GetTouchPointId(int index);
    Vector2 GetTouchPosition(int index);
}

internal sealed class RaylibInputSource : IInputSource
{
    public void Poll()
    {
        // Minimised, raylib's poll blocks until an event comes; the frame's own poll still sees the restore.
        if (!Raylib.IsWindowMinimized()) Raylib.PollInputEvents();
    }

    public int ScreenHeight => Raylib.GetScreenHeight();
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button);
    public bool IsMouseButtonPressed(MouseButton button) => Raylib.IsMouseButtonPressed(button);
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool IsKeyPressedRepeat(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);
    public bool IsKeyReleased(KeyboardKey key) => Raylib.IsKeyReleased(key);
    public int GetKeyPressed() => Raylib.GetKeyPressed();
    public int GetCharPressed() => Raylib.GetCharPressed();
    public int TouchPointCount => Raylib.GetTouchPointCount();
    public int GetTouchPointId(int index) => Raylib.GetTouchPointId(index);
    public Vector2 GetTouchPosition(int index) => Raylib.GetTouchPosition(index);
}

/// <summary>
/// Carries the window's input to the engine with every press and release in order. Raylib keeps one
/// state per poll, so read once a frame a release and a new press between two frames look like one
/// held press that jumps, and a quick click inside one frame is not seen at all. The window is
/// polled several times a frame instead (from the pacer's wait); after each poll the feed records
/// the button edges with where they happened, and the frame hands the record over in order.
/// </summary>
internal sealed class InputFeed
{
    enum Kind : byte { Down, Move, Up, KeyPress, KeyRelease, Type }
    readonly record struct Event(Kind kind, int id, Vector2 pos, Key key = default, char ch = '\0');

    static readonly (KeyboardKey ray, Key key)[] Keys =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.LeftArrow), (KeyboardKey.Right, Key.RightArrow), (KeyboardKey.Up, Key.UpArrow), (KeyboardKey.Down, Key.DownArrow),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
    ];

    // Real touch points beyond the first get their own finger ids; the first is the mouse's twin on desktops.
    const int TouchIdBase = 100;

    readonly IInputSource source;
    // Sized for many frames of hurried input; it only grows past that, once, while the window is minimised.
    readonly List<Event> events = new(256);
    readonly bool[] keyQueued = new bool[Keys.Length];
    readonly HashSet<int> touchesDown = new();
    readonly HashSet<int> touchesSeen = new();
    readonly List<int> touchesLifted = new();
    bool mouseDown;
    bool anyPress;

    public InputFeed(IInputSource source)
    {
        this.source = source;
        PollAction = Poll;
    }

    /// <summary><see cref="Poll"/> as a delegate made once, for the pacer's wait.</summary>
    public Action PollAction { get; }

    /// <summary>Polls the window and records what the poll brought.</summary>
    public void Poll()
    {
        source.Poll();
        Sample();
    }

    /// <summary>Records what the last poll brought; call it after every poll, the ones raylib makes itself included.</summary>
    public void Sample()
    {
        int h = source.ScreenHeight;
        // The engine counts screen pixels from the bottom-left corner; the window from the top-left.
        var m = source.MousePosition;
        m.Y = h - m.Y;
        bool down = source.IsMouseButtonDown(MouseButton.Left);
        if (down && !mouseDown) { events.Add(new Event(Kind.Down, 0, m)); anyPress = true; }
        else if (down) AddMove(0, m);
        else if (mouseDown) events.Add(new Event(Kind.Up, 0, m));
        mouseDown = down;
        if (source.IsMouseButtonPressed(MouseButton.Right) || source.IsMouseButtonPressed(MouseButton.Middle)) anyPress = true;

        touchesSeen.Clear();
        int count = source.TouchPointCount;
        for (int i = 1; i < count; i++)
        {
            int id = TouchIdBase + source.GetTouchPointId(i);
            var p = source.GetTouchPosition(i);
            p.Y = h - p.Y;
            touchesSeen.Add(id);
            if (touchesDown.Add(id)) events.Add(new Event(Kind.Down, id, p));
            else AddMove(id, p);
        }
        // A loop, not RemoveWhere: its lambda would allocate on every poll.
        touchesLifted.Clear();
        foreach (int id in touchesDown)
            if (!touchesSeen.Contains(id)) touchesLifted.Add(id);
        foreach (int id in touchesLifted)
        {
            touchesDown.Remove(id);
            events.Add(new Event(Kind.Up, id, default));
        }

        // Raylib's queue keeps a press even when the key is let go within the same poll.
        for (int k = source.GetKeyPressed(); k != 0; k = source.GetKeyPressed())
        {
            if (k != (int)KeyboardKey.Escape) anyPress = true; // Escape quits instead
            for (int i = 0; i < Keys.Length; i++)
                if ((int)Keys[i].ray == k)
                {
                    events.Add(new Event(Kind.KeyPress, 0, default, Keys[i].key));
                    keyQueued[i] = true;
                }
        }
        for (int i = 0; i < Keys.Length; i++)
        {
            var ray = Keys[i].ray;
            if (!keyQueued[i] && source.IsKeyPressedRepeat(ray)) events.Add(new Event(Kind.KeyPress, 0, default, Keys[i].key));
            // A press let go within the poll reads neither down nor released: its release is owed.
            if (source.IsKeyReleased(ray) || (keyQueued[i] && !source.IsKeyDown(ray)))
                events.Add(new Event(Kind.KeyRelease, 0, default, Keys[i].key));
            keyQueued[i] = false;
        }
        for (int c = source.GetCharPressed(); c != 0; c = source.GetCharPressed())
            if (c < 0x10000) events.Add(new Event(Kind.Type, 0, default, ch: (char)c));
    }

    /// <summary>A run of moves between two edges only needs its last position.</summary>
    void AddMove(int id, Vector2 pos)
    {
        int last = events.Count - 1;
        if (last >= 0 && events[last] is { kind: Kind.Move } e && e.id == id) events[last] = e with { pos = pos };
        else events.Add(new Event(Kind.Move, id, pos));
    }

    /// <summary>Hands everything recorded since the last flush to the engine, in order. Returns
    /// whether any button or key (other than Escape) went down in that time.</summary>
    public bool Flush(TouchTracker touches)
    {
        foreach (var e in events)
        {
            switch (e.kind)
            {
                case Kind.Down: touches.FingerDown(e.id, e.pos.X, e.pos.Y); break;
                case Kind.Move: touches.FingerMove(e.id, e.pos.X, e.pos.Y); break;
                case Kind.Up: touches.FingerUp(e.id); break;
                case Kind.KeyPress: Keyboard.Press(e.key); break;
                case Kind.KeyRelease: Keyboard.Release(e.key); break;
                case Kind.Type: Keyboard.Type(e.ch); break;
            }
        }
        events.Clear();
        bool any = anyPress;
        anyPress = false;
        return any;
    }
}
