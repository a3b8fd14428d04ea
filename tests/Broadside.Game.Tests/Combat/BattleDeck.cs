using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Combat;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;

namespace Broadside.Game.Tests.Combat;

/// <summary>
/// The real playing scene on the sloop with both deck cannons bought, put into a battle by hand:
/// a stand-in encounter with an enemy ship that has opened fire and no hit zones of its own, so
/// player damage that finds no zone lands on the encounter's health.
/// </summary>
sealed class BattleDeck : IDisposable
{
    public readonly HeadlessHost host;
    public readonly ScriptedPlayer player;
    public readonly PlayerShipManager ship;
    public readonly ShipLayout layout;
    public ShipBattleVoyage? battle;

    public BattleDeck()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveDataDeleter.versionKey, 1);
        foreach (string cannon in new[] { "portCannon1", "starboardCannon1" })
            store.SetInt(SaveKeys.AreaCurrentLevel(SaveKeys.AreaSaveName(nameof(ShipType.Sloop), cannon)), 1);
        host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        player = new ScriptedPlayer(host);
        player.TapToPlay();
        ship = PlayerShipManager.instance!;
        // Docked and settled first, so the harbor's own reload is behind us.
        bool docked = false;
        ship.HarborEnteredEvent += () => docked = true;
        player.Until(() => docked, 30f, "docking");
        player.Frames(2);
        layout = ship.activeShip!.GetComponent<ShipLayout>()!;
        // The sloop's pile reaches the cannons' use points: a captain standing there in a battle
        // would fill his arms and reload whatever he just fired. These tests load by hand.
        foreach (var pile in ship.activeShip.GetComponentsInChildren<StackBallSource>()) pile.gameObject.SetActive(false);
    }

    public ShipBattleVoyage Battle(Side side, float health = 20f, bool enemyFired = true)
    {
        var go = new GameObject("Stand-in Battle");
        go.SetActive(false);
        battle = go.AddComponent<ShipBattleVoyage>();
        battle.side = side;
        battle.health = health;
        var enemy = new GameObject("Stand-in Enemy Ship", go.transform);
        enemy.transform.position = new Vector3(side == Side.Left ? -14f : 14f, 0f, 0f);
        battle.activeEnemyShip = enemy.AddComponent<EnemyShipController>();
        battle.activeEnemyShip.enemyShoot = enemyFired;
        battle.enemyTargetController = enemy.AddComponent<EnemyTargetController>();
        go.SetActive(true);
        ship.activeShipBattle = battle;
        ship.currentEnemyShip = battle;
        ship.movementState = PlayerShipManager.ShipMovementState.ShipBattle;
        player.Frames(2);
        return battle;
    }

    public CannonShipPart DeckCannon(bool starboard) => layout.Cannons(starboard)[0].GetComponentInChildren<CannonShipPart>()!;

    public CannonController CaptainCannon(bool starboard) =>
        (starboard ? layout.starboardCaptainCannon : layout.portCaptainCannon)!.GetComponentInChildren<CannonController>()!;

    public int Doubloons => ResourceManager.instance!.GetController(ResourceController.ResourceType.Doubloon).GetResource();

    public static InteractionCanvasController Canvas(InteractionCanvasManager.InteractionType type) =>
        InteractionCanvasManager.instance!.GetInteraction(type)!;

    /// <summary>Puts the captain at <paramref name="spot"/> at once, as if he had walked there.</summary>
    public void Stand(Vector3 spot)
    {
        var captain = player.Captain;
        captain.agent!.Warp(spot);
        player.Frames(3);
    }

    public void Dispose() => host.Dispose();
}
