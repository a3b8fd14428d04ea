using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Presentation;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>
/// The captain's swivel cannon at the rail, its magazine chest inboard of it, the floating count
/// over the chest, and the first-person camera that rides the barrel. The slot's forward looks
/// out to sea; the shaft swings about the post, the barrel tips on the yoke.
/// </summary>
public static class CaptainCannon
{
    public const float MagazineInboard = 1.6f;
    // Half the room a chest needs across: its volume (1 each side) and the floating count over it
    // (1.1) with a gap. Two chests nearer the centreline than this overlap, the captain drops balls
    // into whichever he touched first, and the two counts print over each other.
    public const float MagazineClearance = 1.25f;
    const float PivotHeight = 1.15f;

    static readonly Color Label = Color.FromBytes(255, 244, 214);
    static readonly Color Ink = Color.FromBytes(12, 22, 36);
    static readonly Color Night = Color.FromBytes(10, 20, 34, 190);

    /// <summary>
    /// Inboard of the two slots, or none when their chests would meet: a hull that narrow gets one
    /// chest on the centreline that both guns draw from.
    /// </summary>
    public static StorageBallSource? SharedMagazine(Transform? port, Transform? starboard, int magazineCapacity)
    {
        if (port == null || starboard == null) return null;
        float inboard = MathF.Abs(starboard.localPosition.X);
        if (inboard - MagazineInboard >= MagazineClearance) return null;
        return BallPile.BuildMagazine(starboard, new Vector3(0f, 0f, -inboard), magazineCapacity);
    }

    public static CannonController Build(Transform slot, int magazineCapacity, float fireRate, CaptainCannonBall ball, StorageBallSource? shared = null)
    {
        float inboard = MagazineInboard;
        if (shared == null) BallPile.BuildMagazine(slot, new Vector3(0f, 0f, -MagazineInboard), magazineCapacity);
        else inboard = MathF.Abs(slot.localPosition.X);
        var (cradle, count) = CountLabel(slot, inboard);

        var root = StationParts.Root("Captain's Cannon", slot);
        root.SetActive(false);
        // The captain's volume: from the rail to just short of the magazine's.
        StationParts.Volume(root, new Vector3(0f, 1f, -0.25f), new Vector3(1.6f, 2f, 1.1f));
        root.AddComponent<PlayerCollisionSignaller>();

        var r = root.transform;
        StationParts.Part("Post", r, Primitives.Cylinder(0.13f, 0.9f, 8), StationParts.DarkWood, new Vector3(0f, 0.45f, 0.15f));
        StationParts.Part("Post Cap", r, Primitives.Cylinder(0.2f, 0.08f, 8), StationParts.Brass, new Vector3(0f, 0.92f, 0.15f));

        var shaft = new GameObject("Shaft", r);
        shaft.transform.localPosition = new Vector3(0f, 0.96f, 0.15f);
        var s = shaft.transform;
        foreach (float x in new[] { -0.2f, 0.2f })
            StationParts.Part("Yoke", s, Primitives.Box(0.06f, 0.3f, 0.12f), StationParts.Iron, new Vector3(x, 0.14f, 0f));

        var barrel = new GameObject("Barrel", s);
        barrel.transform.localPosition = new Vector3(0f, PivotHeight - 0.96f, 0f);
        var b = barrel.transform;
        // The kick holder faces the breech (+z astern), so a push along its z throws the gun back.
        var recoil = new GameObject("Recoil", b);
        recoil.transform.localRotation = Rotation.Euler(0f, 180f, 0f);
        var k = recoil.transform;
        var along = Rotation.Euler(90f, 0f, 0f);
        StationParts.Part("Tube", k, Primitives.Cylinder(0.13f, 1.2f, 10), StationParts.Iron, new Vector3(0f, 0f, -0.35f), along);
        StationParts.Part("Muzzle Ring", k, Primitives.Cylinder(0.17f, 0.1f, 10), StationParts.Brass, new Vector3(0f, 0f, -0.95f), along);
        StationParts.Part("Breech", k, Primitives.Sphere(0.16f, 10), StationParts.Iron, new Vector3(0f, 0f, 0.25f));
        StationParts.Part("Handle", k, Primitives.Box(0.05f, 0.05f, 0.4f), StationParts.Wood, new Vector3(0f, 0f, 0.5f));

        var muzzle = new GameObject("Spawn Pos", b);
        muzzle.transform.localPosition = new Vector3(0f, 0f, 1.15f);

        var camera = new GameObject("Cannon Cam", b);
        // Over the breech and a little above, sighting along the barrel.
        camera.transform.localPosition = new Vector3(0f, 0.75f, -0.6f);
        camera.transform.localRotation = Rotation.Euler(14f, 0f, 0f);
        var cam = camera.AddComponent<VirtualCamera>();
        cam.priority = 0;
        cam.fieldOfView = 60f;
        cam.blendInTime = 0.5f;

        var use = new GameObject("Use Point", r);
        // Far enough back that the sight over the breech is in front of his face.
        use.transform.localPosition = new Vector3(0f, 0f, -0.85f);

        var controller = root.AddComponent<CannonController>();
        controller.cannonShaft = s;
        controller.cannonBarrel = b;
        controller.usePoint = use.transform;
        controller.CannonCam = cam;
        controller.sensitivity = 90f;

        var shooting = root.AddComponent<CannonShootingController>();
        shooting.canvasCradle = cradle;
        shooting.magazineCount = count;
        shooting.recoilTarget = k;
        shooting.BulletPrefab = ball;
        shooting.spawnPos = muzzle.transform;
        shooting.fireRate = fireRate;
        shooting.ballStorage = shared;
        root.SetActive(true);
        return controller;
    }

