using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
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

    public static HarborManager BuildHarbor(Transform anchor)
    {
        var root = HarborPrefab.Build(anchor);
        // Beside the lane, so the pier never slides through a hull on the way in; docking corrects the rest.
        root.transform.localPosition = new Vector3(4f, 0f, HarborStartZ);
        var layout = root.GetComponent<HarborLayout>()!;

        // The ship's volume knows the harbor by the body that carries the volume: the harbor's own.
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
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
        foreach (var sign in layout.hutSignPoints)
            if (sign != null) sign.gameObject.AddComponent<HarborHutPopUpController>();
        root.SetActive(true);
        return harbor;
    }

    public static VoyageManager BuildVoyages(Transform anchor, Balance balance)
    {
        var root = new GameObject("Voyages", anchor);
        root.SetActive(false);
        var regular = new GameObject("Regular Playlist", root.transform);
        regular.transform.localPosition = new Vector3(0f, 0f, ParkedZ);
        int n = 0;
        foreach (var v in balance.voyages.regular) Voyage(regular.transform, v, ++n);

        var manager = root.AddComponent<VoyageManager>();
        manager.regularPlaylistParent = regular.transform;
        foreach (var (type, list) in balance.voyages.mulligan)
        {
            var parent = new GameObject($"Mulligan Playlist {type}", root.transform);
            parent.transform.localPosition = new Vector3(0f, 0f, ParkedZ);
            int m = 0;
            foreach (var v in list) Voyage(parent.transform, v, ++m);
            manager.mulliganPlaylists.Add(new VoyageManager.MulliganPlaylist { shipType = type, voyagesParent = parent.transform });
        }
        root.SetActive(true);
        return manager;
    }

    static BaseVoyage Voyage(Transform parent, VoyageBalance v, int number)
    {
        var go = new GameObject($"Voyage {number} Plunder", parent);
        go.SetActive(false);
        go.layer = Layers.Encounters;
        var island = IslandPrefabs.Build(v.island, go.transform);
        var layout = island.GetComponent<IslandLayout>()!;

        // The voyage carries the volume and the sea around the island; the island itself is copied per visit.
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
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
