/*
 * Checks when routines run, wait, nest and stop, by stepping a headless host a known number of
 * frames and comparing frame numbers. Start builds a host with one component to own the routines,
 * and the caller must dispose that host. Mark is the usual probe: it writes down the frame at its
 * start and after each wait, so the length of its list tells how far a routine has got. The
 * expected counts rest on a fixed step of 1/60 s at time scale 1, so 0.5 s is 30 frames.
 */
using System.Collections;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Routines;

public class RoutineTests
{
    sealed class Host : Behaviour { }

    /// <summary>
    /// Steps one frame before returning, so the owner is past its first frame when a test reads
    /// Time.frameCount. The builder has run by the time TestScenes.Host returns, which is why owner
    /// is set here.
    /// </summary>
    static (Engine.Hosting.HeadlessHost host, Host owner) Start()
    {
        Host owner = null!;
        var host = TestScenes.Host(_ => owner = new GameObject("owner").AddComponent<Host>());
        host.StepFrames(1);
        return (host, owner);
    }

    /// <summary>
    /// Leaves times + 1 entries if it runs to its end: with times = 1, one entry means still
    /// waiting and two mean done. The same wait object is yielded on each pass.
    /// </summary>
    static IEnumerator Mark(List<int> frames, object? wait, int times = 1)
    {
        frames.Add(Time.frameCount);
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            frames.Add(Time.frameCount);
        }
    }

    /// <summary>
    /// Frames between the start of a wait and its end. A wait of 0 s still costs one frame, the
    /// same as yielding null.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        { "frame", 1 },
        { "seconds 0.5", 30 },
        { "seconds 1", 60 },
        { "seconds 0", 1 },
        { "realtime 0.25", 15 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_on_the_exact_frame_at_a_fixed_step(string kind, int framesLater)
    {
        var (host, owner) = Start();
        using var _ = host;
        // The realtime row lands in the default arm, so a new row needs an arm of its own or it
        // will be run as a 0.25 s real-time wait.
        object? wait = kind switch
        {
            "frame" => null,
            "seconds 0.5" => new WaitForSeconds(0.5f),
            "seconds 1" => new WaitForSeconds(1f),
            "seconds 0" => new WaitForSeconds(0f),
            _ => new WaitForSecondsRealtime(0.25f),
        };
        var frames = new List<int>();
        owner.StartRoutine(Mark(frames, wait));
        int started = Time.frameCount;
        Assert.Equal([started], frames); // the first step runs inside the call

        // Stops one frame short to catch a wait that ends early; for the rows with 1 this steps 0
        // frames.
        host.StepFrames(framesLater - 1);
        Assert.Single(frames);
        host.StepFrames(1);
        Assert.Equal([started, started + framesLater], frames);
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not()
    {
        var (host, owner) = Start();
        using var _ = host;
        var scaled = new List<int>();
        var real = new List<int>();
        Time.timeScale = 0.5f;
        owner.StartRoutine(Mark(scaled, new WaitForSeconds(0.5f)));
        owner.StartRoutine(Mark(real, new WaitForSecondsRealtime(0.5f)));
        // At half speed 30 frames are 0.5 s of real time but 0.25 s of game time, so the real-time
        // wait has ended and the scaled one needs 30 more.
        host.StepFrames(30);
        Assert.Single(scaled);
        Assert.Equal(2, real.Count);
        host.StepFrames(30);
        Assert.Equal(2, scaled.Count);

        // At time scale 0 game time stands still; real-time waits still end.
        Time.timeScale = 0f;
        var frozen = new List<int>();
        var ticking = new List<int>();
        owner.StartRoutine(Mark(frozen, new WaitForSeconds(0.1f)));
        owner.StartRoutine(Mark(ticking, new WaitForSecondsRealtime(0.1f)));
        // 120 frames are 2 s of real time, well past the 6 frames the real-time wait needs.
        host.StepFrames(120);
        Assert.Single(frozen);
        Assert.Equal(2, ticking.Count);
    }

    [Fact]
    public void Nested_routines_run_inline_and_the_outer_one_continues_when_they_end()
    {
        var (host, owner) = Start();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner start " + Time.frameCount);
            yield return null;
            log.Add("inner end " + Time.frameCount);
        }
        IEnumerator Outer()
        {
            log.Add("outer start " + Time.frameCount);
            // A yielded enumerator starts within the same step, and the outer routine goes on in
            // the very frame the inner one ends, so both ends log f + 1.
            yield return Inner();
            log.Add("outer end " + Time.frameCount);
            // Yielding the handle of a separately started routine waits for it too. It starts in
            // frame f + 1 and waits 0.1 s, or 6 frames, hence f + 7.
            var other = owner.StartRoutine(Mark(new List<int>(), new WaitForSeconds(0.1f)));
            yield return other;
            log.Add("awaited " + Time.frameCount);
        }
        int f = Time.frameCount;
        owner.StartRoutine(Outer());
        host.StepFrames(10);
        Assert.Equal([$"outer start {f}", $"inner start {f}", $"inner end {f + 1}", $"outer end {f + 1}", $"awaited {f + 7}"], log);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void Routines_nested_deep_unwind_level_by_level_a_frame_apart(int levels)
    {
        var (host, owner) = Start();
        using var _ = host;
        var log = new List<string>();
        // With levels = 3 the start alone logs in 1, in 2 and in 3. The first frame ends level 3
        // and carries level 2 as far as its own yield return null, so level 2 ends one frame later
        // and level 1 one after that.
        IEnumerator Level(int n)
        {
            log.Add("in " + n);
            if (n < levels) yield return Level(n + 1);
            yield return null;
            log.Add("out " + n);
        }
        var r = owner.StartRoutine(Level(1));
        var expected = Enumerable.Range(1, levels).Select(n => "in " + n).ToList();
        Assert.Equal(expected, log);
        for (int n = levels; n >= 1; n--)
        {
            host.StepFrames(1);
            expected.Add("out " + n);
            Assert.Equal(expected, log);
        }
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Wait_until_checks_each_frame_from_the_next_one()
    {
        var (host, owner) = Start();
        using var _ = host;
        bool open = true;
        var frames = new List<int>();
        owner.StartRoutine(Mark(frames, new WaitUntil(() => open)));
        host.StepFrames(1);
        Assert.Equal(2, frames.Count);

        // The lambda captures the variable, not its value, so setting open later reaches the
        // routine that is already waiting.
        open = false;
        frames.Clear();
        owner.StartRoutine(Mark(frames, new WaitUntil(() => open)));
        host.StepFrames(5);
        Assert.Single(frames);
        open = true;
        host.StepFrames(1);
        Assert.Equal(2, frames.Count);
    }

    [Fact]
    public void Routines_stop_when_stopped_deactivated_or_destroyed_but_not_when_disabled()
    {
        var (host, owner) = Start();
        using var _ = host;
        var a = new List<int>();
        var b = new List<int>();
        // 100 waits are far more than the frames stepped here, so a routine found not running was
        // stopped and did not run out.
        var ra = owner.StartRoutine(Mark(a, null, 100));
        var rb = owner.StartRoutine(Mark(b, null, 100));

        owner.enabled = false;
        host.StepFrames(2);
        // One entry from the start and two from the frames stepped while the component was
        // disabled.
        Assert.Equal(3, a.Count);

        owner.StopRoutine(ra);
        host.StepFrames(1);
        Assert.False(ra.IsRunning);
        Assert.Equal(3, a.Count);
        Assert.Equal(4, b.Count);

        owner.gameObject.SetActive(false);
        host.StepFrames(1);
        Assert.False(rb.IsRunning);
        Assert.Equal(4, b.Count);

        owner.gameObject.SetActive(true);
        var c = new List<int>();
        // The owner component is still disabled at this point; an active object is enough for a
        // routine to start.
        var rc = owner.StartRoutine(Mark(c, null, 100));
        Engine.Scenes.SceneObject.Destroy(owner.gameObject);
        host.StepFrames(2);
        // Destruction waits for the end of the frame, so the routine gets that frame's step and no more.
        Assert.False(rc.IsRunning);
        Assert.Equal(2, c.Count);
    }

    [Fact]
    public void A_routine_started_on_a_longer_lived_object_outlives_its_caller()
    {
        var (host, keeper) = Start();
        using var _ = host;
        var caller = new GameObject("caller").AddComponent<Host>();
        var frames = new List<int>();
        // The routine belongs to keeper, so destroying caller does not touch it. 0.2 s is 12
        // frames.
        keeper.StartRoutine(Mark(frames, new WaitForSeconds(0.2f)));
        Engine.Scenes.SceneObject.Destroy(caller.gameObject);
        host.StepFrames(12);
        Assert.Equal(2, frames.Count);
        Assert.False(caller);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object_and_a_failing_one_is_logged()
    {
        var (host, owner) = Start();
        using var _ = host;
        using var log = new LogCapture();
        owner.gameObject.SetActive(false);
        var frames = new List<int>();
        // A refused start still returns a handle, one that is not running, and the first step is
        // not taken.
        Assert.False(owner.StartRoutine(Mark(frames, null)).IsRunning);
        Assert.Empty(frames);
        owner.gameObject.SetActive(true);

        IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("broken step");
        }
        // The step inside StartRoutine only reaches the yield. The throw comes on the next frame,
        // ends the routine and goes to the log instead of out of StepFrames.
        var r = owner.StartRoutine(Fails());
        host.StepFrames(2);
        Assert.False(r.IsRunning);
        Assert.Contains(log.Errors, e => e.Contains("broken step"));
    }
}
