/*
 * Steps particle systems through a headless host and checks on which frame particles appear, move,
 * die and report. Each test starts its own host, makes an emitter with Fx that emits nothing by
 * itself, switches on the settings under test before the first frame, then steps frames and reads
 * counts, flags and particles back. The step is fixed, so results are exact frame numbers and not
 * rough times. A burst at time zero fires on frame 1 with age zero, so after n frames its
 * particles are n - 1 steps old; many of the frame counts below rest on that. The last tests
 * measure allocated bytes in place of behaviour.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>A quiet emitter: nothing by rate, long lives, no motion; tests switch on what they need.</summary>
    static ParticleSystem Fx(Action<ParticleSystem>? setup = null, Transform? parent = null, string name = "Fx")
    {
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        var ps = go.AddComponent<ParticleSystem>();
        // Ten seconds of cycle and a hundred of life both outlast the runs here, so unless a test
        // shortens them no burst comes round again and no particle dies, and a count changes only
        // through what the test switched on.
        ps.main.duration = 10f;
        ps.main.startLifetime = 100f;
        ps.main.startSpeed = 0f;
        ps.emission.rateOverTime = 0f;
        // With a fixed seed, random draws do not depend on the seed the host was started with.
        ps.useAutoRandomSeed = false;
        // Runs last so a test can override the values above, and still before any frame has read
        // them.
        setup?.Invoke(ps);
        return ps;
    }

    /// <summary>
    /// Returns the frame, counted from 1 at the call, on which the count first differs, or -1 if it
    /// holds for maxFrames. Births and deaths that cancel out within one frame go unseen.
    /// </summary>
    static int FrameWhenCountChanges(HeadlessHost host, ParticleSystem ps, int maxFrames, float frameTime)
    {
        int before = ps.particleCount;
        for (int f = 1; f <= maxFrames; f++)
        {
            host.StepFrames(1, frameTime);
            if (ps.particleCount != before) return f;
        }
        return -1;
    }

    // 50 fps matters: 1/50f rounds down, so the clock lands a hair short of round times.
    [Theory]
    [InlineData(0f, 0f, 60, 1)]
    [InlineData(0f, 0.25f, 60, 15)]
    [InlineData(0f, 0.5f, 60, 30)]
    [InlineData(0f, 1f, 60, 60)]
    [InlineData(0.5f, 0f, 60, 30)]
    [InlineData(0.5f, 0.5f, 60, 60)]
    [InlineData(0f, 0.5f, 50, 25)]
    [InlineData(0.2f, 0.6f, 50, 40)]
    [InlineData(0f, 0.26f, 50, 13)]
    public void A_burst_fires_on_the_frame_its_time_is_reached(float delay, float time, int fps, int frame)
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.main.startDelay = delay;
            p.emission.bursts = [new Burst(time, 7)];
        });

        // Delay and burst time add up: 0.2 + 0.6 is 0.8 s, which at 50 fps is frame 40. A burst at
        // time zero without delay fires on frame 1, the first there is.
        Assert.Equal(frame, FrameWhenCountChanges(host, ps, 200, 1f / fps));
        Assert.Equal(7, ps.particleCount);
        // Two more seconds stay inside the ten second cycle, so the burst must not fire again.
        host.StepFrames(120);
        Assert.Equal(7, ps.particleCount);
    }

    /// <summary>
    /// The rows pair the setting with a call made before the first frame; an explicit call wins
    /// over the setting either way.
    /// </summary>
    [Theory]
    [InlineData(true, "", true)]
    [InlineData(false, "", false)]
    [InlineData(true, "Stop", false)]
    [InlineData(true, "Pause", false)]
    [InlineData(false, "Play", true)]
    public void Play_on_awake_is_read_on_the_first_frame_unless_code_decided_first(bool playOnAwake, string call, bool plays)
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.main.playOnAwake = playOnAwake;
            p.emission.bursts = [new Burst(0f, 4)];
        });
        if (call == "Stop") ps.Stop();
        if (call == "Pause") ps.Pause();
        if (call == "Play") ps.Play();
        // No frame has run yet, so the flags must already tell what the first frame will do.
        // Pausing a system that has not started leaves it stopped, not paused.
        Assert.Equal(plays, ps.isPlaying);
        Assert.Equal(!plays, ps.isStopped);

        host.StepFrames(2);
        Assert.Equal(plays, ps.isPlaying);
        Assert.Equal(plays ? 4 : 0, ps.particleCount);
    }

    [Fact]
    public void A_looping_burst_fires_once_per_cycle()
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.main.duration = 1f;
            p.emission.bursts = [new Burst(0f, 2), new Burst(0.5f, 3)];
        });
        var seen = new List<(int frame, int count)>();
        // One frame at a time, so that each change is tied to its frame. Particles outlive the
        // run, so a change can only be a birth.
        for (int f = 1; f <= 150; f++)
        {
            int before = ps.particleCount;
            host.StepFrames(1);
            if (ps.particleCount != before) seen.Add((f, ps.particleCount - before));
        }
        // With a one second cycle, the burst at 0 fires on frame 1 and then on each wrap, at 60
        // and 120, and the one at 0.5 fires on 30, 90 and 150.
        Assert.Equal([(1, 2), (30, 3), (60, 2), (90, 3), (120, 2), (150, 3)], seen);
    }

    /// <summary>
    /// The expected count is rate times elapsed time, rounded down: 10 per second gives 0.83 after
    /// 5 frames, so none, and exactly 1 after 6. Rounding error in the summed steps must not push
    /// such an exact hit to the next frame.
    /// </summary>
    [Theory]
    [InlineData(10f, 60, 60, 10)]
    [InlineData(10f, 60, 5, 0)]
    [InlineData(10f, 60, 6, 1)]
    [InlineData(30f, 60, 30, 15)]
    [InlineData(7f, 60, 60, 7)]
    [InlineData(60f, 60, 1, 1)]
    [InlineData(100f, 60, 6, 10)]
    [InlineData(600f, 60, 60, 600)]
    [InlineData(10f, 50, 50, 10)]
    [InlineData(50f, 50, 1, 1)]
    [InlineData(3f, 50, 250, 15)]
    public void Rate_over_time_emits_exactly_its_count_at_a_fixed_step(float rate, int fps, int frames, int expected)
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.emission.rateOverTime = rate;
            // Raised so that the cap does not decide the row that emits 600.
            p.main.maxParticles = 10000;
        });
        host.StepFrames(frames, 1f / fps);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void Rate_carries_across_loops()
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            // Three seconds make ten cycles of 0.3 s with three particles each. A fraction of a
            // particle lost at each wrap would leave the total short of 30.
            p.main.duration = 0.3f;
            p.emission.rateOverTime = 10f;
        });
        host.StepFrames(180);
        Assert.Equal(30, ps.particleCount);
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(0.1f, 6)]
    public void A_particle_lives_exactly_its_lifetime(float lifetime, int framesAlive)
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.main.startLifetime = lifetime;
            p.emission.bursts = [new Burst(0f, 3)];
        });
        host.StepFrames(1);
        // On its birth frame a particle has not aged at all, so the comparison can be exact.
        Assert.Equal(lifetime, ps.particles[0].remainingLifetime);
        Assert.Equal(0f, ps.particles[0].normalizedAge);

        // A life of 0.1 s is 6 frames: born on frame 1, the particle is 5 steps old on frame 6
        // with one step left, and is gone on frame 7.
        host.StepFrames(framesAlive - 1);
        Assert.Equal(3, ps.particleCount);
        Assert.True(ps.particles[0].remainingLifetime < 1f / 60f + 1e-4f);
        host.StepFrames(1);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Random_lifetimes_fall_between_their_bounds()
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.main.startLifetime = new MinMaxFloat(0.5f, 1f);
            p.emission.bursts = [new Burst(0f, 200)];
        });
        host.StepFrames(1);
        var lives = ps.particles.ToArray().Select(x => x.startLifetime).ToArray();
        Assert.All(lives, l => Assert.InRange(l, 0.5f, 1f));
        // A wide spread shows that each particle draws its own lifetime; a single draw for the
        // whole burst would give no spread.
        Assert.True(lives.Max() - lives.Min() > 0.3f);
        // Frame 30 finds the burst 29 steps old, about 0.48 s and under the shortest life. After
        // 31 more frames it is a full second old, the longest life, so none may be left.
        host.StepFrames(29);
        Assert.Equal(200, ps.particleCount);
        host.StepFrames(31);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Stop_lets_the_particles_finish_then_reports_once()
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.main.startLifetime = 0.5f;
            // One particle per frame, so each frame's birth can be followed to its own death 30
            // frames later.
            p.emission.rateOverTime = 60f;
        });
        var stopped = new List<int>();
        ps.OnStopped += s => stopped.Add(Time.frameCount);
        host.StepFrames(20);
        int alive = ps.particleCount;

        ps.Stop();
        // Stopping is a state of its own: the system no longer plays or emits, but does not count
        // as stopped while particles remain.
        Assert.False(ps.isPlaying);
        Assert.False(ps.isEmitting);
        Assert.False(ps.isStopped);
        Assert.Equal(alive, ps.particleCount);

        host.StepFrames(1);
        Assert.Equal(alive, ps.particleCount);    // none new, none old enough to die yet
        // This reaches frame 49. The particle born on frame 19 has just completed its 30 steps,
        // and the one from frame 20 has one to go.
        host.StepFrames(28);
        Assert.Empty(stopped);
        Assert.Equal(1, ps.particleCount);        // the last one born, on frame 20, dies on frame 50
        host.StepFrames(1);
        Assert.Equal([50], stopped);
        Assert.True(ps.isStopped);
        Assert.False(ps.IsAlive());

        // Stopping again, in either way, must not report a second time once the system has
        // stopped.
        ps.Stop();
        ps.Stop(stopBehavior: ParticleStopBehavior.StopEmittingAndClear);
        host.StepFrames(30);
        Assert.Equal([50], stopped);
        Assert.Equal(0, ps.particleCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stop_and_clear_empties_at_once_and_reports_in_the_call(bool paused)
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p => p.emission.rateOverTime = 60f);
        int stopped = 0;
        ps.OnStopped += _ => stopped++;
        host.StepFrames(10);
        if (paused) ps.Pause();

        // Clearing leaves nothing to wait for, so the state change and the report happen inside
        // the call, before any further frame. A paused system must end up stopped and lose its
        // paused flag.
        ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(1, stopped);
        Assert.True(ps.isStopped);
        Assert.False(ps.isPaused);
        host.StepFrames(30);
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void Stopping_an_emitter_with_nothing_alive_reports_at_once()
    {
        using var host = TestScenes.Empty();
        var ps = Fx();
        int stopped = 0;
        ps.OnStopped += _ => stopped++;
        host.StepFrames(3);
        // The system is playing but emits nothing, so there is no last particle whose death would
        // bring the report later.
        ps.Stop();
        Assert.Equal(1, stopped);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void A_one_shot_finishes_its_duration_then_reports_when_the_last_particle_dies()
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.main.looping = false;
            p.main.duration = 1f;
            p.main.startLifetime = 0.5f;
            p.emission.rateOverTime = 10f;
        });
        var stopped = new List<int>();
        ps.OnStopped += _ => stopped.Add(Time.frameCount);

        // The one second cycle ends on frame 60, so frame 59 is the last on which it still emits.
        host.StepFrames(59);
        Assert.True(ps.isEmitting);
        host.StepFrames(1);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);               // still showing its last particles
        Assert.True(ps.particleCount > 0);

        // The last particle comes at the end of the cycle, on frame 60, and lives 30 frames.
        // Nothing is reported up to frame 89, and the report comes on frame 90.
        host.StepFrames(29);
        Assert.Empty(stopped);
        host.StepFrames(1);
        Assert.Equal([90], stopped);
        Assert.True(ps.isStopped);
        Assert.False(ps.isPlaying);
        host.StepFrames(120);
        Assert.Equal([90], stopped);

        ps.Play();                               // and it can fire again
        // Six frames at 10 per second make one particle, so the second run counts its emission
        // from zero.
        host.StepFrames(6);
        Assert.Equal(1, ps.particleCount);
    }

    [Theory]
    [InlineData(ParticleStopAction.Destroy)]
    [InlineData(ParticleStopAction.Disable)]
    public void The_stop_action_tidies_the_object_away(ParticleStopAction action)
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.main.looping = false;
            p.main.duration = 0.1f;
            p.main.startLifetime = 0.2f;
            p.main.stopAction = action;
            p.emission.bursts = [new Burst(0f, 5)];
        });
        // Emission ends after 0.1 s, but the action waits for the particles. They are born on
        // frame 1 and live 12 frames, so the object is untouched on frame 12 and tidied away on
        // frame 13.
        host.StepFrames(12);
        Assert.True(ps.gameObject.activeSelf);
        host.StepFrames(1);
        if (action == ParticleStopAction.Destroy) Assert.True(ps.gameObject.IsDestroyed);
        else Assert.False(ps.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stop_and_play_reach_child_systems_when_asked(bool withChildren)
    {
        using var host = TestScenes.Empty();
        // None of the three starts by itself, so whatever plays was reached by a call.
        var root = Fx(p => p.main.playOnAwake = false, name: "Root");
        var child = Fx(p => p.main.playOnAwake = false, root.transform, "Child");
        var grandchild = Fx(p => p.main.playOnAwake = false, child.transform, "Grandchild");
        foreach (var p in new[] { root, child, grandchild }) p.emission.rateOverTime = 30f;
        var stops = new List<string>();
        foreach (var p in new[] { root, child, grandchild }) p.OnStopped += s => stops.Add(s.name);

        root.Play(withChildren);
        host.StepFrames(10);
        // Ten frames at 30 per second give 5. The grandchild shows that the call goes down the
        // whole tree and not just one level.
        Assert.Equal(5, root.particleCount);
        Assert.Equal(withChildren ? 5 : 0, child.particleCount);
        Assert.Equal(withChildren ? 5 : 0, grandchild.particleCount);

        // When the root was played alone, the others are started by hand, so that stopping the
        // root alone has something to leave running.
        if (!withChildren) { child.Play(); grandchild.Play(); host.StepFrames(10); }
        root.Stop(withChildren, ParticleStopBehavior.StopEmittingAndClear);
        Assert.True(root.isStopped);
        Assert.Equal(withChildren, child.isStopped);
        Assert.Equal(withChildren, grandchild.isStopped);
        // Reports come from the parent down, in the order the tree is walked.
        Assert.Equal(withChildren ? ["Root", "Child", "Grandchild"] : ["Root"], stops);
        // A stopped root still counts as alive with its children as long as one of them runs.
        Assert.Equal(!withChildren, root.IsAlive(withChildren: true));
        Assert.False(root.IsAlive(withChildren: false));
    }

    [Fact]
    public void Clear_removes_the_particles_and_keeps_emitting()
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p => p.emission.rateOverTime = 60f);
        int stopped = 0;
        ps.OnStopped += _ => stopped++;
        host.StepFrames(10);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);
        // At one particle per frame, 5 frames give 5 again: clearing takes the particles away but
        // does not disturb emission or count as a stop.
        host.StepFrames(5);
        Assert.Equal(5, ps.particleCount);
        Assert.Equal(0, stopped);

        ps.Stop();
        ps.Clear();                              // while stopping: nothing is left, so it is over
        Assert.Equal(1, stopped);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Pause_freezes_and_play_resumes_where_it_was()
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.main.startLifetime = 1f;
            // The speed is there so that a particle still moving during the pause would show up in
            // its position.
            p.main.startSpeed = 2f;
            p.emission.bursts = [new Burst(0f, 1), new Burst(0.5f, 1)];
        });
        host.StepFrames(10);
        var before = ps.particles[0];
        ps.Pause();
        Assert.True(ps.isPaused);
        Assert.False(ps.isPlaying);
        host.StepFrames(100);
        Assert.Equal(before.position, ps.particles[0].position);
        Assert.Equal(before.remainingLifetime, ps.particles[0].remainingLifetime);

        ps.Play();
        Assert.False(ps.isPaused);
        // Only played frames count: 10 before the pause and 20 after make 30, which is 0.5 s and
        // the time of the second burst. The first particle lives a full second, so both are
        // present.
        host.StepFrames(20);
        Assert.Equal(2, ps.particleCount);       // the second burst came on cycle time, not after a restart
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World)]
    [InlineData(ParticleSimulationSpace.Local)]
    public void World_particles_stay_behind_and_local_ones_ride_along(ParticleSimulationSpace space)
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.main.simulationSpace = space;
            p.main.startSpeed = 1f;
            // Without a shape a particle starts at the emitter's own position and leaves along its
            // forward axis, so the expected values below are simple.
            p.shape.enabled = false;
            p.emission.bursts = [new Burst(0f, 1)];
        });
        host.StepFrames(1);
        Assert.Equal(Vector3.Zero, ps.particles[0].position);

        // Moved and turned between frames: local particles follow at once, before any update.
        ps.transform.SetPositionAndRotation(new Vector3(10f, 0f, 0f), Rotation.Euler(0f, 90f, 0f));
        // Particles are read in world space in both modes. The quarter turn takes forward from Z
        // to X, so a local particle is seen at the emitter's new place and heading along X.
        var p0 = ps.particles[0];
        if (space == ParticleSimulationSpace.World)
        {
            Assert.Equal(Vector3.Zero, p0.position);
            Assert.Equal(Vector3.UnitZ, p0.velocity);
        }
        else
        {
            Assert.True(Vector3.Distance(new Vector3(10f, 0f, 0f), p0.position) < 1e-5f);
            Assert.True(Vector3.Distance(Vector3.UnitX, p0.velocity) < 1e-5f);
        }

        host.StepFrames(60);
        // Sixty frames at speed 1 cover one metre: from the origin along Z for a world particle,
        // from x = 10 along X for a local one.
        var expected = space == ParticleSimulationSpace.World ? new Vector3(0f, 0f, 1f) : new Vector3(11f, 0f, 0f);
        Assert.True(Vector3.Distance(expected, ps.particles[0].position) < 1e-3f, $"{ps.particles[0].position}");
    }

    [Fact]
    public void A_moving_world_emitter_spreads_a_frames_particles_along_its_path()
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.main.simulationSpace = ParticleSimulationSpace.World;
            p.shape.enabled = false;
            // Four births per frame, at each quarter of the frame.
            p.emission.rateOverTime = 240f;
        });
        host.StepFrames(1);
        Assert.Equal(4, ps.particleCount);
        ps.transform.position = new Vector3(4f, 0f, 0f);
        host.StepFrames(1);
        // The first four are the older ones from the frame at rest and are skipped. The emitter
        // went from 0 to 4 in this frame, so births at its quarters lie at 1, 2, 3 and 4; with no
        // start speed they stay where they were born.
        var xs = ps.particles.ToArray().Skip(4).Select(p => p.position.X).OrderBy(x => x).ToArray();
        Assert.Equal([1f, 2f, 3f, 4f], xs);
    }

    [Fact]
    public void Max_particles_caps_bursts_and_rate()
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.main.maxParticles = 20;
            p.emission.rateOverTime = 120f;
            p.emission.bursts = [new Burst(0f, 100)];
        });
        // The burst alone asks for 100 and is cut to 20. As none die during the run, the rate
        // finds no room later either.
        host.StepFrames(1);
        Assert.Equal(20, ps.particleCount);
        host.StepFrames(30);
        Assert.Equal(20, ps.particleCount);

        // Lowering the cap below the living count removes the surplus on the next frame, and the
        // count and the readable particles must agree.
        ps.main.maxParticles = 5;
        host.StepFrames(1);
        Assert.Equal(5, ps.particleCount);
        Assert.Equal(5, ps.particles.Length);
    }

    /// <summary>
    /// Plays one emitter with random speed, size, life, colour and direction in a host of the given
    /// seed. The setup runs after these values and so can choose the seed. The particles are copied
    /// to an array because the host is disposed on return.
    /// </summary>
    static Particle[] Run(int hostSeed, Action<ParticleSystem> setup, int frames = 30)
    {
        using var host = HeadlessHost.Start([new SceneDefinition("T", _ => { })], seed: hostSeed);
        var ps = Fx(p =>
        {
            p.main.startSpeed = new MinMaxFloat(1f, 5f);
            p.main.startSize = new MinMaxFloat(0.2f, 1f);
            p.main.startLifetime = new MinMaxFloat(0.5f, 2f);
            p.main.startColor = new MinMaxColor(Color.red, Color.yellow);
            p.main.gravityModifier = 0.5f;
            p.shape.shapeType = ParticleShapeType.Sphere;
            p.emission.rateOverTime = 50f;
            setup(p);
        });
        host.StepFrames(frames);
        return ps.particles.ToArray();
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // With a fixed seed the host's seed has no influence, so 1 and 99 agree to the last bit,
        // while another particle seed differs.
        var a = Run(1, p => p.randomSeed = 42);
        Assert.Equal(a, Run(99, p => p.randomSeed = 42));
        Assert.NotEqual(a, Run(1, p => p.randomSeed = 43));

        // An automatic seed follows from the host's: the same host seed repeats the run and
        // another one changes it.
        var auto = Run(5, p => p.useAutoRandomSeed = true);
        Assert.Equal(auto, Run(5, p => p.useAutoRandomSeed = true));
        Assert.NotEqual(auto, Run(6, p => p.useAutoRandomSeed = true));
    }

    [Fact]
    public void A_replay_with_a_fixed_seed_repeats_itself()
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.randomSeed = 3;
            p.main.startSpeed = new MinMaxFloat(1f, 5f);
            p.shape.shapeType = ParticleShapeType.Sphere;
            p.emission.bursts = [new Burst(0f, 10)];
        });
        host.StepFrames(5);
        var first = ps.particles.ToArray();
        // Playing again after a full stop draws from the seed's beginning, so the burst repeats
        // exactly. Clearing makes sure that no particle of the first run is left to compare.
        ps.Stop(stopBehavior: ParticleStopBehavior.StopEmittingAndClear);
        ps.Play();
        host.StepFrames(5);
        Assert.Equal(first, ps.particles.ToArray());
    }

    /// <summary>
    /// Picks the geometric assertions for a row. It is public because a public test method takes it
    /// as a parameter.
    /// </summary>
    public enum Check { InsideSphere, FrontHalf, InCone, InBox }

    [Theory]
    [InlineData(ParticleShapeType.Sphere, Check.InsideSphere)]
    [InlineData(ParticleShapeType.Hemisphere, Check.FrontHalf)]
    [InlineData(ParticleShapeType.Cone, Check.InCone)]
    [InlineData(ParticleShapeType.Box, Check.InBox)]
    public void Shapes_place_and_aim_particles_in_the_emitters_frame(ParticleShapeType type, Check check)
    {
        using var host = TestScenes.Empty();
        var origin = new Vector3(3f, 2f, 1f);
        var turn = Rotation.Euler(-30f, 60f, 0f);
        var ps = Fx(p =>
        {
            p.main.startSpeed = 2f;
            p.main.simulationSpace = ParticleSimulationSpace.World;
            p.shape.shapeType = type;
            p.shape.radius = 1.5f;
            p.shape.angle = 20f;
            p.shape.boxSize = new Vector3(1f, 2f, 3f);
            p.emission.bursts = [new Burst(0f, 300)];
        });
        // Set before the first frame, so that the burst is born in this pose and the emitter has
        // no movement to spread it along.
        ps.transform.SetPositionAndRotation(origin, turn);
        host.StepFrames(1);

        var inverse = Quaternion.Inverse(turn);
        foreach (var p in ps.particles)
        {
            // Undoes the emitter's pose, so the checks can be written in its own frame. A velocity
            // has no place, so it is only turned back, and dividing by the start speed of 2 makes
            // it a unit direction.
            var at = Vector3.Transform(p.position - origin, inverse);
            var dir = Vector3.Transform(p.velocity, inverse) / 2f;
            Assert.Equal(1f, dir.Length(), 1e-4f);
            switch (check)
            {
                case Check.InsideSphere:
                    Assert.True(at.Length() <= 1.5f + 1e-4f);
                    // Particles fly straight out from the centre, so direction and position point
                    // the same way.
                    Assert.True(Vector3.Distance(Vector3.Normalize(at), dir) < 1e-3f);
                    break;
                case Check.FrontHalf:
                    Assert.True(at.Length() <= 1.5f + 1e-4f);
                    // The emitter's front is +Z; neither the place nor the direction may fall
                    // behind it.
                    Assert.True(at.Z >= 0f && dir.Z >= 0f);
                    break;
                case Check.InCone:
                    // A cone emits from a flat disc at its base, so depth is zero, the radius
                    // bounds the disc and the angle bounds the lean from forward.
                    Assert.Equal(0f, at.Z, 1e-4f);
                    Assert.True(new Vector2(at.X, at.Y).Length() <= 1.5f + 1e-4f);
                    Assert.True(Vec3.Angle(Vector3.UnitZ, dir) <= 20f + 1e-2f);
                    // Leaning outwards: the direction's sideways part points the way the point lies.
                    if (new Vector2(at.X, at.Y).Length() > 0.1f) Assert.True(at.X * dir.X + at.Y * dir.Y > 0f);
                    break;
                case Check.InBox:
                    // Half the box size lies on either side of the centre: 1, 2, 3 gives 0.5, 1
                    // and 1.5. Box particles leave straight ahead.
                    Assert.InRange(at.X, -0.5f - 1e-4f, 0.5f + 1e-4f);
                    Assert.InRange(at.Y, -1f - 1e-4f, 1f + 1e-4f);
                    Assert.InRange(at.Z, -1.5f - 1e-4f, 1.5f + 1e-4f);
                    Assert.True(Vector3.Distance(Vector3.UnitZ, dir) < 1e-4f);
                    break;
            }
        }
        // Spread out, not piled on one spot.
        var xs = ps.particles.ToArray().Select(p => p.position.X).ToArray();
        Assert.True(xs.Max() - xs.Min() > 0.5f);
    }

    [Theory]
    [InlineData(0, 1f, 1f)]
    [InlineData(30, 0.5f, 2f)]
    [InlineData(45, 0.25f, 2.5f)]
    public void Colour_and_size_follow_the_particles_age(int frames, float alpha, float size)
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.main.startLifetime = 1f;
            p.main.startSize = 2f;
            p.main.startColor = new Color(1f, 0.5f, 0.5f, 1f);
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.start = Color.white;
            p.colorOverLifetime.end = new Color(0f, 1f, 1f, 0f);
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.start = 0.5f;
            p.sizeOverLifetime.end = 1.5f;
            p.emission.bursts = [new Burst(0f, 1)];
        });
        // The extra frame is the birth frame, so the age is frames / 60 of the one second life. At
        // 45 the age is 0.75: alpha goes from 1 to 0 and reads 0.25, and the size factor between
        // 0.5 and 1.5 is 1.25, times the start size 2 gives 2.5.
        host.StepFrames(1 + frames);
        var q = ps.particles[0];
        Assert.Equal(alpha, q.color.a, 1e-4f);
        Assert.Equal(alpha, q.color.r, 1e-4f);   // red fades with the tint
        // The tint multiplies the start colour and does not replace it: a green of 0.5 times 1
        // stays 0.5.
        Assert.Equal(0.5f, q.color.g, 1e-4f);
        Assert.Equal(size, q.size, 1e-4f);
    }

    [Fact]
    public void Gravity_pulls_and_drag_slows()
    {
        using var host = TestScenes.Empty();
        var falling = Fx(p =>
        {
            p.main.gravityModifier = 1f;
            p.shape.enabled = false;
            p.emission.bursts = [new Burst(0f, 1)];
        });
        var slowing = Fx(p =>
        {
            p.main.startSpeed = 8f;
            // Drag is an exponential decay, so ln 2 halves the speed each second. Subtracting drag
            // times step from the speed each frame would end near 3.98, outside the tolerance.
            p.main.drag = MathF.Log(2f);
            p.shape.enabled = false;
            p.emission.bursts = [new Burst(0f, 1)];
        });
        // One birth frame and 60 steps of motion, a full second.
        host.StepFrames(61);
        Assert.Equal(-9.81f, falling.particles[0].velocity.Y, 1e-3f);
        Assert.Equal(4f, slowing.particles[0].velocity.Length(), 1e-3f);   // half the speed after one second
    }

    [Fact]
    public void Active_lists_systems_that_are_playing_or_still_showing_particles()
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.main.startLifetime = 0.5f;
            p.emission.bursts = [new Burst(0f, 3)];
        });
        var idle = Fx(p => p.main.playOnAwake = false);
        host.StepFrames(1);
        Assert.Contains(ps, ParticleSystem.Active);
        Assert.DoesNotContain(idle, ParticleSystem.Active);

        ps.Stop();
        // A stopped system stays listed while its particles are still to be shown, and leaves the
        // list when the last one dies.
        Assert.Contains(ps, ParticleSystem.Active);
        host.StepFrames(30);
        Assert.DoesNotContain(ps, ParticleSystem.Active);

        ps.Play();
        // Listed from the call itself, before a frame has produced any particle.
        Assert.Contains(ps, ParticleSystem.Active);
        // Deactivating takes the system off the list at once, with no frame in between.
        ps.gameObject.SetActive(false);
        Assert.DoesNotContain(ps, ParticleSystem.Active);
        ps.gameObject.SetActive(true);           // plays again on its own
        host.StepFrames(1);
        // Exactly one new burst: neither particles from before the deactivation nor a second
        // firing add to it.
        Assert.Equal(3, ps.particleCount);
        Assert.Contains(ps, ParticleSystem.Active);
    }

    [Fact]
    public void Instantiate_copies_every_setting_and_shares_none()
    {
        using var host = TestScenes.Empty();
        var template = GameObject.CreateTemplate("Splash");
        var t = template.AddComponent<ParticleSystem>();
        t.main.startLifetime = new MinMaxFloat(0.5f, 0.75f);
        t.main.maxParticles = 12;
        t.main.simulationSpace = ParticleSimulationSpace.World;
        t.emission.rateOverTime = 0f;
        t.emission.bursts = [new Burst(0f, 30)];
        t.shape.shapeType = ParticleShapeType.Hemisphere;
        t.colorOverLifetime.enabled = true;
        t.sizeOverLifetime.end = 0.25f;
        t.randomSeed = 77;
        t.useAutoRandomSeed = false;

        var copy = SceneObject.Instantiate(t);
        // Changes an element inside the array, so a copy that shared the array with its template
        // would be caught here.
        copy.emission.bursts[0].count = 1;
        copy.main.maxParticles = 99;
        Assert.Equal(30, t.emission.bursts[0].count);
        Assert.Equal(12, t.main.maxParticles);
        Assert.Equal((0.5f, 0.75f), (copy.main.startLifetime.min, copy.main.startLifetime.max));
        Assert.Equal(ParticleSimulationSpace.World, copy.main.simulationSpace);
        Assert.Equal(ParticleShapeType.Hemisphere, copy.shape.shapeType);
        Assert.True(copy.colorOverLifetime.enabled);
        Assert.Equal(0.25f, copy.sizeOverLifetime.end);
        Assert.Equal(77, copy.randomSeed);
        Assert.False(copy.useAutoRandomSeed);

        host.StepFrames(1);
        // The copy plays its own edited burst of one, not the template's 30.
        Assert.Equal(1, copy.particleCount);
        Assert.Equal(0, t.particleCount);        // templates never play
    }

    [Fact]
    public void A_warm_system_allocates_nothing()
    {
        using var host = TestScenes.Empty();
        var ps = Fx(p =>
        {
            p.main.startLifetime = new MinMaxFloat(0.2f, 0.6f);
            p.main.startSpeed = new MinMaxFloat(1f, 3f);
            p.main.duration = 0.5f;
            p.main.gravityModifier = 1f;
            p.main.drag = 0.5f;
            p.colorOverLifetime.enabled = true;
            p.sizeOverLifetime.enabled = true;
            p.emission.rateOverTime = 200f;
            p.emission.bursts = [new Burst(0.1f, 20)];
        });
        var local = Fx(p => p.emission.rateOverTime = 100f);
        // A second of warm-up passes through two cycles and the longest lifetime, so one-time
        // costs are paid before measuring.
        host.StepFrames(60);

        // The counter covers only the current thread and only grows, so the difference is what the
        // loop allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            host.StepFrames(1);
            ps.transform.position += Vector3.UnitX * 0.1f;
            local.transform.Rotate(new Vector3(0f, 3f, 0f));
            // Reading the particles is part of the measured work, here with the emitter turning
            // between frames.
            _ = local.particles;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a zero that comes from systems doing nothing.
        Assert.True(ps.particleCount > 0 && local.particleCount > 0);
    }
    [Fact]
    public void A_system_allocates_nothing_on_its_first_play_once_it_is_alive()
    {
        using var host = TestScenes.Empty();
        void Busy(ParticleSystem p)
        {
            // The first play has to come from the call inside the measured stretch, not from
            // waking up.
            p.main.playOnAwake = false;
            p.main.startLifetime = 0.5f;
            p.emission.rateOverTime = 200f;
        }
        // Same settings played first elsewhere, so only the new systems' own first play is measured.
        var warm = Fx(Busy, name: "Warm");
        host.StepFrames(1);
        warm.Play();
        host.StepFrames(30);

        var fresh = Fx(Busy);
        // A copied object is measured beside one built in code, as both must be ready before their
        // first play.
        var copy = SceneObject.Instantiate(fresh.gameObject).GetComponent<ParticleSystem>()!;
        // Gives both new systems a frame to come alive; what they allocate then is not counted,
        // only what Play and the frames after it do.
        host.StepFrames(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        fresh.Play();
        copy.Play();
        host.StepFrames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(fresh.particleCount > 0 && copy.particleCount > 0);
    }
}
