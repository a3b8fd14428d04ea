using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Combat;
using Broadside.Game.Core;
using Broadside.Game.Player;
using Broadside.Game.Content.Prefabs.World;
using Broadside.Game.Presentation;
using Broadside.Game.Ship;

namespace Broadside.Game.Content.Prefabs;

/// <summary>
/// What hangs in the moving world: the harbor with its components, and the voyage playlists
/// whose encounters carry their island content as a template copied on every visit.
/// </summary>
internal static class WorldContent
{
    /// <summary>Where the harbor lies at the start of a scene: a short sail ahead.</summary>
    public const float HarborStartZ = 55f;

    /// <summary>Encounters wait far astern until placed, so nothing touches the ship before they are switched off.</summary>
    public const float ParkedZ = -2000f;

    public static HarborManager BuildHarbor(Transform anchor, Balance balance)
    {
        var root = HarborPrefab.Build(anchor);
        // Beside the lane, so the pier never slides through a hull on the way in; docking corrects the rest.
        root.transform.localPosition = new Vector3(4f, 0f, HarborStartZ);
        var layout = root.GetComponent<HarborLayout>()!;

        // The ship's volume knows the harbor by the body that carries the volume: the harbor's own.
        Stations.StationParts.Kinematic(root);
        if (layout.harborVolume?.GetComponent<Rigidbody>() is { } inner) inner.enabled = false;

        var harbor = root.AddComponent<HarborManager>();
        harbor.shipAnchorPoint = layout.shipAnchorPoint;
        harbor.walkingSurfaceParent = layout.walkingSurfaceParent;
        layout.walkingSurfaceParent?.SetActive(false);

        var bridges = layout.gangways.Length > 0 ? layout.gangways[0].transform.parent! : root.transform;
        bridges.gameObject.AddComponent<HarborBridgeController>();
        for (int i = 0; i < layout.gangways.Length; i++)
        {
            var gangway = layout.gangways[i];
            foreach (var r in gangway.GetComponentsInChildren<MeshRenderer>(true)) r.gameObject.AddComponent<VorlaMaterialOverrider>();
            gangway.AddComponent<ShipBridge>().shipType = (ShipType)i;
        }

        if (layout.tavern != null) layout.tavern.AddComponent<TavernController>().gatherPoint = layout.tavernGatherPoint;
        for (int i = 0; i < layout.hutSignPoints.Length; i++)
            if (layout.hutSignPoints[i] is { } sign) HutSign(sign, i);
        if (layout.tradeStandArea != null) TradeStand(layout.tradeStandArea, balance);
        if (layout.walkingSurfaceParent is { } quay)
        {
            if (layout.upgradeBoardPoint != null) HarborBoards.UpgradeBoard(layout.upgradeBoardPoint, quay.transform, balance, layout.tavernGatherPoint);
            if (layout.shipPurchaseBoardPoint != null) HarborBoards.ShipBoard(layout.shipPurchaseBoardPoint, quay.transform, balance);
        }
        root.SetActive(true);
        return harbor;
    }

    static readonly Color Cream = Color.FromBytes(255, 244, 214), Ink = Color.FromBytes(12, 22, 36);

    static readonly (Color colour, Vector3 scale)[] Emblems =
    [
        (Color.FromBytes(255, 150, 60), new Vector3(0.55f, 0.3f, 0.12f)),   // a fish
        (Color.FromBytes(255, 200, 60), new Vector3(0.42f, 0.42f, 0.1f)),   // a coin
        (Color.FromBytes(230, 70, 70), new Vector3(0.34f, 0.46f, 0.12f)),   // a rum drop
    ];

    /// <summary>A round board floating over a hut, turned to the camera, its emblem saying what the hut is.</summary>
    static void HutSign(Transform at, int index)
    {
        at.gameObject.AddComponent<HarborHutPopUpController>();
        Stations.StationParts.Part("Board", at, Primitives.Cylinder(0.6f, 0.12f, 12), Stations.StationParts.Wood, Vector3.Zero, Rotation.Euler(90f, 0f, 0f));
        Stations.StationParts.Part("Rim", at, Primitives.Cylinder(0.66f, 0.08f, 12), Stations.StationParts.DarkWood, new Vector3(0f, 0f, -0.03f), Rotation.Euler(90f, 0f, 0f));
        var (colour, scale) = Emblems[index % Emblems.Length];
        var emblem = Stations.StationParts.Part("Emblem", at, Primitives.Sphere(1f, 10), colour, new Vector3(0f, 0f, 0.1f));   // +z faces the camera
        emblem.transform.localScale = scale;
    }

