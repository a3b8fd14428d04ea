/*
 * Builds a small sea in code for ship tests: a world that slides and rolls, the player ship hub
 * with its trigger box, and as many bare ships as asked for. Objects are switched off while their
 * components are added and wired, so code that runs on activation finds its fields set. Tests hang
 * encounters or a harbor below Anchor, step the host to bring them to the ship, and dispose the
 * fixture to dispose the host.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Content;
using Broadside.Game.Content.Prefabs;
using Broadside.Game.Core;
using Broadside.Game.Ship;

namespace Broadside.Game.Tests.Ship;

/// <summary>A bare sea: the moving world, the ship hub with its volume, and ships with docking points.</summary>
sealed class SeaFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly WorldTransform world;
    public readonly PlayerShipManager ship;

    public SeaFixture(int shipCount = 1, IKeyValueStore? store = null, float travelSpeed = 10f)
    {
        // The only scene builds nothing, so what the sea contains comes from the lines below and
        // from the test itself.
        host = HeadlessHost.Start([new SceneDefinition("Sea", _ => { })], store: store);
        new GameObject("Game").AddComponent<GameManager>();
        var root = new GameObject("World");
        var sway = new GameObject("World Sway", root.transform);
        // The anchor is a child of the sway object, so a roll of the parent also swings whatever
        // hangs below the sliding anchor.
        var anchor = new GameObject("World Anchor", sway.transform);
        root.SetActive(false);
        world = root.AddComponent<WorldTransform>();
        world.positionTarget = anchor.transform;
        world.rotationTarget = sway.transform;
        root.SetActive(true);

        var shipObject = new GameObject("Player Ship");
        shipObject.SetActive(false);
        var body = shipObject.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var box = shipObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // The box reaches 8 units ahead of the hub, and a Volume reaches 2 units around its own
        // position, so the two touch when their centers are 10 units apart along Z.
        box.size = new Vector3(6f, 4f, 16f);
        ship = shipObject.AddComponent<PlayerShipManager>();
        ship.travelSpeed = travelSpeed;
        ship.swayAngle = Balance.Current.world.swayAngle;
        ship.swaySpeed = Balance.Current.world.swaySpeed;
        var ships = new ShipController[shipCount];
        for (int i = 0; i < shipCount; i++)
        {
            var s = new GameObject("Ship " + i, shipObject.transform);
            s.SetActive(false);
            var c = s.AddComponent<ShipController>();
            c.shipType = (ShipType)i;
            var dock = new GameObject("Harbor Anchor", s.transform);
            // The docking point moves out by one unit per ship, 3 for the first and 4 for the
            // second, so a change of ship opens a gap that docking has to close again.
            dock.transform.localPosition = new Vector3(3f + i, 0f, 0f);
            c.harborAnchorPoint = dock.transform;
            var spawn = new GameObject("Spawn", s.transform);
            spawn.transform.localPosition = new Vector3(0f, 2f, 0f);
            c.playerSpawnPoint = spawn.transform;
            var limit = new GameObject("Boarding Limit", s.transform);
            limit.transform.localPosition = new Vector3(3f + i, 2f, 0f);
            c.boardingLimit = limit.transform;
            ships[i] = c;
        }
        // The ships are handed over while the hub and all of them are still off; the hub switches
        // on the one it makes active.
        ship.ships = ships;
        shipObject.SetActive(true);
    }

    public Transform Anchor => world.positionTarget;

    /// <summary>An encounter or the harbor: a volume on a kinematic body, below the moving world.</summary>
    public static T Volume<T>(Transform parent, string name, Vector3 anchorPosition) where T : Behaviour, new()
    {
        var go = new GameObject(name, parent);
        go.SetActive(false);
        go.transform.localPosition = anchorPosition;
        go.layer = Layers.Encounters;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(20f, 6f, 4f);
        var c = go.AddComponent<T>();
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// The ship anchor lies 12 units beyond the volume's center. At first contact the center is 10
    /// units ahead, so the ship still has about 22 units to go to its berth.
    /// </summary>
    public HarborManager Harbor(float z)
    {
        var harbor = Volume<HarborManager>(Anchor, "Harbor", new Vector3(0f, 0f, z));
        var dock = new GameObject("Ship Anchor", harbor.transform);
        dock.transform.localPosition = new Vector3(6f, 0f, 12f);
        harbor.shipAnchorPoint = dock.transform;
        return harbor;
    }

    public void Dispose() => host.Dispose();
}
