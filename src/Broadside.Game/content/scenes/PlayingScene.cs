using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Content.Prefabs;
using Broadside.Game.Core;
using Broadside.Game.Crew;
using Broadside.Game.Content.Prefabs.Characters;
using Broadside.Game.Presentation;
using Broadside.Game.Ship;
using PhysicsSettings = Broadside.Engine.Physics.Physics;

namespace Broadside.Game.Content.Scenes;

/// <summary>
/// The playing scene. The ship stays at the origin; the sway object rolls the world and the
/// anchor below it carries everything the ship sails past: the harbor ahead at the start, and
/// the voyages waiting astern until the crossing places one ahead.
/// </summary>
internal static class PlayingScene
{
    public static void Build(Scene scene) => Build(scene, Balance.Current);

    /// <summary>The scene with its numbers from <paramref name="balance"/>: the prefabs are their only setters.</summary>
    internal static void Build(Scene scene, Balance balance)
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
        var cameras = CameraRig.Build();
        var hud = Hud.Build(balance);
        SaveNoticePrefab.Build();
        var input = new GameObject("Input").AddComponent<Player.InputManager>();
        input.frameDeltaSmoothing = 0f;

        // Only the ship's own box meets the harbor's and the encounters' volumes. Everything else on
        // those bodies (quay, huts, island ground, rails, stations) would report contacts of its own.
        foreach (int other in new[] { Layers.Scenery, Layers.Stations, Layers.IslandLand, Layers.Characters })
        {
            PhysicsSettings.IgnoreLayerCollision(Layers.PlayerShip, other);
            PhysicsSettings.IgnoreLayerCollision(Layers.Encounters, other);
        }
        // An enemy ship alongside is no encounter of its own: only the battle's volume starts it.
        PhysicsSettings.IgnoreLayerCollision(Layers.PlayerShip, Layers.EnemyShip);
        PhysicsSettings.IgnoreLayerCollision(Layers.Encounters, Layers.EnemyShip);

        // The captain's balls strike enemy ships and nothing else: not our own rails, the crew or the stations.
        for (int other = 0; other < 32; other++)
            if (other != Layers.EnemyShip) PhysicsSettings.IgnoreLayerCollision(Layers.Cannonballs, other);
        // A tumbling body lands on the ground, never on the living or on station volumes.
        foreach (int other in new[] { Layers.Characters, Layers.Bandits, Layers.Stations, Layers.PlayerShip, Layers.Encounters, Layers.SeaGoods, Layers.Ragdoll })
            PhysicsSettings.IgnoreLayerCollision(Layers.Ragdoll, other);
        PhysicsSettings.IgnoreLayerCollision(Layers.PlayerShip, Layers.Bandits);
        PhysicsSettings.IgnoreLayerCollision(Layers.Encounters, Layers.Bandits);

        WorldContent.BuildHarbor(anchor.transform, balance);
        WorldContent.BuildVoyages(anchor.transform, balance);
        var water = new GameObject("Water Plane", anchor.transform);
        var waterCradle = new GameObject("Water Cradle", water.transform);
        water.SetActive(false);
        water.AddComponent<WaterPlaneController>().waterCradle = waterCradle.transform;
        water.SetActive(true);

        new GameObject("Cannon Manager").AddComponent<CannonManager>();
        Crew(balance.crew);
        new GameObject("Walkable Area").AddComponent<WalkableAreaManager>();
        new GameObject("Ship Visibility").AddComponent<ShipVisibilityManager>();
        PlayerShip.Build(balance, hud);

        var captain = Captain.Build(balance: balance.captain, stations: balance.stations, repair: balance.repair);
        captain.transform.position = new Vector3(0f, 2f, 0f);
        captain.gameObject.SetActive(true);

        if (cameras.gameCam?.GetComponent<GameCamController>() is { } follow) follow.target = captain.transform;
        Debugging.BattleStage.AddIfAsked();
    }

    /// <summary>The crew's managers and the sleeping templates hired hands are copied from.</summary>
    static void Crew(CrewBalance balance)
    {
        var root = new GameObject("Crew");
        root.SetActive(false);
        var templates = new GameObject("Crew Templates", root.transform);
        var manager = root.AddComponent<CrewManager>();
        manager.memberParent = root.transform;
        manager.firstMatePrefab = CrewFigures.Template(CrewManager.CrewMemberType.FirstMate, templates.transform, balance.walkSpeed);
        manager.gunnerPrefab = CrewFigures.Template(CrewManager.CrewMemberType.Gunner, templates.transform, balance.walkSpeed);
        manager.boatswainPrefab = CrewFigures.Template(CrewManager.CrewMemberType.Boatswain, templates.transform, balance.walkSpeed);
        manager.chefPrefab = CrewFigures.Template(CrewManager.CrewMemberType.Cook, templates.transform, balance.walkSpeed);
        root.AddComponent<KitchenManager>();
        root.AddComponent<CrewUpgradeManager>();
        root.SetActive(true);
    }
}