    /// <summary>The swap at the stall: a floating card with the rate and a button, open while the captain stands there.</summary>
    static void TradeStand(Transform at, Balance balance)
    {
        var root = new GameObject("Trade Area", at);
        root.SetActive(false);
        Stations.StationParts.Kinematic(root);
        var volume = new GameObject("Volume", root.transform) { layer = Layers.Stations };
        var box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 1f, 0f);
        box.size = new Vector3(2.4f, 2f, 2.4f);
        Stations.StationParts.FloorMark(root.transform, 2.2f);

        // An overlay of its own above the HUD, so its button takes the tap before the steering
        // surface does; it stays below the stand in the hierarchy so the stand finds its button.
        var canvas = UiFactory.Canvas("Trade Canvas", sortingOrder: 5);
        canvas.transform.SetParent(root.transform, false);
        var holder = UiFactory.Rect("Trade Card", canvas.transform, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(600f, 380f));
        var group = holder.gameObject.AddComponent<CanvasGroup>();
        var card = UiFactory.Panel("Card", holder.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(600f, 380f), UiFactory.PanelColor, 44f);
        var title = UiFactory.Rect("Head", card.transform, new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(560f, 80f));
        UiFactory.Label("Title", title.transform, "TRADE STAND", 54f, Cream).outlineColor = Ink;
        var centre = new Vector2(0.5f);
        var top = new Vector2(0.5f, 1f);
        var pay = UiFactory.Label("Pay", card.transform, "", 64f, Cream, TextAnchor.MiddleRight);
        pay.rectTransform!.Place(top, new Vector2(-170f, -150f), new Vector2(110f, 80f), centre);
        UiFactory.Icon("Coin", card.transform, Icons.Get(IconKind.Coin), top, Vector2.Zero, 76f).rectTransform!.Place(top, new Vector2(-78f, -150f), new Vector2(76f, 76f), centre);
        UiFactory.Label("Into", card.transform, ">", 64f, Cream).rectTransform!.Place(top, new Vector2(0f, -150f), new Vector2(50f, 80f), centre);
        var get = UiFactory.Label("Get", card.transform, "", 64f, Cream, TextAnchor.MiddleRight);
        get.rectTransform!.Place(top, new Vector2(92f, -150f), new Vector2(110f, 80f), centre);
        UiFactory.Icon("Crate", card.transform, Icons.Get(IconKind.Crate), top, Vector2.Zero, 76f).rectTransform!.Place(top, new Vector2(184f, -150f), new Vector2(76f, 76f), centre);
        UiFactory.Button("Swap Button", card.transform, "SWAP", null, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(360f, 120f), null, null, 60f);

