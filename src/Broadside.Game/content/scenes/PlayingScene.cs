using Broadside.Engine.Scenes;
using Broadside.Game.Content.Prefabs;
using Broadside.Game.Core;
using Broadside.Game.Presentation;

namespace Broadside.Game.Content.Scenes;

/// <summary>
/// The playing scene: the game frame and the moving world. The ship stays at the origin; the
/// sway object rolls the world and the anchor below it carries everything the ship sails past.
/// </summary>
internal static class PlayingScene
{
    public static void Build(Scene scene)
    {
        var game = new GameObject("Game");
        game.AddComponent<SaveDataDeleter>();
        game.AddComponent<GameManager>();
        game.AddComponent<LevelManager>();

        var world = new GameObject("World");
        var sway = new GameObject("World Sway", world.transform);
        var anchor = new GameObject("World Anchor", sway.transform);
        var worldTransform = world.AddComponent<WorldTransform>();
        worldTransform.positionTarget = anchor.transform;
        worldTransform.rotationTarget = sway.transform;

        new GameObject("Ambiance").AddComponent<AmbianceManager>();
        CameraRig.Build();
        Hud.Build();

        var input = new GameObject("Input").AddComponent<Player.InputManager>();
        input.frameDeltaSmoothing = 0f;
    }
}
