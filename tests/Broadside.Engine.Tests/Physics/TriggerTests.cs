/*
 * Checks when overlaps with trigger colliders raise enter and exit callbacks, in which order, and
 * on which objects. Each test opens an empty scene host, builds objects through Shapes, attaches
 * recording components and advances with host.StepFrames before reading the journals. An entry
 * names the other collider's object and then its body, with "rb=-" where there is none. Comparing
 * whole journals as ordered lists makes a missing, repeated or misplaced event fail. Thrower and
 * Closer cover callbacks that fail or change the scene during delivery.
 */
using System.Globalization;
using System.Numerics;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The walker covers this much per frame, so an event may come up to one step after the exact
    /// contact. From x = -4, 160 steps end at x = 4, beyond the widest pair, which parts at 2.5.
    /// </summary>
    const float Step = 0.05f;

    /// <summary>A kinematic walker moved by its transform passes along x through a trigger at the origin.</summary>
    [Theory]
    // walker and its size, trigger and its size, the trigger's yaw, the walker's z, the x at which they first touch
    [InlineData(Kind.Sphere, 1f, 1f, 1f, Kind.Box, 2f, 2f, 2f, 0f, 0f, -1.5f)]
    [InlineData(Kind.Sphere, 1f, 1f, 1f, Kind.Sphere, 2f, 2f, 2f, 0f, 0f, -1.5f)]
    [InlineData(Kind.Sphere, 1f, 1f, 1f, Kind.Capsule, 1f, 3f, 2f, 0f, 0f, -1.0f)]   // a capsule lying across the path
    [InlineData(Kind.Capsule, 1f, 2f, 1f, Kind.Box, 2f, 2f, 2f, 0f, 0f, -1.5f)]      // an upright capsule
    [InlineData(Kind.Box, 1f, 1f, 1f, Kind.Sphere, 2f, 2f, 2f, 0f, 0f, -1.5f)]
    [InlineData(Kind.Box, 1f, 1f, 1f, Kind.Box, 2f, 2f, 2f, 0f, 0f, -1.5f)]
    [InlineData(Kind.Sphere, 0.5f, 0.5f, 0.5f, Kind.Box, 2f, 2f, 2f, 45f, 1.2f, -0.5678f)]  // the slanted edge of a turned box, not its bounds
    [InlineData(Kind.Sphere, 1f, 1f, 1f, Kind.Mesh, 4f, 0.2f, 4f, 0f, 0f, -2.5f)]    // a thin slab of mesh
    public void A_walker_enters_once_where_the_shapes_first_touch_and_leaves_once_where_they_part(
        Kind walkerKind, float wx, float wy, float wz, Kind triggerKind, float tx, float ty, float tz, float yaw, float walkerZ, float touchX)
    {
        using var host = TestScenes.Empty();
        var trigger = Shapes.Make(triggerKind, "Trigger", Vector3.Zero, new Vector3(tx, ty, tz), trigger: true);
        // Turned by 45 degrees, the 2 by 2 box has slanted sides along |x| + |z| = 1.4142. A
        // sphere of radius 0.25 at z = 1.2 touches one when (|x| + 1.2 - 1.4142) / 1.4142 = 0.25,
        // so at x = -0.5678. Testing the box's bounds would report contact near -1.664 instead.
        trigger.transform.rotation = Rotation.Euler(0f, yaw, 0f);
        var walker = Shapes.Make(walkerKind, "Captain", new Vector3(-4f, 0f, walkerZ), new Vector3(wx, wy, wz));
        Shapes.Body(walker, kinematic: true);
        walker.AddComponent<Walker>().step = new Vector3(Step, 0f, 0f);
        var onTrigger = trigger.AddComponent<Probe>();
        var onWalker = walker.AddComponent<Probe>();
        // Samples the walker's x at the moment each callback runs, as the text after the '@'. The
        // walker's own probe gets no such hook, so its entries can be compared whole.
        onTrigger.where = () => walker.transform.position.X.ToString("0.0000", CultureInfo.InvariantCulture);

        host.StepFrames(160);

        Assert.Equal(2, onTrigger.journal.Count);
        Assert.StartsWith("enter Captain rb=Captain@", onTrigger.journal[0]);
        Assert.StartsWith("exit Captain rb=Captain@", onTrigger.journal[1]);
        Assert.Equal(["enter Trigger rb=-", "exit Trigger rb=-"], onWalker.journal);
        float enterX = float.Parse(onTrigger.journal[0].Split('@')[1], CultureInfo.InvariantCulture);
        float exitX = float.Parse(onTrigger.journal[1].Split('@')[1], CultureInfo.InvariantCulture);
        // The first frame at or past the touching point reports, and so does the first frame past the far side.
        Assert.InRange(enterX, touchX - 1e-3f, touchX + Step + 1e-3f);
        // The shapes are symmetric about the origin, so they part at -touchX. For touchX = -1.5
        // the enter must fall in -1.501 to -1.449 and the exit in 1.499 to 1.551.
        Assert.InRange(exitX, -touchX - 1e-3f, -touchX + Step + 1e-3f);
    }

    [Fact]
    public void Exits_come_before_enters_when_the_walker_steps_from_one_volume_into_the_next()
    {
        using var host = TestScenes.Empty();
        var journal = new List<string>();
        // First spans x from -2 to 0 and Second from 0.2 to 2.2, so the walker is in the first
        // alone at -1 and in the second alone at 1.2.
        var first = Shapes.Make(Kind.Box, "First", new Vector3(-1f, 0f, 0f), new Vector3(2f), trigger: true);
        var second = Shapes.Make(Kind.Box, "Second", new Vector3(1.2f, 0f, 0f), new Vector3(2f), trigger: true);
        var walker = Shapes.Make(Kind.Box, "Captain", new Vector3(-1f, 0f, 0f), new Vector3(0.1f));
        Shapes.Body(walker, kinematic: true);
        var probe = walker.AddComponent<Probe>();
        host.StepFrames(1);
        walker.transform.position = new Vector3(1.2f, 0f, 0f);   // jumps clear of the first, into the second
        host.StepFrames(1);
        Assert.Equal(["enter First rb=-", "exit First rb=-", "enter Second rb=-"], probe.journal);
    }

    /// <summary>
    /// Ways for a collider to drop out while inside a volume. DisableBody acts on the captain's
    /// body whichever side is chosen, so it is paired only with removeTrigger false.
    /// </summary>
    public enum Removal { DisableCollider, DeactivateObject, DestroyObject, DisableBody, DeactivateParent }

    [Theory]
    [InlineData(Removal.DisableCollider, false)]
    [InlineData(Removal.DeactivateObject, false)]
    [InlineData(Removal.DestroyObject, false)]
    [InlineData(Removal.DisableBody, false)]
    [InlineData(Removal.DeactivateParent, false)]
    [InlineData(Removal.DisableCollider, true)]
    [InlineData(Removal.DeactivateObject, true)]
    [InlineData(Removal.DestroyObject, true)]
    public void Removing_either_side_raises_one_exit_that_still_names_the_body(Removal how, bool removeTrigger)
    {
        using var host = TestScenes.Empty();
        var stationRoot = new GameObject("Station");
        var trigger = Shapes.Make(Kind.Box, "Volume", Vector3.Zero, new Vector3(2f), trigger: true, parent: stationRoot.transform);
        var onTrigger = trigger.AddComponent<Probe>();
        var captainRoot = new GameObject("Crew");
        var captain = Shapes.Make(Kind.Capsule, "Captain", Vector3.Zero, new Vector3(0.5f, 1.8f, 1f), parent: captainRoot.transform);
        // The body comes after the collider, so deactivation disables the collider first; DisableBody covers the other order.
        var body = Shapes.Body(captain, kinematic: true);
        var onCaptain = captain.AddComponent<Probe>();
        host.StepFrames(2);
        Assert.Equal(["enter Captain rb=Captain"], onTrigger.journal);

        var target = removeTrigger ? trigger : captain;
        switch (how)
        {
            case Removal.DisableCollider: target.GetComponent<Collider>()!.enabled = false; break;
            case Removal.DeactivateObject: target.SetActive(false); break;
            case Removal.DestroyObject: SceneObject.Destroy(target); break;
            case Removal.DisableBody: body.enabled = false; break;
            // SetActive goes to the parent, not to the collider's own object, so the exit depends
            // on deactivation reaching the children.
            case Removal.DeactivateParent: (removeTrigger ? stationRoot : captainRoot).SetActive(false); break;
        }
        host.StepFrames(3);

        // The exit must carry rb=Captain even when the removal disabled or destroyed that body,
        // and the captain's probe must hear its exit even when its own object was the one removed.
        Assert.Equal(["enter Captain rb=Captain", "exit Captain rb=Captain"], onTrigger.journal);
        Assert.Equal(["enter Volume rb=-", "exit Volume rb=-"], onCaptain.journal);
    }

    /// <summary>
    /// Bodies and live pairs leave their lists by having the last one fill the hole: taking out the
    /// first, then the one moved into its place, must leave the others exactly where they were.
    /// </summary>
    [Fact]
    public void Crew_leaving_a_volume_one_by_one_each_exit_once_and_the_rest_stay_inside()
    {
        using var host = TestScenes.Empty();
        var trigger = Shapes.Make(Kind.Box, "Volume", Vector3.Zero, new Vector3(4f), trigger: true);
        var probe = trigger.AddComponent<Probe>();
        var crew = new Dictionary<string, GameObject>();
        foreach (var name in new[] { "A", "B", "C", "D" })
        {
            // The right side runs before the entry is added, so crew.Count is 0 for A. The four
            // stand at x = -0.75, -0.25, 0.25 and 0.75, clear of one another and well inside the
            // volume.
            crew[name] = Shapes.Make(Kind.Box, name, new Vector3(crew.Count * 0.5f - 0.75f, 0f, 0f), new Vector3(0.3f));
            Shapes.Body(crew[name], kinematic: true);
        }
        host.StepFrames(2);
        // From [A, B, C, D], removing A moves D to the front: [D, B, C]. Removing D then moves C
        // there: [C, B], and B leaves from the end. A stale index after such a move would exit the
        // wrong member or skip one.
        foreach (var name in new[] { "A", "D", "B" })
        {
            crew[name].SetActive(false);
            host.StepFrames(2);
        }
        crew["A"].SetActive(true);
        host.StepFrames(3);

        Assert.Equal(
            ["enter A rb=A", "enter B rb=B", "enter C rb=C", "enter D rb=D",
             "exit A rb=A", "exit D rb=D", "exit B rb=B", "enter A rb=A"],
            probe.journal);
    }

    [Fact]
    public void Switching_a_collider_back_on_inside_a_volume_enters_again()
    {
        using var host = TestScenes.Empty();
        var trigger = Shapes.Make(Kind.Sphere, "Volume", Vector3.Zero, new Vector3(3f), trigger: true);
        var probe = trigger.AddComponent<Probe>();
        var crate = Shapes.Make(Kind.Box, "Crate", Vector3.Zero, Vector3.One);
        Shapes.Body(crate, kinematic: true);
        host.StepFrames(1);
        var c = crate.GetComponent<Collider>()!;
        // One frame with the collider off must end the pair. Otherwise switching it on would look
        // like the same overlap continuing, and no second enter would come.
        c.enabled = false;
        host.StepFrames(1);
        c.enabled = true;
        host.StepFrames(1);
        Assert.Equal(["enter Crate rb=Crate", "exit Crate rb=Crate", "enter Crate rb=Crate"], probe.journal);
    }

    [Theory]
    [InlineData(false, false, false)]   // two static colliders: nothing
    [InlineData(true, false, true)]     // a body on the solid side
    [InlineData(false, true, true)]     // a body on the trigger side
    public void Triggers_need_a_body_on_at_least_one_side(bool bodyOnSolid, bool bodyOnTrigger, bool expectEvents)
    {
        using var host = TestScenes.Empty();
        var trigger = Shapes.Make(Kind.Box, "Volume", Vector3.Zero, new Vector3(2f), trigger: true);
        // The crate spans x from 0 to 1 and the volume from -1 to 1, so they overlap in every row
        // and the outcome depends on the bodies alone.
        var solid = Shapes.Make(Kind.Box, "Crate", new Vector3(0.5f, 0f, 0f), Vector3.One);
        if (bodyOnSolid) Shapes.Body(solid, kinematic: true);
        if (bodyOnTrigger) Shapes.Body(trigger, kinematic: true);
        var a = trigger.AddComponent<Probe>();
        var b = solid.AddComponent<Probe>();
        host.StepFrames(5);
        Assert.Equal(expectEvents ? 1 : 0, a.journal.Count);
        Assert.Equal(expectEvents ? 1 : 0, b.journal.Count);
    }

    [Fact]
    public void Two_solids_without_triggers_report_no_trigger_events_and_kinematic_solids_no_collisions()
    {
        using var host = TestScenes.Empty();
        var a = Shapes.Make(Kind.Box, "A", Vector3.Zero, Vector3.One);
        // Overlaps A by half its width, so the empty journals come from neither collider being a
        // trigger, not from a gap.
        var b = Shapes.Make(Kind.Box, "B", new Vector3(0.5f, 0f, 0f), Vector3.One);
        Shapes.Body(b, kinematic: true);
        var pa = a.AddComponent<Probe>();
        var pb = b.AddComponent<Probe>();
        host.StepFrames(5);
        Assert.Empty(pa.journal);
        Assert.Empty(pb.journal);
    }

    [Fact]
    public void Callbacks_reach_the_body_object_when_the_collider_sits_on_a_child()
    {
        using var host = TestScenes.Empty();
        var trigger = Shapes.Make(Kind.Box, "Volume", Vector3.Zero, new Vector3(2f), trigger: true);
        var captain = new GameObject("Captain");
        Shapes.Body(captain, kinematic: true);
        var onCaptain = captain.AddComponent<Probe>();
        // Five units from the captain, so moving the captain to x = -5 brings the feet to the
        // origin while the captain's own position stays outside the volume.
        var feet = Shapes.Make(Kind.Sphere, "Feet", new Vector3(5f, 0f, 0f), new Vector3(0.5f), parent: captain.transform);
        var onFeet = feet.AddComponent<Probe>();
        var onTrigger = trigger.AddComponent<Probe>();
        host.StepFrames(1);
        captain.transform.position = new Vector3(-5f, 0f, 0f);   // the feet land in the volume
        host.StepFrames(1);
        Assert.Equal(["enter Volume rb=-"], onCaptain.journal);
        Assert.Equal(["enter Volume rb=-"], onFeet.journal);
        // The volume is told of the collider that touched it, Feet, and of the body above it,
        // Captain. It hears this once, although two objects on the other side are notified.
        Assert.Equal(["enter Feet rb=Captain"], onTrigger.journal);
    }

    [Fact]
    public void A_body_moved_with_MovePosition_sets_off_triggers_at_the_next_step()
    {
        using var host = TestScenes.Empty();
        var trigger = Shapes.Make(Kind.Box, "Volume", Vector3.Zero, new Vector3(2f), trigger: true);
        var probe = trigger.AddComponent<Probe>();
        var crate = Shapes.Make(Kind.Box, "Crate", new Vector3(6f, 0f, 0f), Vector3.One);
        var rb = Shapes.Body(crate, kinematic: true);
        host.StepFrames(1);
        // The transform still reads 6 after this call; the next step both moves the crate and
        // finds the overlap, within one frame.
        rb.MovePosition(Vector3.Zero);
        Assert.Equal(6f, crate.transform.position.X);
        host.StepFrames(1);
        Assert.Equal(Vector3.Zero, crate.transform.position);
        Assert.Equal(["enter Crate rb=Crate"], probe.journal);
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        using var log = new LogCapture();
        using var host = TestScenes.Empty();
        var trigger = Shapes.Make(Kind.Box, "Volume", Vector3.Zero, new Vector3(2f), trigger: true);
        // Thrower goes on before Probe on both objects, so an exception that cut off delivery in
        // component order would leave the probe's journal empty.
        trigger.AddComponent<Thrower>();
        var onTrigger = trigger.AddComponent<Probe>();
        var crate = Shapes.Make(Kind.Box, "Crate", Vector3.Zero, Vector3.One);
        Shapes.Body(crate, kinematic: true);
        crate.AddComponent<Thrower>();
        var onCrate = crate.AddComponent<Probe>();
        host.StepFrames(2);
        Assert.Single(onTrigger.journal);
        Assert.Single(onCrate.journal);
        // One error per Thrower over two frames: a failed enter is not delivered again. The
        // message must name the method and the component and carry the exception's text.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("OnTriggerEnter of Thrower") && e.Contains("boom")));
    }

    [Fact]
    public void Callbacks_follow_creation_order()
    {
        using var host = TestScenes.Empty();
        var order = new List<string>();
        var walker = Shapes.Make(Kind.Sphere, "Captain", new Vector3(10f, 0f, 0f), new Vector3(0.5f));
        Shapes.Body(walker, kinematic: true);
        var probes = new List<Probe>();
        // Made in a shuffled spatial order; all entered in the same frame.
        foreach (var (name, x) in new[] { ("C", 0.2f), ("A", -0.2f), ("B", 0f) })
        {
            var t = Shapes.Make(Kind.Box, name, new Vector3(x, 0f, 0f), new Vector3(1f), trigger: true);
            probes.Add(t.AddComponent<Probe>());
        }
        var onWalker = walker.AddComponent<Probe>();
        host.StepFrames(1);
        walker.transform.position = Vector3.Zero;
        host.StepFrames(1);
        // Creation order is C, A, B, while sorting by name or by x would both give A, B, C, so
        // neither can pass by accident.
        Assert.Equal(["enter C rb=-", "enter A rb=-", "enter B rb=-"], onWalker.journal);
    }

    [Fact]
    public void A_time_scale_of_zero_pauses_triggers_and_bodies()
    {
        using var host = TestScenes.Empty();
        var trigger = Shapes.Make(Kind.Box, "Volume", Vector3.Zero, new Vector3(2f), trigger: true);
        var probe = trigger.AddComponent<Probe>();
        // Starts far above the volume's top at y = 1, so in the two running frames it falls
        // without reaching it, and the probe's one entry is the crate's.
        var ball = Shapes.Make(Kind.Sphere, "Ball", new Vector3(0f, 10f, 0f), new Vector3(0.5f));
        Shapes.Body(ball);
        var crate = Shapes.Make(Kind.Box, "Crate", new Vector3(6f, 0f, 0f), Vector3.One);
        Shapes.Body(crate, kinematic: true);
        host.StepFrames(1);
        float y = ball.transform.position.Y;
        Time.timeScale = 0f;
        // Places the crate inside the volume during the pause, where no step looks for overlaps.
        // The enter comes on the first frame after the scale returns to 1.
        crate.transform.position = Vector3.Zero;
        host.StepFrames(10);
        Assert.Equal(y, ball.transform.position.Y);
        Assert.Empty(probe.journal);
        Time.timeScale = 1f;
        host.StepFrames(1);
        Assert.True(ball.transform.position.Y < y);
        Assert.Single(probe.journal);
    }

    /// <summary>
    /// Switches a collider off from within the enter callback, while events are being delivered.
    /// With target left null it only records.
    /// </summary>
    sealed class Closer : Behaviour
    {
        public Collider? target;
        public readonly List<string> journal = new();
        protected internal override void OnTriggerEnter(Collider other)
        {
            // Recorded before the switch-off, so an exit raised straight from the setter would
            // still come second.
            journal.Add("enter " + other.name);
            if (target != null) target.enabled = false;
        }
        protected internal override void OnTriggerExit(Collider other) => journal.Add("exit " + other.name);
    }

    [Fact]
    public void A_collider_switched_off_inside_a_callback_exits_right_after_it()
    {
        using var host = TestScenes.Empty();
        var trigger = Shapes.Make(Kind.Box, "Volume", Vector3.Zero, new Vector3(2f), trigger: true);
        var closer = trigger.AddComponent<Closer>();
        var crate = Shapes.Make(Kind.Box, "Crate", Vector3.Zero, Vector3.One);
        Shapes.Body(crate, kinematic: true);
        closer.target = trigger.GetComponent<Collider>();
        host.StepFrames(3);
        Assert.Equal(["enter Crate", "exit Crate"], closer.journal);
    }

    [Fact]
    public void A_volume_carried_past_a_standing_body_by_its_parent_enters_and_leaves()
    {
        using var host = TestScenes.Empty();
        // The world moves, the ship stays: the harbor's volume hangs below the moving anchor.
        var anchor = new GameObject("World");
        anchor.transform.position = new Vector3(10f, 0f, 0f);
        // The expected exit needs this position to be in world space: the volume then travels from
        // x = 10 to -10, meeting the ship near 1.5 and leaving it near -1.5. Taken as an offset
        // from the anchor, it would start at 20 and stop at 0, still overlapping.
        var harbor = Shapes.Make(Kind.Box, "Harbor", new Vector3(10f, 0f, 0f), new Vector3(2f), trigger: true, parent: anchor.transform);
        var onHarbor = harbor.AddComponent<Probe>();
        anchor.AddComponent<Walker>().step = new Vector3(-0.1f, 0f, 0f);
        var ship = Shapes.Make(Kind.Box, "Ship", Vector3.Zero, Vector3.One);
        Shapes.Body(ship, kinematic: true);
        host.StepFrames(200);   // the anchor travels 20 units
        Assert.Equal(["enter Ship rb=Ship", "exit Ship rb=Ship"], onHarbor.journal);
    }
}
