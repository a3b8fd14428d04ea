/*
 * Drives a StackController frame by frame in a headless engine and checks how it holds, moves and
 * releases its elements. A test starts a host with an empty scene, pushes plain transforms, steps
 * time and then reads back positions, counts, events or scales. A shared helper returns host and
 * stack as a pair, and the calling test has to dispose the host. The populator test builds its own
 * stack, because that one must stay inactive while it is set up. Time passes through the step
 * calls, so results don't depend on the speed of the machine.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Game.Economy;
using static Broadside.Game.Economy.StackController;

namespace Broadside.Game.Tests.Economy;

public class StackControllerTests
{
    /// <summary>
    /// One frame at sixty a second; the trailing test uses it to turn a speed of 3 units a second
    /// into a step per frame.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>
    /// Puts one law on all three axes and fills in the settings of the other laws as well, so a
    /// test can switch the law without touching anything else.
    /// </summary>
    static ElementConfig AllAxes(MovementType law, float speed = 5f) => new()
    {
        velocityGain = 80f,
        velocityDamping = 14f,
        moveTowardsSpeed = speed,
        decayLambda = 12f,
        xAxisMovement = law,
        yAxisMovement = law,
        zAxisMovement = law,
    };

    /// <summary>An empty scene with a stack rooted at its own object at the origin, growing up.</summary>
    static (HeadlessHost host, StackController stack) Stack(ElementConfig config, int limit = 10, float padding = 1f)
    {
        var host = HeadlessHost.Start([new SceneDefinition("Deck", _ => { })]);
        var stack = new GameObject("Stack").AddComponent<StackController>();
        // The root is the stack's own transform, so moving or turning stackRoot moves the stack
        // object too.
        stack.stackRoot = stack.transform;
        stack.elementConfig = config;
        stack.elementLimit = limit;
        stack.elementPadding = padding;
        return (host, stack);
    }

    static Transform Ball(Vector3 at, string name = "Ball")
    {
        var t = new GameObject(name).transform;
        t.position = at;
        return t;
    }

    /// <summary>
    /// Compares by distance, so the errors of the three axes count together. A NaN position fails
    /// as well, because NaN is not less than the tolerance.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    public void MoveTowards_at_speed_five_covers_one_unit_in_a_fifth_of_a_second_and_then_sits_on_the_target(float x, float y, float z)
    {
        var (host, stack) = Stack(AllAxes(MovementType.MoveTowards));
        using var _ = host;
        var ball = Ball(new Vector3(x, y, z));
        stack.Push(ball);

        // Three steps of 0.05 s at speed 5 cover 0.75 of the unit and leave 0.25, which is exactly
        // what the fourth step covers.
        host.StepFrames(3, 0.05f);
        Assert.Equal(0.25f, ball.position.Length(), 5);
        host.StepFrames(1, 0.05f);
        Assert.Equal(Vector3.Zero, ball.position);
        // Ten more steps would show an overshoot or a jitter around the target, hence the exact
        // comparison.
        host.StepFrames(10, 0.05f);
        Assert.Equal(Vector3.Zero, ball.position);
    }

    /// <summary>
    /// Each case casts a plain integer to the enum; the axis has to hold still rather than throw or
    /// borrow another law.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, -1)]
    [InlineData(2, 99)]
    public void An_axis_with_an_unknown_law_stays_frozen_while_the_others_move(int frozenAxis, int law)
    {
        var config = AllAxes(MovementType.MoveTowards);
        var odd = (MovementType)law;
        if (frozenAxis == 0) config.xAxisMovement = odd;
        if (frozenAxis == 1) config.yAxisMovement = odd;
        if (frozenAxis == 2) config.zAxisMovement = odd;
        var (host, stack) = Stack(config);
        using var _ = host;
        var ball = Ball(Vector3.One);
        stack.Push(ball);

        // One second at speed 5 is ample for a distance of 1, so the moving axes end at exactly 0
        // while the frozen one still reads its starting 1.
        host.Step(1f);
        var expected = new Vector3(frozenAxis == 0 ? 1f : 0f, frozenAxis == 1 ? 1f : 0f, frozenAxis == 2 ? 1f : 0f);
        Assert.Equal(expected, ball.position);
    }

    [Theory]
    [InlineData(MovementType.Velocity)]
    [InlineData(MovementType.Decay)]
    public void The_column_settles_on_its_slots_and_trails_a_moving_root(MovementType law)
    {
        var (host, stack) = Stack(AllAxes(law));
        using var _ = host;
        // The starts are scattered so that no ball begins on its own slot.
        var balls = new[] { Ball(new Vector3(2f, 0f, 1f)), Ball(new Vector3(-1f, 3f, 0f)), Ball(new Vector3(0f, -2f, -2f)) };
        foreach (var b in balls) stack.Push(b);

        host.Step(5f);
        // With a padding of 1, slot i lies at height i. These laws ease towards the target, so the
        // match is within a tolerance.
        for (int i = 0; i < balls.Length; i++) AssertNear(new Vector3(0f, i, 0f), balls[i].position);

        var root = stack.stackRoot!;
        // Sixty frames carry the root 3 units along z. The lag is measured straight after the last
        // one, because it closes once the root rests.
        for (int f = 0; f < 60; f++)
        {
            root.position += new Vector3(0f, 0f, 3f * Frame);
            host.StepFrames(1);
        }
        // Each element chases the one below it, so every step up lags further behind.
        Assert.True(root.position.Z - balls[0].position.Z > 0.02f);
        Assert.True(balls[0].position.Z - balls[1].position.Z > 0.02f);
        Assert.True(balls[1].position.Z - balls[2].position.Z > 0.02f);

        host.Step(5f);
        for (int i = 0; i < balls.Length; i++) AssertNear(root.position + new Vector3(0f, i, 0f), balls[i].position);
    }

    [Theory]
    [InlineData(Space.World)]
    [InlineData(Space.Self)]
    public void The_axis_and_the_bottom_rotation_follow_the_chosen_space(Space space)
    {
        var config = AllAxes(MovementType.Decay);
        // AllAxes leaves the rotation coefficient unset, and this test needs the elements to turn.
        config.rotationCoeff = 20f;
        var (host, stack) = Stack(config, padding: 0.5f);
        using var _ = host;
        stack.space = space;
        var root = stack.stackRoot!;
        root.position = new Vector3(1f, 2f, 3f);
        // The quarter turn takes the root's own up away from world up; without it both spaces
        // would give the same axis and the test could not tell them apart.
        root.rotation = Rotation.Euler(0f, 0f, 90f);
        var low = Ball(Vector3.Zero);
        var high = Ball(Vector3.Zero);
        stack.Push(low);
        stack.Push(high);

        host.Step(5f);
        var axis = space == Space.Self ? Vector3.Transform(Vector3.UnitY, root.rotation) : Vector3.UnitY;
        // In world space the bottom element takes its rotation from the stack axis, so the root's
        // turn must not show in it.
        var bottomRotation = space == Space.Self ? root.rotation : Rotation.LookRotation(Vector3.UnitY);
        AssertNear(root.position, low.position);
        AssertNear(root.position + axis * 0.5f, high.position);
        Assert.True(Rotation.Angle(bottomRotation, low.rotation) < 0.1f);
        Assert.True(Rotation.Angle(bottomRotation, high.rotation) < 0.1f);
    }

    [Fact]
    public void A_near_zero_axis_falls_back_to_up()
    {
        var (host, stack) = Stack(default);
        using var _ = host;
        // A length of 0.0005 counts as no direction. A usable axis comes back as it was given, its
        // length of 2 included.
        stack.stackAxis = new Vector3(0.0005f, 0f, 0f);
        Assert.Equal(Vector3.UnitY, stack.stackAxis);
        stack.stackAxis = new Vector3(0f, 0f, 2f);
        Assert.Equal(new Vector3(0f, 0f, 2f), stack.stackAxis);
    }

    [Fact]
    public void Push_refuses_at_the_limit_and_full_means_exactly_at_the_limit()
    {
        var (host, stack) = Stack(default, limit: 2);
        using var _ = host;
        var added = new List<Transform>();
        stack.ElementAddedEvent += added.Add;
        Transform a = Ball(Vector3.Zero, "a"), b = Ball(Vector3.Zero, "b"), c = Ball(Vector3.Zero, "c");

        Assert.True(stack.IsEmpty());
        Assert.True(stack.Push(a));
        Assert.False(stack.IsFull());
        Assert.True(stack.Push(b));
        Assert.True(stack.IsFull());
        Assert.False(stack.Push(c));
        Assert.Equal(2, stack.GetElementCount());
        // The refused push of c must not have raised the event.
        Assert.Equal([a, b], added);

        // A limit lowered below the count: not "full", yet still refusing.
        stack.elementLimit = 1;
        // Because fullness is an equality, a caller who needs to know whether an element went in
        // has to look at what Push returns.
        Assert.False(stack.IsFull());
        Assert.False(stack.Push(c));
        Assert.Equal(2, stack.GetElementCount());
        Assert.Equal([a, b], added);
    }

    [Fact]
    public void Removing_shifts_the_elements_above_down_and_they_glide_into_place()
    {
        var (host, stack) = Stack(AllAxes(MovementType.MoveTowards));
        using var _ = host;
        var removed = new List<Transform>();
        stack.ElementRemovedEvent += removed.Add;
        Transform a = Ball(Vector3.Zero, "a"), b = Ball(Vector3.Zero, "b"), c = Ball(Vector3.Zero, "c");
        stack.Push(a);
        stack.Push(b);
        stack.Push(c);
        host.Step(1f);
        Assert.Equal(new Vector3(0f, 2f, 0f), c.position);

        Assert.True(stack.Remove(b));
        // The index changes at once, while c still has to travel from height 2 to height 1, which
        // takes 0.2 s at speed 5.
        Assert.Same(c, stack.GetElement(1));
        Assert.Equal(2, stack.GetElementCount());
        host.Step(1f);
        Assert.Equal(new Vector3(0f, 1f, 0f), c.position);

        // Absent: refused and silent.
        Assert.False(stack.Remove(b));
        Assert.Equal([b], removed);

        Assert.Same(c, stack.Pop());
        Assert.Same(a, stack.RemoveAt(0));
        Assert.True(stack.IsEmpty());
        Assert.Equal([b, c, a], removed);
    }

    [Fact]
    public void Remove_takes_the_lowest_copy_of_a_transform_pushed_twice()
    {
        var (host, stack) = Stack(default);
        using var _ = host;
        Transform a = Ball(Vector3.Zero, "a"), b = Ball(Vector3.Zero, "b");
        stack.Push(a);
        stack.Push(b);
        // The stack now holds a, b, a. Taking the copy at index 0 leaves b, a; taking the top one
        // would leave a, b.
        stack.Push(a);

        Assert.True(stack.Remove(a));
        Assert.Same(b, stack.GetElement(0));
        Assert.Same(a, stack.GetElement(1));
    }

    [Fact]
    public void The_bounce_ripples_from_the_top_down_and_every_element_returns_to_full_size()
    {
        // Sizes are sampled once a frame, so finding the 0.75 minimum to three decimals needs a
        // frame that ends at the deepest point of the squash.
        const float frame = 1f / 80f;
        var (host, stack) = Stack(default);
        using var _ = host;
        var balls = Enumerable.Range(0, 4).Select(i => Ball(Vector3.Zero, "b" + i)).ToArray();
        // Bouncing is switched on after these three pushes, so the ripple under test comes from
        // the fourth.
        for (int i = 0; i < 3; i++) stack.Push(balls[i]);
        stack.bouncing = true;
        stack.Push(balls[3]);

        var firstSquash = new int[4];
        var smallest = new float[4];
        // Minus one means no squash seen yet. Frames are counted from 1, so a value above 0 later
        // proves that the element was squashed.
        Array.Fill(firstSquash, -1);
        Array.Fill(smallest, 1f);
        // Forty frames of 1/80 s make half a second, in which the ripple has to pass all four
        // elements and let them recover.
        for (int f = 1; f <= 40; f++)
        {
            host.StepFrames(1, frame);
            for (int i = 0; i < 4; i++)
            {
                float s = balls[i].localScale.X;
                if (s < 1f && firstSquash[i] < 0) firstSquash[i] = f;
                smallest[i] = MathF.Min(smallest[i], s);
            }
        }

        Assert.All(firstSquash, f => Assert.True(f > 0));
        Assert.True(firstSquash[3] < firstSquash[2] && firstSquash[2] < firstSquash[1] && firstSquash[1] < firstSquash[0],
            string.Join(",", firstSquash));
        Assert.All(smallest, s => Assert.Equal(0.75f, s, 3));
        Assert.All(balls, b => Assert.Equal(Vector3.One, b.localScale));
    }

    [Fact]
    public void A_ripple_whose_elements_are_taken_off_midway_ends_quietly()
    {
        using var log = new LogCapture();
        var (host, stack) = Stack(default);
        using var _ = host;
        stack.bouncing = true;
        var balls = Enumerable.Range(0, 4).Select(i => Ball(Vector3.Zero, "b" + i)).ToArray();
        foreach (var b in balls) stack.Push(b);
        // One frame lets the ripple begin; three of its four elements then leave while it is still
        // under way.
        host.StepFrames(1);
        for (int i = 0; i < 3; i++) stack.Pop();

        host.Step(0.5f);
        Assert.Empty(log.Errors);
        // The popped balls are checked too, since an element taken off in mid-bounce must not keep
        // a reduced size.
        Assert.All(balls, b => Assert.Equal(Vector3.One, b.localScale));
    }

    [Fact]
    public void The_populator_fills_the_stack_and_follows_live_edits_within_the_capacity()
    {
        var host = HeadlessHost.Start([new SceneDefinition("Deck", _ => { })]);
        using var _ = host;
        var go = new GameObject("Stack");
        // Kept inactive while it is built, so that root, limit and count are set before activation
        // starts the components.
        go.SetActive(false);
        var stack = go.AddComponent<StackController>();
        stack.stackRoot = go.transform;
        stack.elementLimit = 5;
        var populator = go.AddComponent<StackPopulator>();
        populator.elementCount = 3;
        go.SetActive(true);
        host.StepFrames(1);
        Assert.Equal(3, stack.GetElementCount());

        // The 20 is cut to the limit of 5 in the populator's own field and in the stack, with no
        // frame stepped in between.
        populator.SetElementCount(20);
        Assert.Equal(5, populator.elementCount);
        Assert.Equal(5, stack.GetElementCount());

        var top = stack.GetElement(4);
        var kept = stack.GetElement(0);
        // Shrinking takes elements from the top and destroys them; a frame is stepped before the
        // test asks whether the object is gone.
        populator.SetElementCount(1);
        host.StepFrames(1);
        Assert.Equal(1, stack.GetElementCount());
        Assert.False(top.IsAlive());
        Assert.True(kept.IsAlive());

        // A negative count is raised to 0, which empties the stack.
        populator.SetElementCount(-4);
        Assert.Equal(0, populator.elementCount);
        Assert.True(stack.IsEmpty());
    }
}
