using System.Numerics;
using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Combat;
using Broadside.Game.Crew;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;
using ShipState = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;

namespace Broadside.RenderBench;

/// <summary>
/// The playing scene on a fitted galleon with a full crew, driven to one moment of the crew's
/// day for a picture or a measurement: boarding, battle (a stand-in enemy), repair, kitchen, idle or
/// board; "bare" is that battle without a crew, to tell what the crew costs; "enemy" sails out from
/// the harbor to the playlist's first galleon battle and meets the real enemy alongside.
/// </summary>
internal static class CrewStages
{
    public static readonly string[] Names = ["boarding", "battle", "repair", "kitchen", "idle", "board", "bare", "enemy"];

    /// <summary>The playlist's first battle against a galleon, met in the "enemy" stage.</summary>
    public const int GalleonBattle = 13;

    public static MemoryKeyValueStore Store(string stage)
    {
        var store = Broadside.Game.Tests.Ship.FittedShip.Store(ShipType.Galleon);
        (CrewMemberType kind, int count)[] crew = stage == "boarding"
            ? [(CrewMemberType.Gunner, 4), (CrewMemberType.Boatswain, 3), (CrewMemberType.FirstMate, 1)]
            : stage == "bare" ? []
            : [(CrewMemberType.Gunner, 12), (CrewMemberType.Boatswain, 6), (CrewMemberType.FirstMate, 1), (CrewMemberType.Cook, 2)];
        foreach (var (kind, count) in crew) store.SetInt(CrewManager.GetMemberCountSaveName(kind), count);
        store.SetInt(Broadside.Game.Core.SaveKeys.ResourceCount("TradeGoods"), 900);
        if (stage == "enemy") store.SetInt(Broadside.Game.Core.SaveKeys.VoyageIndex, GalleonBattle);
        return store;
    }

    /// <summary>What the figures draw: how many are near, far and hidden, and their triangles, outlines counted.</summary>
    public static string Figures()
    {
        var all = SceneObject.FindObjectsOfType<Broadside.Game.Content.Prefabs.Characters.FigureDetailController>();
        int near = all.Count(f => f.isNear && !f.isHidden), hidden = all.Count(f => f.isHidden);
        return $"  {all.Length} crew figures: {near} near, {all.Length - near - hidden} far, {hidden} hidden; {all.Sum(f => f.DrawnTriangles())} triangles with outlines";
    }

    static int AtCannons() => CrewManager.instance!.gunners.Count(g =>
        g is GunnerController { cannonToUse.usePoint: { } use } && Vector3.Distance(use.position, g.transform.position) < 0.4f);

    static void Run(Runtime runtime, float seconds)
    {
        for (int f = 0; f < seconds * 60f; f++) runtime.Frame(1f / 60f);
    }

    static void Warp(Vector3 at)
    {
        var captain = PlayerController.instance!;
        captain.GetComponent<NavMeshAgent>()!.Warp(at);
        captain.transform.position = at;
    }

    public static void Drive(Runtime runtime, string stage)
    {
        var ship = PlayerShipManager.instance!;
        // After the managers' first frame, so the cameras hear the game start.
        Run(runtime, 0.2f);
        Broadside.Game.Core.GameManager.instance?.StartGame();
        if (stage == "enemy")
        {
            // Docked, boarded and away: the bench then sails on to meet the enemy.
            Run(runtime, 16f);
            ship.activeShip!.GetComponentInChildren<SailAreaController>()!.OnTapContinue();
            for (int f = 0; f < 60 * 40 && ship.movementState != ShipState.Voyaging; f++) runtime.Frame(1f / 60f);
            return;
        }
        if (stage is "boarding" or "board")
        {
            Run(runtime, 16f);
            if (stage == "board")
            {
                var area = SceneObject.FindObjectOfType<CrewUpgradeAreaHider>()!;
                Warp(area.transform.position);
                Run(runtime, 1.5f);
                return;
            }
            Warp(ship.activeShip!.boardingPoint!.position + new Vector3(-1.5f, 0f, -1f));
            ship.activeShip.GetComponentInChildren<SailAreaController>()!.OnTapContinue();
            // Until the first hands are on the gangway.
            var gangway = ship.activeShip.boardingPoint.position + new Vector3(3f, 0f, 0f);
            for (int f = 0; f < 900 && !CrewManager.instance!.allMembers.Any(m => Vector3.Distance(m.transform.position, gangway) < 2f); f++)
                runtime.Frame(1f / 60f);
            return;
        }
        ship.SetState(ShipState.Plundering);
        Run(runtime, 2f);
        switch (stage)
        {
            case "battle":
            case "bare":
            {
                var battle = new GameObject("Battle").AddComponent<ShipBattleVoyage>();
                battle.side = Side.Right;
                ship.activeShipBattle = battle;
                ship.SetState(ShipState.ShipBattle);
                Warp(new Vector3(-0.5f, ship.activeShip!.boardingPoint!.position.Y, 0f));
                Run(runtime, 4f);
                // Until most of the manning gunners stand at their cannons.
                for (int f = 0; f < 600 && AtCannons() < 3; f++) runtime.Frame(1f / 60f);
                break;
            }
            case "repair":
            {
                // Posed: the hits that give boatswains work come with the enemy's fire.
                Run(runtime, 10f);
                var boatswain = CrewManager.instance!.boatswains[0];
                boatswain.enabled = false;
                boatswain.agent!.enabled = false;
                var at = boatswain.transform.position;
                boatswain.transform.rotation = Broadside.Engine.Rotation.Euler(0f, 90f, 0f);
                boatswain.animator!.SetRepairAnimation();
                Warp(at + new Vector3(-1.2f, 0f, -1.2f));
                Run(runtime, 1.5f);
                break;
            }
            case "kitchen":
            {
                Run(runtime, 20f);
                var cook = CrewManager.instance!.chefs.Select(c => (ChefController)c).First(c => c.kitchenController != null);
                var use = cook.kitchenController!.usePoint!;
                Warp(use.position + use.forward * -1.2f + use.right * 1.2f);
                Run(runtime, 1.5f);
                break;
            }
            default:
                Run(runtime, 25f);
                break;
        }
    }
}
