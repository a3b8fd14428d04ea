using System.Collections;
using Broadside.Engine.Logging;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Routines;

/// <summary>Waits a number of game seconds (scaled by the time scale).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Base of waits that poll a condition once per frame.</summary>
public abstract class CustomYield
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYield
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYield
{
    public override bool keepWaiting => predicate();
}

/// <summary>
/// A running routine. Yield <c>null</c> to wait a frame, a <see cref="WaitForSeconds"/>, a
/// <see cref="WaitForSecondsRealtime"/>, a <see cref="CustomYield"/>, another routine, or an
/// <see cref="IEnumerator"/> to run nested (its first step runs at once).
/// </summary>
public sealed class Routine
{
    enum WaitKind : byte { Frame, GameTime, RealTime, Custom, Routine }

    internal Behaviour? owner;
    // The body itself, and what it runs nested (level i + 1 at inner[i]): most routines never nest,
    // so the array is made on first need and a start costs only this object.
    IEnumerator? body;
    IEnumerator[]? inner;
    int depth;
    WaitKind wait;
    double resumeAt;
    int notBeforeFrame;
    CustomYield? custom;
    Routine? awaited;
    List<Routine>? waiters;
    bool running;

    /// <summary>A routine that has already ended, handed out when one cannot start.</summary>
    internal static Routine Finished => new();

    public bool IsRunning => running;

    internal Routine() { }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        this.body = body;
        depth = 1;
        running = true;
    }

    public void Stop()
    {
        if (!running) return;
        running = false;
        body = null;
        if (inner != null) Array.Clear(inner);
        depth = 0;
        custom = null;
        awaited = null;
    }

    /// <summary>Whether the current wait is over this frame.</summary>
    internal bool Ready()
    {
        if (Time.frameCount < notBeforeFrame) return false;
        switch (wait)
        {
            case WaitKind.Frame: return true;
            case WaitKind.GameTime: return Time.timeAsDouble + Time.Tolerance >= resumeAt;
            case WaitKind.RealTime: return Time.unscaledTimeAsDouble + Time.Tolerance >= resumeAt;
            case WaitKind.Custom:
                try { return !custom!.keepWaiting; }
                catch (Exception e) { Fail(e); return false; }
            case WaitKind.Routine: return !awaited!.running;
            default: return true;
        }
    }

    /// <summary>Runs until the next wait or the end.</summary>
    internal void Step()
    {
        while (running)
        {
            var top = depth == 1 ? body! : inner![depth - 2];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Fail(e); return; }
            if (!running) return; // stopped from inside its own step

            if (!moved)
            {
                if (--depth == 0) body = null;
                else inner![depth - 1] = null!;
                if (depth == 0) { Finish(); return; }
                continue; // the outer routine carries on at once
            }

            notBeforeFrame = Time.frameCount + 1;
            switch (top.Current)
            {
                case null:
                    wait = WaitKind.Frame;
                    return;
                case WaitForSeconds w:
                    wait = WaitKind.GameTime;
                    resumeAt = Time.timeAsDouble + w.seconds;
                    return;
                case WaitForSecondsRealtime r:
                    wait = WaitKind.RealTime;
                    resumeAt = Time.unscaledTimeAsDouble + r.seconds;
                    return;
                case CustomYield c:
                    wait = WaitKind.Custom;
                    custom = c;
                    return;
                case Routine other:
                    if (!other.running) { wait = WaitKind.Frame; return; }
                    wait = WaitKind.Routine;
                    awaited = other;
                    (other.waiters ??= new List<Routine>(1)).Add(this);
                    return;
                case IEnumerator nested:
                    inner ??= new IEnumerator[2];
                    if (depth - 1 == inner.Length) Array.Resize(ref inner, inner.Length * 2);
                    inner[depth++ - 1] = nested;
                    continue;
                default:
                    // Anything else waits one frame, as a bare value would.
                    wait = WaitKind.Frame;
                    return;
            }
        }
    }

    /// <summary>Ends normally; routines waiting on this one carry on in the same frame.</summary>
    void Finish()
    {
        Stop();
        if (waiters == null) return;
        var list = waiters;
        waiters = null;
        foreach (var w in list)
            if (w.running && w.awaited == this)
            {
                w.awaited = null;
                w.Step();
            }
    }

    void Fail(Exception e)
    {
        Debug.LogError($"Routine on '{owner?.name}' failed: {e}");
        Stop();
    }
}

/// <summary>Resumes every running routine once per frame, in the order they were started.</summary>
internal sealed class RoutineScheduler
{
    readonly List<Routine> running = new();

    public int Count => running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        (owner.routines ??= new List<Routine>(2)).Add(r);
        r.Step();
        if (r.IsRunning) running.Add(r);
        else owner.routines.Remove(r);
        return r;
    }

    public void Resume()
    {
        // Routines started during this pass already ran their first step and wait for a later frame.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsRunning && r.Ready()) r.Step();
        }
        Sweep();
    }

    void Sweep()
    {
        // Routines may end anywhere (stopped by others, or carried on by one they waited for).
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsRunning) running[w++] = r;
            else r.owner?.routines?.Remove(r);
        }
        running.RemoveRange(w, running.Count - w);
    }

    public void Clear()
    {
        foreach (var r in running) r.Stop();
        running.Clear();
    }
}
