using Broadside.Engine.Scenes;
using Broadside.Game.Presentation;

namespace Broadside.Game.Content.Scenes;

/// <summary>The game's build list: the start-up scene, then the playing scene.</summary>
public static class GameBuild
{
    public const int StartupIndex = 0;
    public const int PlayingIndex = 1;

    // Before any scene is built: rich text finds the icons by name.
    static GameBuild()
    {
        Icons.Register();
    }

    public static readonly IReadOnlyList<SceneDefinition> Scenes =
    [
        new("Startup", StartupScene.Build),
        new("Playing", PlayingScene.Build),
    ];
}
