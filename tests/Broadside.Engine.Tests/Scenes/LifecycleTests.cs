/*
 * Checks the order in which components wake, start, update and shut down, including when one
 * callback switches other objects on or off. Recorder components add entries of the form
 * tag:Callback to a journal, and the tests compare the whole list, so a missing, extra or
 * misplaced call fails. Components made in a host's builder wake after the builder returns, which
 * lets it set journal and tag after AddComponent. Once the host is up, SetActive runs the wake and
 * disable callbacks before it returns, while Start and the updates wait for a frame.
 */
using System.Collections;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// Marks where the physics phase falls among the component callbacks; it has to be added to the
    /// host's runtime by hand.
    /// </summary>
    sealed class FrameProbe : IFrameSystem
    {
        public List<string> journal = null!;
        public void Step() => journal.Add("physics");
    }

    /// <summary>
    /// Adds a routine step to the recorded callbacks and can ask for its own destruction from
    /// LateUpdate.
    /// </summary>
    sealed class OrderProbe : Recorder
    {
        public bool destroySelf;
        protected internal override void Start()
        {
            base.Start();
            // The routine's first step runs here, inside Start, and stops at the yield without
            // logging anything.
            StartRoutine(Ticks());
        }

        IEnumerator Ticks()
        {
            // Has no end of its own; it stops when its object is destroyed.
            while (true)
            {
                yield return null;
                journal!.Add(tag + ":routine");
            }
        }

        protected internal override void LateUpdate()
        {
            base.LateUpdate();
            if (destroySelf) Destroy(gameObject);
        }
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_documented_order()
    {
        var journal = new List<string>();
        using var host = TestScenes.Host(_ =>
        {
            var p = new GameObject("p").AddComponent<OrderProbe>();
            p.journal = journal;
            p.tag = "p";
        });
        // Both callbacks have run before any frame is stepped.
        Assert.Equal(["p:Awake", "p:OnEnable"], journal);
        host.Runtime.AddSystem(FramePhase.Physics, new FrameProbe { journal = journal });

        journal.Clear();
        host.StepFrames(1);
        // The routine began in Start and waits a frame, so the first frame has no routine step.
        Assert.Equal(["p:Start", "p:Update", "p:LateUpdate", "physics"], journal);

        journal.Clear();
        var probe = host.Runtime.FindObjectsOfType<OrderProbe>(false)[0];
        probe.destroySelf = true;
        host.StepFrames(1);
        // The routine step falls between Update and LateUpdate. Destroy was called in LateUpdate,
        // yet physics still runs before the object is disabled and destroyed at the end of the
        // frame.
        Assert.Equal(["p:Update", "p:routine", "p:LateUpdate", "physics", "p:OnDisable", "p:OnDestroy"], journal);
    }

    [Fact]
    public void Objects_made_inactive_wake_only_when_activated_and_start_once()
    {
        var journal = new List<string>();
        GameObject go = null!;
        using var host = TestScenes.Host(_ =>
        {
            go = new GameObject("x");
            // Switched off before the component is added, so even Awake is held back.
            go.SetActive(false);
            var r = go.AddComponent<Recorder>();
            r.journal = journal;
            r.tag = "x";
        });
        host.StepFrames(2);
        Assert.Empty(journal);

        go.SetActive(true);
        Assert.Equal(["x:Awake", "x:OnEnable"], journal);
        host.StepFrames(1);
        Assert.Equal(["x:Awake", "x:OnEnable", "x:Start", "x:Update", "x:LateUpdate"], journal);

        journal.Clear();
        go.SetActive(false);
        host.StepFrames(1);
        go.SetActive(true);
        host.StepFrames(1);
        // Awake and Start run once in a component's life, so switching on again brings only
        // OnEnable and the updates. The frame stepped while inactive left no entries.
        Assert.Equal(["x:OnDisable", "x:OnEnable", "x:Update", "x:LateUpdate"], journal);
    }

    [Fact]
    public void A_disabled_behaviour_skips_start_until_enabled_and_gets_no_updates()
    {
        var journal = new List<string>();
        Recorder r = null!;
        using var host = TestScenes.Host(_ =>
        {
            r = new GameObject("x").AddComponent<Recorder>();
            r.journal = journal;
            r.tag = "x";
            r.enabled = false;
        });
        host.StepFrames(2);
        // A disabled component on an active object still wakes, unlike one on an inactive object;
        // OnEnable and Start wait until it is enabled.
        Assert.Equal(["x:Awake"], journal);
        Assert.False(r.isActiveAndEnabled);

        r.enabled = true;
        host.StepFrames(1);
        Assert.Equal(["x:Awake", "x:OnEnable", "x:Start", "x:Update", "x:LateUpdate"], journal);
    }

    [Fact]
    public void A_parent_switched_off_takes_its_children_with_it()
    {
        var journal = new List<string>();
        GameObject parent = null!, child = null!;
        using var host = TestScenes.Host(_ =>
        {
            parent = new GameObject("parent");
            child = new GameObject("child", parent.transform);
            var r = child.AddComponent<Recorder>();
            r.journal = journal;
            r.tag = "c";
        });
        host.StepFrames(1);
        journal.Clear();

        parent.SetActive(false);
        // activeSelf is the object's own switch and stays on; activeInHierarchy also needs the
        // parents to be on.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        Assert.Equal(["c:OnDisable"], journal);

        // Moving the child out from under the inactive parent brings it back to life.
        child.transform.SetParent(null);
        Assert.True(child.activeInHierarchy);
        Assert.Equal(["c:OnDisable", "c:OnEnable"], journal);
    }

    /// <summary>
    /// Lower numbers go first. A type without the attribute falls between -5 and 5, as the journals
    /// below show.
    /// </summary>
    [ExecutionOrder(-5)]
    sealed class Early : Recorder { }

    [ExecutionOrder(5)]
    sealed class Late : Recorder { }

    [Fact]
    public void Execution_order_ranks_types_then_creation_order_breaks_ties()
    {
        var journal = new List<string>();
        using var host = TestScenes.Host(_ =>
        {
            void Add<T>(string tag) where T : Recorder, new()
            {
                var r = new GameObject(tag).AddComponent<T>();
                r.journal = journal;
                r.tag = tag;
            }
            // Added out of rank on purpose. The result must be early, a, b, late, where a and b
            // have equal rank and keep their order of creation.
            Add<Late>("late");
            Add<Recorder>("a");
            Add<Early>("early");
            Add<Recorder>("b");
        });
        // Awake and OnEnable run as a pair for one component before the next one wakes.
        Assert.Equal(["early:Awake", "early:OnEnable", "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable", "late:Awake", "late:OnEnable"], journal);

        journal.Clear();
        host.StepFrames(1);
        // LateUpdate also ends with Update, so it has to be filtered out.
        Assert.Equal(["early:Update", "a:Update", "b:Update", "late:Update"], journal.Where(j => j.EndsWith("Update") && !j.EndsWith("LateUpdate")));
    }

    /// <summary>Switches another object on (and off again) from inside its own wake, and off from inside its disabling.</summary>
    sealed class Opener : Recorder
    {
        public GameObject? other;
        protected internal override void Awake()
        {
            base.Awake();
            // Runs after this component's Awake and before its own OnEnable, so the other object
            // wakes in between. other must be set by then.
            other!.SetActive(true);
        }
        protected internal override void OnDisable()
        {
            base.OnDisable();
            other!.SetActive(false);
        }
    }

    [Fact]
    public void A_wake_or_switch_off_that_starts_another_inside_it_leaves_both_whole_and_in_order()
    {
        var journal = new List<string>();
        using var host = TestScenes.Empty();
        // Used here on inactive objects, so journal and tag are in place before anything wakes.
        T Add<T>(GameObject go, string tag) where T : Recorder, new()
        {
            var r = go.AddComponent<T>();
            r.journal = journal;
            r.tag = tag;
            return r;
        }
        var panel = new GameObject("Panel");
        panel.SetActive(false);
        Add<Recorder>(panel, "panel");
        Add<Early>(new GameObject("Panel label", panel.transform), "label");
        var station = new GameObject("Station");
        station.SetActive(false);
        Add<Recorder>(station, "a");
        Add<Opener>(station, "opener").other = panel;
        Add<Early>(new GameObject("Early child", station.transform), "early");
        Add<Late>(station, "late");

        // The first round covers waking for the first time, the second switching on again, when
        // Awake no longer runs.
        for (int round = 0; round < 2; round++)
        {
            journal.Clear();
            station.SetActive(true);
            // Rank applies across the whole tree, so the Early child goes before the station's own
            // components. In round 0 the panel and its label wake in full between opener:Awake and
            // opener:OnEnable, and late follows only after that.
            var woke = round == 0
                ? new[] { "early:Awake", "early:OnEnable", "a:Awake", "a:OnEnable", "opener:Awake",
                          "label:Awake", "label:OnEnable", "panel:Awake", "panel:OnEnable", "opener:OnEnable", "late:Awake", "late:OnEnable" }
                : ["early:OnEnable", "a:OnEnable", "opener:OnEnable", "late:OnEnable", "label:OnEnable", "panel:OnEnable"];
            // The second time the opener has woken already: enabling it does not reach into the panel, so do it here.
            if (round == 1) panel.SetActive(true);
            Assert.Equal(woke, journal);

            journal.Clear();
            station.SetActive(false);
            // Switching off does not go by rank across the tree: an object's own components come
            // before those of its children, so panel precedes label and early is last. The panel
            // goes off in full inside opener:OnDisable, before late.
            Assert.Equal(["a:OnDisable", "opener:OnDisable", "panel:OnDisable", "label:OnDisable", "late:OnDisable", "early:OnDisable"], journal);
            Assert.False(panel.activeSelf);
        }
    }

    /// <summary>
    /// Counts before it throws, so the count shows that it is still called after a failure.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        public int updates;
        protected internal override void Update()
        {
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    sealed class Counter : Behaviour
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_keep_running()
    {
        using var log = new LogCapture();
        Thrower t = null!;
        Counter c = null!;
        using var host = TestScenes.Host(_ =>
        {
            t = new GameObject("t").AddComponent<Thrower>();
            c = new GameObject("c").AddComponent<Counter>();
        });
        host.StepFrames(3);
        // Three frames give three calls and three logged errors: a component that throws is not
        // switched off, and the exception does not leave StepFrames.
        Assert.Equal(3, t.updates);
        Assert.Equal(3, c.updates);
        Assert.Equal(3, log.Errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void Components_added_during_update_start_on_the_next_frame()
    {
        var journal = new List<string>();
        // Made by hand and passed to AddComponent as an instance, so its journal is set from the
        // beginning.
        var spawner = new Spawner { journal = journal };
        using var host = TestScenes.Host(_ => new GameObject("s").AddComponent(spawner));
        host.StepFrames(1);
        // The new component wakes in the frame that made it, but gets no Start, Update or
        // LateUpdate until the next one.
        Assert.Equal(["n:Awake", "n:OnEnable"], journal);
        host.StepFrames(1);
        Assert.Equal(["n:Awake", "n:OnEnable", "n:Start", "n:Update", "n:LateUpdate"], journal);
    }

    sealed class Spawner : Behaviour
    {
        public List<string> journal = null!;
        bool done;
        protected internal override void Update()
        {
            // Without this guard the second frame would add another object and its entries would
            // spoil the expected list.
            if (done) return;
            done = true;
            // The new component wakes as it is added, too soon to set its fields afterwards. The
            // journal is therefore handed over through Recorder.Ambient, and the tag is set in
            // NamedN's constructor.
            Recorder.Ambient = journal;
            new GameObject("n").AddComponent<NamedN>();
        }
    }

    sealed class NamedN : Recorder
    {
        public NamedN() => tag = "n";
    }

    /// <summary>Switches another object on or off from its own OnEnable.</summary>
    sealed class Switcher : Recorder
    {
        public GameObject? other;
        public bool to = true;
        protected internal override void OnEnable()
        {
            // Logs first, so this component's OnEnable stands in the journal ahead of whatever the
            // switch causes.
            base.OnEnable();
            other?.SetActive(to);
        }
    }

    [Fact]
    public void Objects_switched_on_or_off_from_an_OnEnable_finish_before_the_rest_of_the_outer_object_wakes()
    {
        var journal = new List<string>();
        using var host = TestScenes.Host(_ => { });
        T Make<T>(string tag, Transform? parent) where T : Recorder, new()
        {
            var r = new GameObject(tag, parent).AddComponent<T>();
            r.journal = journal;
            r.tag = tag;
            return r;
        }
        // outer and inner stay off while they are filled, so their components first wake in the
        // calls under test.
        var outer = new GameObject("outer");
        outer.SetActive(false);
        var inner = new GameObject("inner");
        inner.SetActive(false);
        var awake = Make<Recorder>("awake", null);
        var first = Make<Switcher>("first", outer.transform);
        first.other = inner;
        var second = Make<Switcher>("second", outer.transform);
        second.other = awake.gameObject;
        second.to = false;
        Make<Recorder>("last", outer.transform);
        Make<Recorder>("x", inner.transform);
        Make<Recorder>("y", inner.transform);
        // Drops whatever the active awake object logged while the scene was being put together.
        journal.Clear();

        // first switches inner on, so x and y wake completely before second does. second then
        // switches awake off, and last comes only after that.
        outer.SetActive(true);
        Assert.Equal(["first:Awake", "first:OnEnable", "x:Awake", "x:OnEnable", "y:Awake", "y:OnEnable",
            "second:Awake", "second:OnEnable", "awake:OnDisable", "last:Awake", "last:OnEnable"], journal);

        // The same again, with the scratch lists now reused.
        journal.Clear();
        outer.SetActive(false);
        inner.SetActive(false);
        // Puts the starting state back by hand: Switcher acts only in OnEnable, so switching outer
        // off does not undo what it did to inner and awake.
        awake.gameObject.SetActive(true);
        journal.Clear();
        outer.SetActive(true);
        Assert.Equal(["first:OnEnable", "x:OnEnable", "y:OnEnable", "second:OnEnable", "awake:OnDisable", "last:OnEnable"], journal);
    }
}
