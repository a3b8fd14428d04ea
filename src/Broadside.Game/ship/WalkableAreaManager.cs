using System.Collections;
using System.Numerics;
using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Core;

namespace Broadside.Game.Ship;

/// <summary>
/// Keeps the navigation mesh in step with what can be walked on: the decks of the ship in use,
/// the quay while docked, the islands of a plunder. Surfaces change rarely, so it is rebuilt on
/// demand rather than every frame.
/// </summary>
public sealed class WalkableAreaManager : MonoSingleton<WalkableAreaManager>
{
    public const float ProjectionRadius = 5f;

    public NavSurface[] surfaces = [];

    protected override void Awake()
    {
        base.Awake();
        surfaces = FindObjectsOfType<NavSurface>(true);
    }

    protected override void Start()
    {
        var ship = PlayerShipManager.instance;
        if (ship != null) ship.ActiveShipChangedEvent += PrepareStops;
        StartRoutine(StartRoutine());
    }

    protected override void OnDestroy()
    {
        var ship = PlayerShipManager.instance;
        if (ship != null) ship.ActiveShipChangedEvent -= PrepareStops;
    }

    IEnumerator StartRoutine()
    {
        Rebuild();
        // After the first build, so the decks' bakes ahead start from the reads the mesh has.
        if (PlayerShipManager.instance?.activeShip is { } active) PrepareStops(active);
        yield return null;
    }

    /// <summary>
    /// Bakes the ship's decks with the sea and island of every plunder as they will meet at the
    /// stop, so the frame the ship stops takes a bake made now (at load, or while a new ship is
    /// brought in). A wide hull reaches over the sea, so the two are one piece there.
    /// </summary>
    void PrepareStops(ShipController active)
    {
        var manager = PlayerShipManager.instance;
        var deck = active.GetComponent<ShipLayout>()?.walkableSurface;
        if (manager == null || deck == null) return;
        var meetings = new List<(IReadOnlyList<NavSurface> surfaces, Vector3 move)>();
        foreach (var plunder in FindObjectsOfType<PlunderVoyage>(true)) plunder.AddStopMeetings(manager, meetings);
        if (meetings.Count > 0) NavSurface.PrepareMeeting([deck], meetings);
    }

    /// <summary>
    /// Bakes every surface at once, so paths join across decks, ramps and the quay. The surfaces
    /// are the enabled ones wherever they are (island copies and the harbor hang in the moving
    /// world, not below us); one switched off adds nothing, built or not. What has not changed
    /// since the last build keeps its bake.
    /// </summary>
    public void Rebuild() => NavSurface.BuildAllEnabled();

    /// <summary>The nearest walkable point within 5 units, or the point itself when nothing is that close.</summary>
    public Vector3 ProjectToNavigationMesh(Vector3 point) =>
        NavMesh.SamplePosition(point, out var hit, ProjectionRadius, NavMesh.AllAreas) ? hit.position : point;
}
