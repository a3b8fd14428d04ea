/*
 * Checks what Instantiate copies and how references are treated. Fields marked Designer are
 * carried over, with references inside the template turned to the matching part of the copy and
 * references outside it kept, while unmarked fields start afresh. The tests build templates in the
 * host's builder, copy them once the host is up, and compare the copy with its source by identity
 * as well as by value. They also cover copies made during another copy's wake, plain objects held
 * by components, placement under a parent, and inactive sources.
 */
using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Scenes;

public class InstantiateTests
{
    /// <summary>
    /// Has a Designer field of several kinds: a value, an array, a string, references into and out
    /// of the template, and a list that mixes both.
    /// </summary>
    sealed class Cannon : Behaviour
    {
        [Designer] public float reload = 2f;
        [Designer] public int[] prices = [];
        [Designer] public Transform? muzzle;          // inside the template
        [Designer] public Transform? target;          // outside it
        [Designer] public Cannon? partner;            // another component inside
        [Designer] public List<Transform> points = new();
        [Designer] public string label = "";
        public int shotsFired;                        // run-time state: never copied
        /// <summary>
        /// Shared by all instances and not cleared between tests, so a test sets it to 0 before it
        /// counts.
        /// </summary>
        public static int awakes;
        protected internal override void Awake() => awakes++;
    }

    /// <summary>Drops a token of its own as it wakes, as a ship part does when it is bought.</summary>
    sealed class Dropper : Behaviour
    {
        [Designer] public Transform? spout;
        [Designer] public Dropper? token;
        public Dropper? dropped;
        protected internal override void Awake()
        {
            // Runs while the outer Instantiate is still under way. The token's own token field is
            // null, so the nesting ends after one level.
            if (token != null) dropped = Instantiate(token);
        }
    }

    [Fact]
    public void A_copy_made_while_another_wakes_keeps_each_copy_pointing_at_itself()
    {
        GameObject part = null!, token = null!;
        using var host = TestScenes.Host(_ =>
        {
            token = GameObject.CreateTemplate("Token");
            var tokenSpout = new GameObject("Spout", token.transform);
            token.AddComponent<Dropper>().spout = tokenSpout.transform;
            part = GameObject.CreateTemplate("Part");
            var partSpout = new GameObject("Spout", part.transform);
            var d = part.AddComponent<Dropper>();
            d.spout = partSpout.transform;
            d.token = token.GetComponent<Dropper>();
        });
        // A second round shows that the nested copy of the first left nothing behind that would
        // spoil the next one.
        for (int round = 0; round < 2; round++)
        {
            var copy = SceneObject.Instantiate(part.GetComponent<Dropper>()!);
            Assert.Equal("Part(Clone)", copy.gameObject.name);
            Assert.Same(copy.transform.GetChild(0), copy.spout);
            // Already set when Instantiate returns, because the copy wakes inside that call.
            var dropped = copy.dropped!;
            Assert.Equal("Token(Clone)", dropped.gameObject.name);
            Assert.Same(dropped.transform.GetChild(0), dropped.spout);
            // The template's own reference must still lead to the template's child; only copies
            // are given new targets.
            Assert.Same(token.GetComponent<Dropper>()!.spout, token.transform.GetChild(0));
        }
    }

    [Fact]
    public void A_copy_carries_designer_fields_and_points_inner_references_at_itself()
    {
        Transform outside = null!;
        GameObject template = null!;
        using var host = TestScenes.Host(_ =>
        {
            outside = new GameObject("target").transform;
            template = GameObject.CreateTemplate("Cannon");
            var muzzle = new GameObject("Muzzle", template.transform);
            muzzle.transform.localPosition = new Vector3(0, 1, 2);
            // An inactive child with its own Cannon: it serves as the inner component reference
            // and as a part that must not wake.
            var inactive = new GameObject("Spare", template.transform);
            inactive.SetActive(false);
            var c = template.AddComponent<Cannon>();
            c.reload = 3.5f;
            c.prices = [10, 20];
            c.muzzle = muzzle.transform;
            c.target = outside;
            c.partner = inactive.AddComponent<Cannon>();
            // One element lies inside the template and one outside, so the list must be mapped
            // element by element.
            c.points = [muzzle.transform, outside];
            c.label = "port";
            // Set to something other than the default, so the later check for 0 proves that the
            // field was not copied.
            c.shotsFired = 7;
            template.layer = 21;
        });
        Cannon.awakes = 0;
        host.StepFrames(2);
        Assert.Equal(0, Cannon.awakes); // templates never wake

        // Given a component, Instantiate copies the whole object and returns the matching
        // component of the copy.
        var copy = SceneObject.Instantiate(template.GetComponent<Cannon>()!);
        var src = template.GetComponent<Cannon>()!;
        Assert.NotSame(src, copy);
        Assert.Equal("Cannon(Clone)", copy.gameObject.name);
        Assert.Equal(21, copy.gameObject.layer);
        Assert.Equal(3.5f, copy.reload);
        Assert.Equal("port", copy.label);
        Assert.Equal(0, copy.shotsFired);
        Assert.Equal([10, 20], copy.prices);
        // Equal contents in a separate array: a shared one would let a change to the copy reach
        // the template.
        Assert.NotSame(src.prices, copy.prices);

        var copiedMuzzle = copy.transform.Find("Muzzle")!;
        Assert.Same(copiedMuzzle, copy.muzzle);
        Assert.Equal(new Vector3(0, 1, 2), copiedMuzzle.localPosition);
        Assert.Same(outside, copy.target);
        Assert.Same(copy.transform.Find("Spare")!.GetComponent<Cannon>(), copy.partner);
        // The inner element now leads to the copy's Muzzle, and the outer one is the same object
        // as before.
        Assert.Equal([copiedMuzzle, outside], copy.points);
        Assert.NotSame(src.points, copy.points);

        // The copy is live: the active part woke at once, the inactive child did not.
        Assert.Equal(1, Cannon.awakes);
        Assert.False(copy.partner!.gameObject.activeSelf);
        Assert.Same(host.ActiveScene, copy.gameObject.scene);

        // Changing the copy leaves the template alone.
        copy.prices[0] = 99;
        Assert.Equal(10, src.prices[0]);
    }

