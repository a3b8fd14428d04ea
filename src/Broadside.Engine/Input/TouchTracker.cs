using System.Numerics;

namespace Broadside.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One finger as seen in this frame, in screen pixels from the bottom-left corner (y up).
/// <paramref name="liftedThisFrame"/> marks a finger that began and was already lifted before this
/// frame: it shows as <see cref="TouchPhase.Began"/> now and <see cref="TouchPhase.Ended"/> next frame.
/// </summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase, bool liftedThisFrame = false)
{
    /// <summary>The finger is off the screen (or will be by the next frame).</summary>
    public bool hasEnded => phase is TouchPhase.Ended or TouchPhase.Canceled || liftedThisFrame;
}

/// <summary>
/// Tracks fingers for the game. Backends report downs, moves and ups whenever they happen; each
/// frame publishes one consistent snapshot. A finger that goes down and up between two frames is
/// still seen: it begins in one frame and ends in the next, so a quick tap is never lost. A finger
/// id that comes down again while its last touch is still ending (a second tap between two frames)
/// waits a frame, so every touch is seen to end before the next one with that id begins.
/// </summary>
public sealed class TouchTracker
{
    enum Kind : byte { Down, Move, Up, Cancel }
    readonly record struct Event(Kind kind, int id, Vector2 pos);

    sealed class Finger
    {
        public int id;
        public Vector2 pos, lastPublished;
        public bool began, ended, canceled, endPending, cancelPending;
    }

    readonly List<Event> queue = new();
    readonly List<Event> deferred = new();
    readonly List<int> deferredIds = new();
    readonly List<Finger> fingers = new();
    // Fingers lifted for good, kept for the next touch: a tap costs nothing.
    readonly Stack<Finger> spare = new();
    readonly List<Touch> touches = new();
    readonly object gate = new();

    public int touchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<Touch> Touches => touches;

    public void FingerDown(int id, float x, float y) { lock (gate) queue.Add(new Event(Kind.Down, id, new Vector2(x, y))); }
    public void FingerMove(int id, float x, float y) { lock (gate) queue.Add(new Event(Kind.Move, id, new Vector2(x, y))); }
    public void FingerUp(int id) { lock (gate) queue.Add(new Event(Kind.Up, id, default)); }
    public void FingerCancel(int id) { lock (gate) queue.Add(new Event(Kind.Cancel, id, default)); }

    /// <summary>Whether the given finger is currently down.</summary>
    public bool IsDown(int id)
    {
        foreach (var f in fingers) if (f.id == id && !f.ended && !f.canceled) return true;
        return false;
    }

    internal void BeginFrame()
    {
        // Fingers that ended last frame are gone now.
        int kept = 0;
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (f.ended || f.canceled) spare.Push(f);
            else fingers[kept++] = f;
        }
        fingers.RemoveRange(kept, fingers.Count - kept);
        foreach (var f in fingers)
        {
            f.began = false;
            f.lastPublished = f.pos;
            if (f.endPending) { f.ended = true; f.endPending = false; }
            if (f.cancelPending) { f.canceled = true; f.cancelPending = false; }
        }

        lock (gate)
        {
            foreach (var e in queue)
            {
                // Once one event of a finger waits, the later ones wait behind it, in order.
                if (deferredIds.Contains(e.id) || (e.kind == Kind.Down && IsEnding(e.id)))
                {
                    if (!deferredIds.Contains(e.id)) deferredIds.Add(e.id);
                    deferred.Add(e);
                    continue;
                }
                Apply(e);
            }
            queue.Clear();
            queue.AddRange(deferred);
            deferred.Clear();
            deferredIds.Clear();
        }

        touches.Clear();
        foreach (var f in fingers)
        {
            var phase = f.began ? TouchPhase.Began
                : f.canceled ? TouchPhase.Canceled
                : f.ended ? TouchPhase.Ended
                : f.pos != f.lastPublished ? TouchPhase.Moved
                : TouchPhase.Stationary;
            touches.Add(new Touch(f.id, f.pos, f.began ? Vector2.Zero : f.pos - f.lastPublished, phase, f.began && (f.endPending || f.cancelPending)));
        }
    }

    void Apply(Event e)
    {
        var f = Find(e.id);
        switch (e.kind)
        {
            case Kind.Down:
                if (f != null)
                {
                    f.pos = e.pos; // a repeated down is a move (an ending finger never gets here)
                    return;
                }
                var added = spare.Count > 0 ? spare.Pop() : new Finger();
                added.id = e.id;
                added.pos = added.lastPublished = e.pos;
                added.began = true;
                added.ended = added.canceled = added.endPending = added.cancelPending = false;
                fingers.Add(added);
                break;
            case Kind.Move:
                if (f != null && !f.ended && !f.endPending) f.pos = e.pos;
                break;
            case Kind.Up:
            case Kind.Cancel:
                if (f == null || f.ended || f.canceled) return;
                bool cancel = e.kind == Kind.Cancel;
                // A finger that began this frame must be seen down first; it ends next frame.
                if (f.began) { if (cancel) f.cancelPending = true; else f.endPending = true; }
                else if (cancel) f.canceled = true;
                else f.ended = true;
                break;
        }
    }

    /// <summary>The finger's touch ends in this frame's snapshot (or the next): a new one must wait for it.</summary>
    bool IsEnding(int id) => Find(id) is { } f && (f.ended || f.canceled || f.endPending || f.cancelPending);

    Finger? Find(int id)
    {
        for (int i = fingers.Count - 1; i >= 0; i--) if (fingers[i].id == id) return fingers[i];
        return null;
    }

    internal void Clear()
    {
        lock (gate)
        {
            queue.Clear();
            deferred.Clear();
            deferredIds.Clear();
        }
        fingers.Clear();
        touches.Clear();
    }
}
