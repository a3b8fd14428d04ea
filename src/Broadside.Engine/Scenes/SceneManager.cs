namespace Broadside.Engine.Scenes;

/// <summary>The game's view of the build list and the active scene.</summary>
public static class SceneManager
{
    static Runtime Rt => Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");

    public static Scene GetActiveScene() => Rt.ActiveScene;

    public static int sceneCountInBuildSettings => Rt.SceneCountInBuild;

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public static void LoadScene(int buildIndex) => Rt.RequestSceneLoad(buildIndex);
}
