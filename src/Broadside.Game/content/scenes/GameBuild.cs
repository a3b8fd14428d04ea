using Broadside.Engine.Scenes;

namespace Broadside.Game.Content.Scenes;

/// <summary>The game's build list: the start-up scene, then the playing scene.</summary>
public static class GameBuild
{
    public const int StartupIndex = 0;
    public const int PlayingIndex = 1;

    public static readonly IReadOnlyList<SceneDefinition> Scenes =
    [
        new("Startup", StartupScene.Build),
        new("Playing", PlayingScene.Build),
    ];
}
