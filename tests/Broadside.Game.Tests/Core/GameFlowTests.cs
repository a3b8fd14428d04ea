/*
 * Drives the game manager, the tap-to-play surface and the splash screen through a headless host
 * and checks the events, the active scene and the saved keys. A test starts the host from a scene
 * list, acts on a static instance and then steps frames, because scene changes and object removal
 * are checked only after a step. Tests that care about saved values create the store themselves,
 * so they can read it across scene loads. A stage change replaces the manager, so
 * GameManager.instance has to be read again after that step.
 */
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Engine.UI;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;

namespace Broadside.Game.Tests.Core;

public class GameFlowTests
{
    /// <summary>
    /// Starts straight in the playing scene, so no test that uses it has to sit through the splash.
    /// Pass a store to look at the saved keys afterwards.
    /// </summary>
    static HeadlessHost Playing(IKeyValueStore? store = null) => HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);

    /// <summary>A build of the two game scenes plus <paramref name="stages"/> empty stage scenes.</summary>
    static SceneDefinition[] WithStages(int stages) =>
    [
        .. GameBuild.Scenes,
        .. Enumerable.Range(0, stages).Select(i => new SceneDefinition("Stage" + i, s =>
        {
            // Each stage carries its own manager, so GameManager.instance is there again after a
            // stage loads. The two game scenes take build indices 0 and 1, so stage i sits at 2 +
            // i.
            var game = new GameObject("Game");
            game.AddComponent<SaveDataDeleter>();
            game.AddComponent<GameManager>();
        })),
    ];

    [Fact]
    public void A_fresh_install_starts_on_level_one_and_sets_the_frame_pacing()
    {
        var store = new MemoryKeyValueStore();
        using var host = Playing(store);
        var gm = GameManager.instance!;
        // The default of -1 tells a missing key from a written one: reading 1 proves that starting
        // the game stored the first level.
        Assert.Equal(1, store.GetInt(GameManager.cumulativeStagePlayedKey, -1));
        Assert.Equal(1, gm.GetTotalStagePlayed());
        Assert.Equal(120, Application.targetFrameRate);
        Assert.Equal(0, Application.vSyncCount);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.False(gm.isLevelActive);
    }

    [Fact]
    public void A_second_manager_warns_is_stray_and_goes_at_the_end_of_the_frame()
    {
        using var log = new LogCapture();
        using var host = Playing();
        var first = GameManager.instance!;
        // No frame has been stepped when the asserts below run, so the duplicate check must
        // already have happened inside AddComponent.
        var second = new GameObject("Second Game").AddComponent<GameManager>();

        Assert.Same(first, GameManager.instance);
        Assert.False(first.IsStray());
        Assert.True(second.IsStray());
        Assert.True(second); // still here during this frame
        Assert.Contains("Duplicate singleton found for Game. Destroying this: Second Game", log.Warnings);

        host.StepFrames(1);
        // The reference itself is not null here; the object's conversion to bool turns false once
        // it has been destroyed.
        Assert.False(second);
        Assert.Same(first, GameManager.instance);
    }

    [Theory]
    [InlineData(true, "Ended,Success")]
    [InlineData(false, "Ended,Failed")]
    public void Ending_a_level_raises_ended_before_the_result(bool success, string expected)
    {
        using var host = Playing();
        var gm = GameManager.instance!;
        // All three handlers write to one list, so the joined text checks the order and also that
        // the opposite result was not raised.
        var events = new List<string>();
        gm.LevelEndedEvent += () => events.Add("Ended");
        gm.LevelSuccessEvent += () => events.Add("Success");
        gm.LevelFailedEvent += () => events.Add("Failed");
        gm.StartGame();
        Assert.True(gm.isLevelActive);
        gm.EndGame(success);
        Assert.Equal(expected, string.Join(",", events));
        Assert.False(gm.isLevelActive);
        Assert.Equal(success, gm.isLevelSuccessful);
    }

    [Fact]
    public void The_starter_surface_starts_the_level_once()
    {
        using var host = Playing();
        var starter = new GameObject("Tap To Play").AddComponent<GameStarter>();
        int started = 0;
        GameManager.instance!.LevelStartedEvent += () => started++;

        starter.OnPointerDown(new PointerEventData()); // before its first frame: not ready yet
        Assert.Equal(0, started);
        // One frame makes the starter ready. Of the two presses that follow, only the first may
        // count, as the second finds the level already started.
        host.StepFrames(1);
        starter.OnPointerDown(new PointerEventData());
        starter.OnPointerDown(new PointerEventData());
        Assert.Equal(1, started);
        Assert.True(GameManager.instance.isLevelActive);
    }

    [Fact]
    public void Next_stage_walks_the_build_in_order_then_goes_random_from_the_last_scene()
    {
        var store = new MemoryKeyValueStore();
        // Three stages make five scenes with indices 0 to 4. Play starts at 1, so the ordered walk
        // is 2, 3, 4.
        using var host = HeadlessHost.Start(WithStages(3), GameBuild.PlayingIndex, store);
        int aboutToChange = 0;
        GameManager.instance!.LevelAboutToChangeEvent += () => aboutToChange++;

        GameManager.instance.NextStage();
        // The event comes during the NextStage call itself, before the step that brings in the new
        // scene, so listeners still run in the old one.
        Assert.Equal(1, aboutToChange);
        host.StepFrames(1);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(2, store.GetInt(GameManager.lastPlayedStageKey, -1));
        Assert.Equal(2, store.GetInt(GameManager.cumulativeStagePlayedKey));
        Assert.Equal(0, store.GetInt(GameManager.randomizeStagesKey, 0));

        GameManager.instance!.NextStage();
        host.StepFrames(1);
        Assert.Equal(3, SceneManager.GetActiveScene().buildIndex);

        GameManager.instance!.NextStage();
        host.StepFrames(1);
        Assert.Equal(4, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(0, store.GetInt(GameManager.randomizeStagesKey, 0));

        GameManager.instance!.NextStage(); // 5 would be past the end
        host.StepFrames(1);
        // Reaching the last scene (4) left the flag at 0; only the move beyond it turns random
        // picking on.
        Assert.Equal(1, store.GetInt(GameManager.randomizeStagesKey, 0));
        var seen = new HashSet<int>();
        // From here the picks must stay within the stages and reach all three. If they were even
        // and independent, 30 looks would miss some stage with a chance of about 3 * (2/3)^30,
        // roughly 1 in 64,000.
        for (int i = 0; i < 30; i++)
        {
            int index = SceneManager.GetActiveScene().buildIndex;
            Assert.InRange(index, 2, 4);
            seen.Add(index);
            GameManager.instance!.NextStage();
            host.StepFrames(1);
        }
        Assert.Equal([2, 3, 4], seen.Order());
        // The count starts at 1, then grows by 3 for the ordered walk, 1 for the step past the end
        // and 30 in the loop: 35.
        Assert.Equal(35, store.GetInt(GameManager.cumulativeStagePlayedKey));
    }

    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)] // held at the top rather than wrapping negative
    [InlineData(-4, 2)]                      // no level before the first
    public void The_stage_counter_keeps_within_its_range_whatever_the_save_held(int stored, int after)
    {
        var store = new MemoryKeyValueStore();
        // Without the current version in the store the wiper would clear it at start, and the
        // counter under test would be gone before NextStage ran.
        store.SetInt(SaveDataDeleter.versionKey, SaveDataDeleter.targetVersion);
        store.SetInt(GameManager.cumulativeStagePlayedKey, stored);
        using var host = HeadlessHost.Start(WithStages(1), GameBuild.PlayingIndex, store);
        GameManager.instance!.NextStage();
        host.StepFrames(1);
        // For -4 the result is 2 and not -3: the value is first brought up to level 1 and then
        // counted on by one.
        Assert.Equal(after, store.GetInt(GameManager.cumulativeStagePlayedKey));
    }

    [Fact]
    public void Without_stage_scenes_next_stage_replays_the_playing_scene()
    {
        var store = new MemoryKeyValueStore();
        using var host = Playing(store);
        for (int i = 0; i < 3; i++)
        {
            var before = GameManager.instance!;
            // With no stage to pick from, RandomStage falls back to the playing scene instead of
            // failing on an empty range.
            Assert.Equal(GameBuild.PlayingIndex, before.RandomStage());
            before.NextStage();
            host.StepFrames(1);
            Assert.Equal(GameBuild.PlayingIndex, SceneManager.GetActiveScene().buildIndex);
            // The build index is the same before and after, so only a new manager proves that the
            // scene was really loaded again.
            Assert.NotSame(before, GameManager.instance);
        }
        Assert.Equal(GameBuild.PlayingIndex, store.GetInt(GameManager.lastPlayedStageKey, -1));
        // A replay still counts as a stage played: 1 at the start plus 3 rounds gives 4.
        Assert.Equal(4, GameManager.instance!.GetTotalStagePlayed());
    }

    [Fact]
    public void Restart_reloads_the_scene_and_changes_no_key()
    {
        var store = new MemoryKeyValueStore();
        using var host = Playing(store);
        // Set after the start and different from the starting 1, so a restart that reset the
        // counter, or counted on to 6, would show in the snapshot.
        store.SetInt(GameManager.cumulativeStagePlayedKey, 5);
        var snapshot = Snapshot(store);
        var before = GameManager.instance!;
        bool raised = false;
        before.LevelAboutToChangeEvent += () => raised = true;

        before.RestartStage();
        host.StepFrames(1);
        Assert.True(raised);
        Assert.NotSame(before, GameManager.instance);
        Assert.Equal(GameBuild.PlayingIndex, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(snapshot, Snapshot(store));
    }

    /// <summary>
    /// Puts the four keys into one comparable line. A missing key reads as -1, so a key that a
    /// restart newly wrote with another value would show up too.
    /// </summary>
    static string Snapshot(IKeyValueStore s) => string.Join(";",
        new[] { SaveDataDeleter.versionKey, GameManager.cumulativeStagePlayedKey, GameManager.randomizeStagesKey, GameManager.lastPlayedStageKey }
            .Select(k => $"{k}={(s.HasKey(k) ? s.GetInt(k) : -1)}"));

    [Fact]
    public void The_splash_is_ready_after_five_seconds_and_then_the_playing_scene_loads()
    {
        using var host = HeadlessHost.Start(GameBuild.Scenes);
        var splash = SplashScreenController.instance!;
        Assert.Equal(5f, splash.fillDuration);
        Assert.Equal(0f, splash.fillImage!.fillAmount);

        // The host steps 60 frames to the second, so 150 frames are 2.5 s, half of the 5 s fill.
        // Frame 299 is still short of the end and frame 300 reaches it.
        host.StepFrames(150);
        Assert.Equal(0.5f, splash.fillImage.fillAmount, 3);
        host.StepFrames(149);
        Assert.False(splash.splashScreenReady); // 4.983 s: never early
        Assert.Equal(GameBuild.StartupIndex, SceneManager.GetActiveScene().buildIndex);
        host.StepFrames(1);
        Assert.True(splash.splashScreenReady);
        Assert.Equal(1f, splash.fillImage.fillAmount);

        // Being ready does not switch scenes in the same frame; the load gets two more frames to
        // finish.
        host.StepFrames(2);
        Assert.Equal(GameBuild.PlayingIndex, SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(GameManager.instance);
        Assert.NotNull(WorldTransform.instance);
    }

    [Fact]
    public void The_splash_fader_covers_the_screen_in_half_a_second()
    {
        using var host = HeadlessHost.Start(GameBuild.Scenes);
        var splash = SplashScreenController.instance!;
        bool done = false;
        splash.FadeOut(() => done = true);
        // Half a second is 30 frames. The callback must not come at frame 29 and must have come at
        // frame 30, with the fader fully opaque.
        host.StepFrames(29);
        Assert.False(done);
        host.StepFrames(1);
        Assert.True(done);
        Assert.Equal(1f, splash.fader!.color.a);
    }
}
