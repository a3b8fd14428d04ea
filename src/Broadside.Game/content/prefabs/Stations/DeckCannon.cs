using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Player;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>A deck cannon on its carriage, muzzle out over the rail on its side.</summary>
public static class DeckCannon
{
    /// <param name="facing">+1 for a starboard cannon (muzzle toward +x), -1 for port.</param>
    /// <param name="ball">The ball template its crew shots launch; none for a cannon that only the captain fires.</param>
    public static CannonShipPart Build(Transform? parent, Vector3 localPosition, int facing, bool loaded = true, CannonballController? ball = null)
    {
        var root = StationParts.Root(facing > 0 ? "Cannon Starboard" : "Cannon Port", parent);
        root.SetActive(false);
        root.transform.localPosition = localPosition;
        // Local +x is the muzzle direction, so recoil and the cover hinge read the same on both sides.
        root.transform.localRotation = facing > 0 ? Quaternion.Identity : Rotation.Euler(0f, 180f, 0f);

        var cradle = new GameObject("Mesh Cradle", root.transform);
        var c = cradle.transform;
        StationParts.Part("Carriage", c, Primitives.Box(1.2f, 0.35f, 0.8f), StationParts.DarkWood, new Vector3(-0.1f, 0.3f, 0f));
        var wheel = Primitives.Cylinder(0.2f, 0.1f, 10);
        foreach (float x in new[] { -0.5f, 0.35f })
        foreach (float z in new[] { -0.45f, 0.45f })
            StationParts.Part("Wheel", c, wheel, StationParts.Wood, new Vector3(x, 0.2f, z), Rotation.Euler(90f, 0f, 0f));

        // The aiming pivot looks along the muzzle with its own +z, as a look rotation wants; the
        // barrel inside is turned back so its parts keep the cannon's axes.
        var aim = new GameObject("Barrel Aim", c);
        aim.transform.localPosition = new Vector3(0f, 0.68f, 0f);
        aim.transform.localRotation = Rotation.Euler(0f, 90f, 0f);
        aim.AddComponent<CannonRotator>();
        var barrelPivot = new GameObject("Barrel", aim.transform);
        barrelPivot.transform.localRotation = Rotation.Euler(0f, -90f, 0f);
        var front = new GameObject("Front", barrelPivot.transform);
        var barrel = Primitives.Cylinder(0.2f, 1.5f, 10);
        StationParts.Part("Tube", front.transform, barrel, StationParts.Iron, new Vector3(0.35f, 0f, 0f), Rotation.Euler(0f, 0f, -90f));
        StationParts.Part("Muzzle Ring", front.transform, Primitives.Cylinder(0.25f, 0.14f, 10), StationParts.Iron,
            new Vector3(1.05f, 0f, 0f), Rotation.Euler(0f, 0f, -90f));
        StationParts.Part("Breech", front.transform, Primitives.Sphere(0.24f, 10), StationParts.Iron, new Vector3(-0.4f, 0f, 0f));
        var shootPoint = new GameObject("Shoot Point", front.transform);
        shootPoint.transform.localPosition = new Vector3(1.2f, 0f, 0f);
        var flash = CannonEffects.MuzzleFlash(shootPoint.transform);
        flash.transform.localRotation = Rotation.Euler(0f, 90f, 0f); // out along the muzzle

        // The hinged cover over the breech: open while empty, shut once loaded.
        var hinge = new GameObject("Cover", barrelPivot.transform);
        hinge.transform.localPosition = new Vector3(-0.15f, 0.2f, 0f);
        StationParts.Part("Cover Plate", hinge.transform, Primitives.Box(0.5f, 0.06f, 0.44f), StationParts.Brass, new Vector3(-0.25f, 0.03f, 0f));

        var drop = new GameObject("Ball Drop Point", root.transform);
        drop.transform.localPosition = new Vector3(-1.3f, 0f, 0.6f);
        var use = new GameObject("Use Point", root.transform);
        use.transform.localPosition = new Vector3(-1.3f, 0f, 0f);
        StationParts.FloorMark(c, 2f).transform.localPosition = new Vector3(-0.8f, 0.02f, 0f);

        StationParts.Volume(root, new Vector3(-0.6f, 1f, 0f), new Vector3(2.4f, 2f, 2f));
        root.AddComponent<PlayerCollisionSignaller>();
        var cannon = root.AddComponent<CannonShipPart>();
        cannon.meshCradle = c;
        cannon.shootPoint = shootPoint.transform;
        cannon.cover = hinge.transform;
        cannon.front = front.transform;
        cannon.ballDropPoint = drop.transform;
        cannon.usePoint = use.transform;
        cannon.readyToShoot = loaded;
        cannon.shootEffect = flash;
        cannon.cannonballPrefab = ball;
        RepairZones.Cannon(c, use.transform);
        root.SetActive(true);
        return cannon;
    }
}