    /// <summary>A plain designer object, the way a component holds an exchange rate or a playlist entry.</summary>
    sealed class Rate
    {
        [Designer] public int value;
        [Designer] public Transform? label;        // inside the template
        [Designer] public Transform? elsewhere;    // outside it
        /// <summary>
        /// May form a loop, even to the object itself, so copying must remember which objects it
        /// has already made.
        /// </summary>
        [Designer] public Rate? fallback;          // another plain object, possibly shared
        [Designer] public List<Transform> marks = new();
        public List<int> seen = new();             // run-time state: a copy starts with its own, empty
    }

    /// <summary>Plain data without designer fields: shared between copies, as meshes and curves are.</summary>
    sealed class Sheet { public int page; }

    /// <summary>
    /// A value type is copied by assignment, but a Transform inside it would then still lead into
    /// the template, so its fields need mapping as well.
    /// </summary>
    struct Anchor
    {
        [Designer] public float weight;
        [Designer] public Transform? at;
    }

    /// <summary>
    /// Holds plain objects in the shapes a copy must walk through: single, in an array, in a list,
    /// as a struct, and one type without Designer fields.
    /// </summary>
    sealed class Stand : Behaviour
    {
        [Designer] public Rate buy = new();
        [Designer] public Rate sell = new();
        [Designer] public Rate[] tiers = [];
        [Designer] public List<Rate> extras = new();
        [Designer] public Anchor anchor;
        [Designer] public Sheet? sheet;
    }

    [Fact]
    public void Plain_designer_objects_are_copied_with_their_references_pointed_at_the_copy()
    {
        Transform outside = null!;
        GameObject template = null!;
        using var host = TestScenes.Host(_ =>
        {
            outside = new GameObject("Elsewhere").transform;
            template = GameObject.CreateTemplate("Stand");
            var pay = new GameObject("Pay", template.transform).transform;
            var get = new GameObject("Get", template.transform).transform;
            var stand = template.AddComponent<Stand>();
            // Reached from buy, sell, tiers and itself, to show that a shared object is copied
            // once and not once for each holder.
            var shared = new Rate { value = 1, label = get };
            stand.buy = new Rate { value = 10, label = pay, elsewhere = outside, fallback = shared, marks = [pay, outside] };
            // Gives the unmarked list an entry, so that an empty list in the copy means something.
            stand.buy.seen.Add(3);
            stand.sell = new Rate { value = 6, label = get, fallback = shared };
            shared.fallback = shared;   // leads back to itself
            stand.tiers = [new Rate { value = 2, label = pay }, shared];
            stand.extras = [new Rate { value = 4, label = get }];
            stand.anchor = new Anchor { weight = 0.5f, at = pay };
            stand.sheet = new Sheet { page = 7 };
        });

        var src = template.GetComponent<Stand>()!;
        var copy = SceneObject.Instantiate(src);
        Transform pay = copy.transform.Find("Pay")!, get = copy.transform.Find("Get")!;

        Assert.NotSame(src.buy, copy.buy);
        // Tuples compare both values in one assertion.
        Assert.Equal((10, 6), (copy.buy.value, copy.sell.value));
        Assert.Same(pay, copy.buy.label);
        Assert.Same(get, copy.sell.label);
        Assert.Same(outside, copy.buy.elsewhere);
        Assert.Equal([pay, outside], copy.buy.marks);
        Assert.NotSame(src.buy.marks, copy.buy.marks);
        Assert.Empty(copy.buy.seen);

        // One object held in several places stays one object in the copy, and the copy's own.
        var shared = copy.buy.fallback!;
        Assert.NotSame(src.buy.fallback, shared);
        Assert.Same(shared, copy.sell.fallback);
        // The loop is closed on the copy's own object and does not lead back to the template's.
        Assert.Same(shared, shared.fallback);
        Assert.Same(shared, copy.tiers[1]);
        Assert.Same(get, shared.label);

        Assert.NotSame(src.tiers[0], copy.tiers[0]);
        Assert.Same(pay, copy.tiers[0].label);
        Assert.NotSame(src.extras[0], copy.extras[0]);
        Assert.Same(get, copy.extras[0].label);
        Assert.Equal(0.5f, copy.anchor.weight);
        Assert.Same(pay, copy.anchor.at);
        // Sheet has no Designer fields, so the copy holds the very same instance; a change to it
        // would show in both.
        Assert.Same(src.sheet, copy.sheet);

        // Changing the copy's objects leaves the template's alone.
        copy.buy.value = 99;
        copy.buy.marks.Clear();
        shared.value = 42;
        // The copy now has 99, no marks and 42, while the template keeps 10, its two marks and 1.
        Assert.Equal((10, 2, 1), (src.buy.value, src.buy.marks.Count, src.buy.fallback!.value));
        Assert.Same(template.transform.Find("Pay"), src.buy.label);
    }

