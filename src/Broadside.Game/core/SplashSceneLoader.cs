using System.Collections;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Core;

/// <summary>Moves on from the start-up scene to the next one in the build once the splash is ready or skipped.</summary>
public sealed class SplashSceneLoader : Behaviour
{
    protected override void Start() => StartRoutine(LoadWhenReady());

    IEnumerator LoadWhenReady()
    {
        yield return new WaitUntil(() => SplashScreenController.instance is { splashScreenReady: true } or { skipRequested: true });
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex + 1);
    }
}
