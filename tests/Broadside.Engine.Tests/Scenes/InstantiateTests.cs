using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Scenes;

public class InstantiateTests
{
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
        public static int awakes;
        protected internal override void Awake() => awakes++;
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
            var inactive = new GameObject("Spare", template.transform);
            inactive.SetActive(false);
            var c = template.AddComponent<Cannon>();
            c.reload = 3.5f;
            c.prices = [10, 20];
            c.muzzle = muzzle.transform;
            c.target = outside;
            c.partner = inactive.AddComponent<Cannon>();
            c.points = [muzzle.transform, outside];
            c.label = "port";
            c.shotsFired = 7;
            template.layer = 21;
        });
        Cannon.awakes = 0;
        host.StepFrames(2);
        Assert.Equal(0, Cannon.awakes); // templates never wake

        var copy = SceneObject.Instantiate(template.GetComponent<Cannon>()!);
        var src = template.GetComponent<Cannon>()!;
        Assert.NotSame(src, copy);
        Assert.Equal("Cannon(Clone)", copy.gameObject.name);
        Assert.Equal(21, copy.gameObject.layer);
        Assert.Equal(3.5f, copy.reload);
        Assert.Equal("port", copy.label);
        Assert.Equal(0, copy.shotsFired);
        Assert.Equal([10, 20], copy.prices);
        Assert.NotSame(src.prices, copy.prices);

        var copiedMuzzle = copy.transform.Find("Muzzle")!;
        Assert.Same(copiedMuzzle, copy.muzzle);
        Assert.Equal(new Vector3(0, 1, 2), copiedMuzzle.localPosition);
        Assert.Same(outside, copy.target);
        Assert.Same(copy.transform.Find("Spare")!.GetComponent<Cannon>(), copy.partner);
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

        var keepLocal = SceneObject.Instantiate(template, parent.transform);
        Assert.Same(parent.transform, keepLocal.transform.parent);
        Assert.Equal(new Vector3(5, 2, 0), keepLocal.transform.position);

        var placed = SceneObject.Instantiate(template, new Vector3(1, 1, 1), Rotation.Euler(0, 90, 0), parent.transform);
        Assert.Equal(new Vector3(1, 1, 1), placed.transform.position);
        Assert.Equal(new Vector3(1, -1, 1), placed.transform.localPosition);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0), placed.transform.rotation) < 0.01f);
    }

    [Fact]
    public void Copying_a_scene_object_copies_its_active_state_and_an_inactive_copy_waits_to_wake()
    {
        GameObject template = null!;
        using var host = TestScenes.Host(_ =>
        {
            template = new GameObject("Hidden template");
            template.AddComponent<Cannon>();
            template.SetActive(false);
        });
        Cannon.awakes = 0;
        var copy = SceneObject.Instantiate(template);
        Assert.False(copy.activeSelf);
        Assert.Equal(0, Cannon.awakes);
        copy.SetActive(true);
        Assert.Equal(1, Cannon.awakes);
    }
}
