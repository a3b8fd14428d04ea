/*
 * Runs the level cycle and decides which stage scene loads next. The first tap reaches it through
 * GameStarter, which starts the level; ending it records the outcome and tells subscribers. Moving
 * on counts the stage, picks a scene, saves the choice and only then loads it. The level flags
 * live on this instance, while stage progress lives in the save store.
 */
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Engine.Tweens;

namespace Broadside.Game.Core;

/// <summary>Starts and ends a level and moves between stages (scenes of the build).</summary>
public sealed class GameManager : MonoSingleton<GameManager>
{
    public const string lastPlayedStageKey = SaveKeys.LastPlayedStage;
    public const string randomizeStagesKey = SaveKeys.RandomizeStages;
    public const string cumulativeStagePlayedKey = SaveKeys.CumulativeStages;

    /// <summary>The playing scene's place in the build; stage scenes follow it.</summary>
    public const int PlayingSceneIndex = 1;
    const int FirstStageIndex = 2;

    public bool isLevelActive;
    public bool isLevelSuccessful;

    public event Action? LevelStartedEvent;
    public event Action? LevelEndedEvent;
    public event Action? LevelSuccessEvent;
    public event Action? LevelFailedEvent;
    public event Action? LevelAboutToChangeEvent;

    protected override void Awake()
    {
        base.Awake();
        // A duplicate's early return in the base call does not end this method, so these steps
        // must bear repeating.
        if (!SaveStore.HasKey(cumulativeStagePlayedKey)) SaveStore.SetInt(cumulativeStagePlayedKey, 1);
        Application.targetFrameRate = 120;
        Application.vSyncCount = 0;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        TweenManager.Current.SetCapacity(3000, 100);
    }

    public void StartGame()
    {
        isLevelActive = true;
        LevelStartedEvent?.Invoke();
    }

    public void EndGame(bool success)
    {
        // Both flags are set before any event, so handlers already read the final outcome.
        isLevelActive = false;
        isLevelSuccessful = success;
        LevelEndedEvent?.Invoke();
        if (success) LevelSuccessEvent?.Invoke();
        else LevelFailedEvent?.Invoke();
    }

    public void NextStage()
    {
        // The sum saturates at the int maximum; a wrapped negative count would be repaired to 1 on
        // the next read.
        SaveStore.SetInt(cumulativeStagePlayedKey, StoredValues.Add(GetTotalStagePlayed(), 1));

        int next;
        if (StoredValues.ReadFlag(randomizeStagesKey, otherMeansOn: true))
        {
            next = RandomStage();
        }
        else
        {
            next = SceneManager.GetActiveScene().buildIndex + 1;
            // With 5 scenes, leaving index 4 gives 5, which is past the end: a stage from 2 to 4
            // is drawn, and the stored flag makes later picks random too.
            if (next == SceneManager.sceneCountInBuildSettings)
            {
                next = RandomStage();
                SaveStore.SetInt(randomizeStagesKey, 1);
            }
        }

        SaveStore.SetInt(lastPlayedStageKey, next);
        // Raised before the load call, so subscribers can still react in the outgoing scene.
        LevelAboutToChangeEvent?.Invoke();
        SceneManager.LoadScene(next);
    }

    public void RestartStage()
    {
        LevelAboutToChangeEvent?.Invoke();
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
    }

    /// <summary>
    /// A stage scene drawn at random from index 2 on. A build without stage scenes has nothing to
    /// draw from, so it plays the playing scene again.
    /// </summary>
    public int RandomStage()
    {
        int count = SceneManager.sceneCountInBuildSettings;
        // Two scenes give index 1; a lone scene gives 0.
        if (count <= FirstStageIndex) return Math.Min(PlayingSceneIndex, count - 1);
        return Rng.Range(FirstStageIndex, count);
    }

    public int GetTotalStagePlayed() => StoredValues.ReadInRange(cumulativeStagePlayedKey, 1, 1, int.MaxValue);
}
