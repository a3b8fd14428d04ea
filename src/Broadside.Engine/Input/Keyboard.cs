namespace Broadside.Engine.Input;

/// <summary>The keys the game and its debug tools read.</summary>
public enum Key
{
    Backspace, Enter, Escape, Tab, Space, Delete,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    W, A, S, D,
}

/// <summary>
/// Typed characters and key states. The host reports presses, releases and typed characters as
/// they happen; each frame sees a consistent snapshot of what arrived since the previous frame.
/// A key pressed and released between two frames still reads as down for one frame. A press
/// reported again while the key is held counts as a repeat (GetKeyDown is true again).
/// </summary>
public static class Keyboard
{
    const int KeyCount = (int)Key.D + 1;

    enum Kind : byte { Press, Release, Type }
    readonly record struct Event(Kind kind, Key key, char ch, int frame);

    static readonly object gate = new();
    static readonly List<Event> queue = new();
    static readonly bool[] held = new bool[KeyCount];
    static readonly bool[] downNow = new bool[KeyCount];
    static readonly bool[] upNow = new bool[KeyCount];
    static readonly System.Text.StringBuilder typed = new();
    static string typedNow = "";
    static int publishedFrame = -1;

    // ---- host side ------------------------------------------------------------------------

    public static void Press(Key key) { lock (gate) queue.Add(new Event(Kind.Press, key, '\0', Time.frameCount)); }
    public static void Release(Key key) { lock (gate) queue.Add(new Event(Kind.Release, key, '\0', Time.frameCount)); }

    /// <summary>A character the user typed (after layout and shift); control characters are ignored.</summary>
    public static void Type(char c)
    {
        if (char.IsControl(c)) return;
        lock (gate) queue.Add(new Event(Kind.Type, default, c, Time.frameCount));
    }

    /// <summary>Forgets everything: held keys, pending presses and typing.</summary>
    public static void Clear()
    {
        lock (gate)
        {
            queue.Clear();
            Array.Clear(held);
            Array.Clear(downNow);
            Array.Clear(upNow);
            typedNow = "";
            publishedFrame = -1;
        }
    }

    // ---- game side ------------------------------------------------------------------------

    public static bool GetKey(Key key) { Publish(); return held[(int)key] || downNow[(int)key]; }
    public static bool GetKeyDown(Key key) { Publish(); return downNow[(int)key]; }
    public static bool GetKeyUp(Key key) { Publish(); return upNow[(int)key]; }

    /// <summary>Characters typed since the previous frame, in order.</summary>
    public static string inputString { get { Publish(); return typedNow; } }

    /// <summary>True while a text field takes the typing; game controls should then leave keys alone.</summary>
    public static bool textCaptured { get; internal set; }

    static void Publish()
    {
        int frame = Time.frameCount;
        lock (gate)
        {
            if (frame == publishedFrame) return;
            publishedFrame = frame;
            Array.Clear(downNow);
            Array.Clear(upNow);
            typed.Clear();
            foreach (var e in queue)
            {
                // Reports older than the previous frame were never read in their frame: they only
                // update what is held, so a late reader does not see old presses or typing.
                bool fresh = e.frame == frame - 1;
                int k = (int)e.key;
                switch (e.kind)
                {
                    case Kind.Press: downNow[k] |= fresh; held[k] = true; break;
                    case Kind.Release: upNow[k] |= fresh && held[k]; held[k] = false; break;
                    case Kind.Type: if (fresh) typed.Append(e.ch); break;
                }
            }
            queue.Clear();
            typedNow = typed.Length == 0 ? "" : typed.ToString();
        }
    }
}