    /// <summary>
    /// The primary constructor takes the place of the parameterless one, so a new instance cannot
    /// be made without a value.
    /// </summary>
    sealed class NoDefaultConstructor(int value)
    {
        [Designer] public int value = value;
    }

    sealed class Holder : Behaviour
    {
        [Designer] public NoDefaultConstructor? held;
    }

    /// <summary>
    /// Holding such an object in a template is allowed; the copy is what throws. The message must
    /// contain the type's name, so that the field at fault can be found.
    /// </summary>
    [Fact]
    public void A_plain_designer_object_that_cannot_be_made_again_stops_the_copy_naming_its_type()
    {
        GameObject template = null!;
        using var host = TestScenes.Host(_ =>
        {
            template = GameObject.CreateTemplate("Holder");
            template.AddComponent<Holder>().held = new NoDefaultConstructor(3);
        });
        var e = Assert.Throws<InvalidOperationException>(() => SceneObject.Instantiate(template));
        Assert.Contains(nameof(NoDefaultConstructor), e.Message);
    }

    [Fact]
    public void A_copy_goes_under_the_given_parent_at_the_given_place()
    {
        GameObject template = null!, parent = null!;
        using var host = TestScenes.Host(_ =>
        {
            template = GameObject.CreateTemplate("Ball");
            template.transform.localPosition = new Vector3(5, 0, 0);
            parent = new GameObject("Deck");
            parent.transform.position = new Vector3(0, 2, 0);
        });

        // With a parent alone, the template's local position is kept: (5, 0, 0) under a deck at
        // (0, 2, 0) gives (5, 2, 0) in the world.
        var keepLocal = SceneObject.Instantiate(template, parent.transform);
        Assert.Same(parent.transform, keepLocal.transform.parent);
        Assert.Equal(new Vector3(5, 2, 0), keepLocal.transform.position);

        // A position passed in is a world position even when there is a parent, so the local y
        // comes out as 1 - 2 = -1.
        var placed = SceneObject.Instantiate(template, new Vector3(1, 1, 1), Rotation.Euler(0, 90, 0), parent.transform);
        Assert.Equal(new Vector3(1, 1, 1), placed.transform.position);
        Assert.Equal(new Vector3(1, -1, 1), placed.transform.localPosition);
        // Compared by angle with a small tolerance, since the rotation is computed in floating
        // point.
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0), placed.transform.rotation) < 0.01f);
    }

    [Fact]
    public void Copying_a_scene_object_copies_its_active_state_and_an_inactive_copy_waits_to_wake()
    {
        GameObject template = null!;
        using var host = TestScenes.Host(_ =>
        {
            // An ordinary scene object, not one from CreateTemplate. It is switched off inside the
            // builder, before anything wakes.
            template = new GameObject("Hidden template");
            template.AddComponent<Cannon>();
            template.SetActive(false);
        });
        Cannon.awakes = 0;
        var copy = SceneObject.Instantiate(template);
        Assert.False(copy.activeSelf);
        Assert.Equal(0, Cannon.awakes);
        // Waking happens inside SetActive, with no frame stepped.
        copy.SetActive(true);
        Assert.Equal(1, Cannon.awakes);
    }
}