    /// <summary>The "n/cap" plate floating over the magazine, shown during battles while nobody mans the gun.</summary>
    static (Transform cradle, Text count) CountLabel(Transform slot, float inboard)
    {
        var holder = new GameObject("Magazine Label", slot);
        holder.SetActive(false);
        holder.transform.localPosition = new Vector3(0f, 2.3f, -inboard);
        var canvas = UiFactory.WorldCanvas("Label Canvas", new Vector2(220f, 90f), 0.01f, holder.transform);
        // The holder's forward is turned toward the camera; a canvas reads from behind its forward.
        canvas.transform.localRotation = Rotation.Euler(0f, 180f, 0f);
        canvas.gameObject.AddComponent<CanvasGroup>();
        UiFactory.Image("Plate", canvas.transform, Night, new Vector2(0.5f), Vector2.Zero, new Vector2(220f, 90f), 40f).raycastTarget = false;
        var icon = UiFactory.Image("Ball", canvas.transform, Cannonball.Iron, new Vector2(0f, 0.5f), new Vector2(45f, 0f), new Vector2(50f, 50f), 25f);
        icon.raycastTarget = false;
        var text = UiFactory.Label("Count", canvas.transform, "0/0", 56f, Label);
        text.outlineColor = Ink;
        text.wordWrap = false;
        text.rectTransform!.offsetMin = new Vector2(70f, 0f);
        var visibility = holder.AddComponent<CanvasVisibilityController>();
        visibility.startHidden = true;
        holder.SetActive(true);
        return (holder.transform, text);
    }

    /// <summary>A marked spot at the rail where the captain drops every ball he carries over the side.</summary>
    public static CannonballDiscarder Discarder(Transform slot)
    {
        var root = StationParts.Root("Cannonball Discarder", slot);
        root.SetActive(false);
        StationParts.Kinematic(root);
        var holder = new GameObject("Volume", root.transform);
        holder.layer = Layers.Stations;
        var box = holder.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 1f, 0f);
        box.size = new Vector3(1.4f, 2f, 1.4f);
        StationParts.FloorFrame("Discard Mark", holder.transform, 1.2f, Color.FromBytes(238, 92, 72), 0.12f);
        // A chute over the rail so the spot reads as "over the side".
        StationParts.Part("Chute", root.transform, Primitives.Box(0.6f, 0.08f, 0.9f), StationParts.Wood,
            new Vector3(0f, 1.05f, 0.5f), Rotation.Euler(-20f, 0f, 0f));
        root.AddComponent<PlayerCollisionSignaller>();
        var discarder = root.AddComponent<CannonballDiscarder>();
        discarder.colliderHolder = holder;
        root.SetActive(true);
        return discarder;
    }
}
