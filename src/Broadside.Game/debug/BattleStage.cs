using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Content.Prefabs;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Core;
using Broadside.Game.Player;
using Broadside.Game.Ship;

namespace Broadside.Game.Debugging;

/// <summary>
/// A developer's stage for looking at the guns before there are enemy ships to fight: with the
/// environment variable BROADSIDE_STAGE set to "deck" or "captain", the game starts by itself,
/// docks, and puts a stand-in enemy hull alongside to port, away from the quay. "deck" fires the deck cannons
/// at it every second; "captain" mans the captain's cannon with a full magazine. Players never
/// meet it: nothing in the game sets the variable.
/// </summary>
public sealed class BattleStage : Behaviour
{
    public const string Variable = "BROADSIDE_STAGE";

    public string mode = "";
    bool started;
    public bool staged;
    float nextVolley;
    ShipBattleVoyage? battle;

    /// <summary>Adds the stage to the scene when the variable asks for one.</summary>
    public static void AddIfAsked()
    {
        var mode = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(mode)) return;
        new GameObject("Battle Stage").AddComponent<BattleStage>().mode = mode;
    }

    protected override void Update()
    {
        var ship = PlayerShipManager.instance;
        if (ship == null) return;
        if (!started && Time.time > 1.2f)
        {
            started = true;
            GameManager.instance?.StartGame();
            ship.HarborEnteredEvent += Stage;
        }
        if (!staged || battle == null) return;
        if (mode == "deck" && Time.time >= nextVolley)
        {
            nextVolley = Time.time + 1.1f;
            Volley(ship);
        }
    }

    void Stage()
    {
        var ship = PlayerShipManager.instance!;
        ship.HarborEnteredEvent -= Stage;
        staged = true;
        var layout = ship.activeShip!.GetComponent<ShipLayout>()!;
        foreach (var slot in layout.Cannons(false)) slot.GetComponentInChildren<CannonShipPart>(true)?.OnPartLoaded(1);

        var go = new GameObject("Stand-in Battle");
        go.SetActive(false);
        battle = go.AddComponent<ShipBattleVoyage>();
        battle.side = Side.Left;
        battle.health = 1000f;
        var enemy = new GameObject("Stand-in Enemy", go.transform);
        enemy.transform.position = new Vector3(-13f, 0f, 1f);
        battle.activeEnemyShip = enemy.AddComponent<EnemyShipController>();
        battle.activeEnemyShip.enemyShoot = true;
        battle.enemyTargetController = enemy.AddComponent<EnemyTargetController>();
        var hull = new GameObject("Hull", enemy.transform) { layer = Layers.EnemyShip };
        hull.transform.localPosition = new Vector3(0f, 1.5f, 0f);
        hull.AddComponent<BoxCollider>().size = new Vector3(5f, 3f, 16f);
        var r = hull.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Box(5f, 3f, 16f);
        r.sharedMaterial = ToonProperties.NewMaterial("Stand-in Hull", Color.FromBytes(120, 74, 44));
        for (int i = 0; i < 3; i++)
        {
            var zone = new GameObject("Zone " + i, enemy.transform);
            zone.transform.localPosition = new Vector3(2.6f, 1.8f, -5f + 5f * i);
            zone.AddComponent<EnemyTarget>();
        }
        go.SetActive(true);
        ship.activeShipBattle = battle;
        ship.currentEnemyShip = battle;
        ship.movementState = PlayerShipManager.ShipMovementState.ShipBattle;

        if (mode != "captain") return;
        var gun = layout.portCaptainCannon!.GetComponentInChildren<CannonController>()!;
        var storage = gun.shootingController!.ballStorage!;
        storage.currentBallCount = storage.maxBallCount;
        PlayerController.instance?.agent?.Warp(gun.usePoint!.position);
        gun.isActive = true;
        gun.SetCannonInUse();
        // Levelled a touch below the horizon: at this range the balls strike the hull.
        gun.xRotation = -4f;
        gun.barrelRot = Rotation.AngleAxis(4f, Vector3.UnitX);
    }

    void Volley(PlayerShipManager ship)
    {
        var zones = battle!.activeEnemyShip!.GetComponentsInChildren<EnemyTarget>();
        int i = 0;
        foreach (var slot in ship.activeShip!.GetComponent<ShipLayout>()!.Cannons(false))
        {
            var cannon = slot.GetComponentInChildren<CannonShipPart>();
            if (cannon == null) continue;
            cannon.enemyTarget = zones[i++ % zones.Length];
            if (cannon.rotator != null) cannon.rotator.target = cannon.enemyTarget.transform;
            cannon.Reload();
            cannon.Shoot(1f, false);
        }
    }
}