        var area = root.AddComponent<PlayerAreaController>();
        area.canvas = group;
        var trade = root.AddComponent<TradeAreaController>();
        trade.fromResource = new TradeAreaController.ExchangeInfo { value = balance.world.tradeDoubloons, resource = Economy.ResourceController.ResourceType.Doubloon, costText = pay };
        trade.toResource = new TradeAreaController.ExchangeInfo { value = balance.world.tradeGoods, resource = Economy.ResourceController.ResourceType.TradeGoods, costText = get };
        root.SetActive(true);
    }

    public static VoyageManager BuildVoyages(Transform anchor, Balance balance)
    {
        var root = new GameObject("Voyages", anchor);
        root.SetActive(false);
        // The playlists keep their place when the world is re-based; their voyages are carried one by one.
        root.AddComponent<WorldGroup>();
        // Each island layout is built once and copied for every voyage that visits it.
        var templates = new GameObject("Island Templates", root.transform);
        templates.SetActive(false);
        var islands = new GameObject[IslandPrefabs.LayoutCount];
        for (int i = 0; i < islands.Length; i++) islands[i] = IslandPrefabs.Build(i, templates.transform);
        var fight = new IslandFightTemplates(templates.transform, balance.melee);
        var enemies = EnemyTemplates(templates.transform, balance);

        var regular = new GameObject("Regular Playlist", root.transform);
        regular.transform.localPosition = new Vector3(0f, 0f, ParkedZ);
        regular.AddComponent<WorldGroup>();
        int n = 0;
        foreach (var v in balance.voyages.regular) Voyage(regular.transform, v, ++n, islands, fight, enemies);

        var manager = root.AddComponent<VoyageManager>();
        manager.regularPlaylistParent = regular.transform;
        foreach (var (type, list) in balance.voyages.mulligan)
        {
            var parent = new GameObject($"Mulligan Playlist {type}", root.transform);
            parent.transform.localPosition = new Vector3(0f, 0f, ParkedZ);
            parent.AddComponent<WorldGroup>();
            int m = 0;
            foreach (var v in list) Voyage(parent.transform, v, ++m, islands, fight, enemies);
            manager.mulliganPlaylists.Add(new VoyageManager.MulliganPlaylist { shipType = type, voyagesParent = parent.transform });
        }
        root.SetActive(true);
        return manager;
    }

    /// <summary>One bandit and one coin, shared by every island: each post and chest copies them.</summary>
    sealed class IslandFightTemplates(Transform parent, MeleeBalance melee)
    {
        public readonly MeleeBalance melee = melee;
        public readonly GameObject doubloon = DoubloonPickup.Template(parent);
        public readonly Combat.BanditUnit bandit = IslandFights.BanditTemplate(parent, melee, DoubloonPickup.Template(parent));
    }

    /// <summary>One enemy ship of each type, and the ball their cannons fire, built once and copied per battle.</summary>
    static EnemyShipController[] EnemyTemplates(Transform parent, Balance balance)
    {
        var ball = new GameObject("Enemy Cannonball", parent);
        ball.SetActive(false);
        // The look on a child of its own: a landed ball hides it and lingers, still running, until it is handed back.
        var look = new GameObject("Mesh", ball.transform);
        var mesh = look.AddComponent<MeshRenderer>();
        mesh.mesh = Primitives.Sphere(0.22f, 8);
        mesh.sharedMaterial = ToonProperties.NewMaterial("Enemy Cannonball", Color.FromBytes(34, 32, 36));
        var controller = ball.AddComponent<CannonballController>();
        controller.mesh = look.transform;

        var types = Enum.GetValues<ShipType>();
        var list = new EnemyShipController[types.Length];
        for (int i = 0; i < types.Length; i++)
            list[i] = EnemyShips.EnemyShipPrefabs.Build(types[i], parent, balance.EnemyCannons(types[i]), controller).GetComponent<EnemyShipController>()!;
        return list;
    }

    /// <summary>The battle's volume runs across the lane, so the ship meets it wherever it stands.</summary>
    static readonly Vector3 BattleVolumeSize = new(40f, 6f, 4f);

    static BaseVoyage Battle(Transform parent, VoyageBalance v, BattleBalance b, int number, EnemyShipController[] enemies)
    {
        var go = new GameObject($"Voyage {number} Battle", parent);
        go.SetActive(false);
        go.layer = Layers.Encounters;
        Stations.StationParts.Kinematic(go);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 1.5f, 0f);
        box.size = BattleVolumeSize;
        var spawn = new GameObject("Enemy Ship Spawn Point", go.transform);

        var battle = go.AddComponent<ShipBattleVoyage>();
        battle.travelTime = v.travelTime;
        battle.travelRandomization = v.travelRandomization;
        battle.health = b.health;
        battle.treasure = b.treasure;
        battle.side = b.side;
        battle.shipType = b.shipType;
        battle.enemyShipPrefabs = enemies;
        battle.enemyShipSpawnPoint = spawn.transform;
        go.SetActive(true);
        return battle;
    }

    static BaseVoyage Voyage(Transform parent, VoyageBalance v, int number, GameObject[] islands, IslandFightTemplates fight,
        EnemyShipController[] enemies)
    {
        if (v.battle is { } b) return Battle(parent, v, b, number, enemies);
        var go = new GameObject($"Voyage {number} Plunder", parent);
        go.SetActive(false);
        go.layer = Layers.Encounters;
        var island = SceneObject.Instantiate(islands[v.island], go.transform);
        island.SetActive(false);
        var layout = island.GetComponent<IslandLayout>()!;
        IslandFights.Furnish(layout, v.crosses, v.bandits, fight.bandit, fight.doubloon, fight.melee);

        // The voyage carries the volume and the sea around the island; the island itself is copied per visit.
        Stations.StationParts.Kinematic(go);
        if (layout.plunderVolume != null)
        {
            var src = layout.plunderVolume.GetComponent<BoxCollider>()!;
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = layout.plunderVolume.transform.localPosition + src.center;
            box.size = src.size;
            layout.plunderVolume.SetActive(false);
        }
        var sea = new GameObject("Swim Surfaces", go.transform);
        sea.AddComponent<NavSurface>();
        foreach (var s in layout.swimSurfaces) s.transform.SetParent(sea.transform, true);

        var plunder = go.AddComponent<PlunderVoyage>();
        plunder.travelTime = v.travelTime;
        plunder.travelRandomization = v.travelRandomization;
        plunder.collectibleHolder = island;
        plunder.swimSurfaces = layout.swimSurfaces;
        go.SetActive(true);
        return plunder;
    }
}
