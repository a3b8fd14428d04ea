/*
 * Checks when destroyed objects really go, what a scene load removes and keeps, and what the
 * component lookups can see. Destroy and LoadScene only place a request that is carried out at the
 * end of a frame, so the tests look at the state both before and after a step. A destroyed object
 * or component converts to false, which is how the assertions tell that it is gone. Recorder
 * components write their callbacks to a shared journal where the order matters.
 */
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Scenes;

public class DestroyAndLoadTests
{
    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_or_its_delay()
    {
        var journal = new List<string>();
        Recorder now = null!, later = null!;
        GameObject child = null!;
        using var host = TestScenes.Host(_ =>
        {
            now = new GameObject("now").AddComponent<Recorder>();
            now.journal = journal; now.tag = "now";
            child = new GameObject("child", now.transform);
            later = new GameObject("later").AddComponent<Recorder>();
            later.journal = journal; later.tag = "later";
        });
        host.StepFrames(1);
        // Drops the entries of waking and the first frame, so what follows comes from the
        // destruction alone.
        journal.Clear();

        SceneObject.Destroy(now.gameObject);
        SceneObject.Destroy(later.gameObject, 0.5f);
        Assert.True(now); // still there until the frame ends
        host.StepFrames(1);
        Assert.False(now);
        Assert.False(child); // children go with their parent
        // Cuts the journal at OnDestroy, so an Update earlier in the same frame is allowed but one
        // after it is not.
        Assert.DoesNotContain("now:Update", journal.Skip(journal.IndexOf("now:OnDestroy")));
        Assert.True(later);

        // At 1/60 s a frame, 0.5 s is 30 frames: 1 above, 28 here, and the object goes on the
        // next.
        host.StepFrames(28);
        Assert.True(later);
        host.StepFrames(1); // 0.5 s after the call
        Assert.False(later);
        // The prefix leaves out the later:Update entries of the frames in between.
        Assert.Equal(["later:OnDisable", "later:OnDestroy"], journal.Where(j => j.StartsWith("later:On")));
        Assert.Empty(host.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        Recorder r = null!;
        using var host = TestScenes.Host(_ => r = new GameObject("x").AddComponent<Recorder>());
        // Taken while the component is alive, so the object can be checked after its component has
        // gone.
        var go = r.gameObject;
        SceneObject.Destroy(r);
        host.StepFrames(1);
        Assert.False(r);
        Assert.True(go);
        Assert.Null(go.GetComponent<Recorder>());
    }

    sealed class Keeper : Behaviour { }

    [Fact]
    public void Loading_replaces_the_scene_at_the_end_of_the_frame_and_kept_objects_survive()
    {
        var journal = new List<string>();
        GameObject kept = null!, dropped = null!;
        int builds = 0;
        // The builders are numbered in the order given: the first is scene 0, which is built at
        // once, and the second is scene 1, built when it is loaded.
        using var host = TestScenes.Host(
            _ =>
            {
                kept = new GameObject("kept");
                kept.AddComponent<Keeper>();
                var r = new GameObject("dropped").AddComponent<Recorder>();
                r.journal = journal; r.tag = "old";
                dropped = r.gameObject;
            },
            _ => { builds++; new GameObject("second"); });
        SceneObject.DontDestroyOnLoad(kept);
        host.StepFrames(1);
        Assert.Equal(2, SceneManager.sceneCountInBuildSettings);

        SceneManager.LoadScene(1);
        // The load is only queued: the old scene stays active and the second builder has not run.
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(0, builds);
        host.StepFrames(1);

        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(1, builds);
        Assert.False(dropped);
        Assert.Contains("old:OnDestroy", journal);
        Assert.True(kept);
        Assert.True(kept.GetComponent<Keeper>()!.isActiveAndEnabled);
        Assert.NotNull(SceneObject.FindObjectOfType<Keeper>());
        // The kept object is alive but is not among the roots of the new scene.
        Assert.Equal(["second"], host.ActiveScene.GetRootGameObjects().Select(g => g.name));

        // With two scenes only 0 and 1 are valid, and a bad index throws from the call itself, not
        // at the end of the frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(2));
    }

    [Fact]
    public void Lookups_find_components_in_children_parents_and_the_scene()
    {
        GameObject root = null!, hidden = null!;
        using var host = TestScenes.Host(_ =>
        {
            root = new GameObject("root");
            var mid = new GameObject("mid", root.transform);
            hidden = new GameObject("hidden", mid.transform);
            hidden.AddComponent<Keeper>();
            hidden.SetActive(false);
        });
        // Nothing but the inactive object holds a Keeper yet, so a search that skips inactive
        // objects comes back null.
        Assert.Null(root.GetComponentInChildren<Keeper>());
        Assert.NotNull(root.GetComponentInChildren<Keeper>(includeInactive: true));
        Assert.Null(SceneObject.FindObjectOfType<Keeper>());
        Assert.NotNull(SceneObject.FindObjectOfType<Keeper>(includeInactive: true));

        root.AddComponent<Keeper>();
        // The search upwards begins at the object itself, so the hidden one finds its own Keeper
        // before the one on root.
        Assert.Same(hidden.GetComponent<Keeper>(), hidden.GetComponentInParent<Keeper>(includeInactive: true));
        // mid has no Keeper of its own, so the search climbs to root.
        Assert.Same(root.GetComponent<Keeper>(), root.transform.Find("mid")!.gameObject.GetComponentInParent<Keeper>());
        Assert.Equal(2, root.GetComponentsInChildren<Keeper>(includeInactive: true).Length);
        Assert.Same(hidden.transform, root.transform.Find("mid/hidden"));
    }
}
