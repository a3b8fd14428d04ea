using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Content.Prefabs;
using Broadside.Game.Core;

namespace Broadside.Game.Ship;

/// <summary>
/// A plunder encounter. Each visit gets a fresh copy of the island content next to the ship;
/// once the ship has stopped, the sea around it becomes swimmable. Leaving sinks the copy.
/// </summary>
public class PlunderVoyage : BaseVoyage
{
    public const float SinkDepth = 10f;
    public const float SinkDuration = 2f;
    public const float DestroyDelay = 3f;

    [Designer] public GameObject? collectibleHolder;
    [Designer] public GameObject[] swimSurfaces = [];
    public bool hasIslandOnLeft, hasIslandOnRight;
    public GameObject? clonedHolder;

    public event Action<Transform>? PlunderStartedEvent;

    protected override void Awake()
    {
        PrepareWalkableArea();
        if (collectibleHolder != null) MeshCollider.Prepare(collectibleHolder);
        foreach (var s in swimSurfaces) s?.SetActive(false);
        collectibleHolder?.SetActive(false);
    }

    /// <summary>
    /// Bakes the sea and the island as they will be at the plunder, once per island layout, so
    /// each visit's copy is walkable at once without a bake on the frame the ship stops.
    /// </summary>
    void PrepareWalkableArea()
    {
        var list = new List<NavSurface>();
        foreach (var s in swimSurfaces)
        {
            var surface = s?.GetComponentInParent<NavSurface>(true);
            if (surface != null && !list.Contains(surface)) list.Add(surface);
        }
        if (collectibleHolder != null) list.AddRange(collectibleHolder.GetComponentsInChildren<NavSurface>(true));
        if (list.Count > 0) NavSurface.Prepare(list);
    }

    /// <summary>
    /// The sea and the island of this voyage as they will stand when the ship has stopped here,
    /// each as a move from where the voyage stands now: the ship's reach meets the near face of
    /// the voyage's volume, then the ship runs out its stop. The touch is found up to a frame late
    /// (at 60 frames a second), so the ship may stop a little short: three places over that frame.
    /// </summary>
    public void AddStopMeetings(PlayerShipManager ship, List<(IReadOnlyList<NavSurface> surfaces, System.Numerics.Vector3 move)> into)
    {
        var reach = ship.GetComponent<BoxCollider>();
        var volume = GetComponent<BoxCollider>();
        // A visit's copy stands at the voyage's origin: a template elsewhere is not as a copy will stand.
        if (reach == null || volume == null || collectibleHolder == null || collectibleHolder.transform.localPosition != System.Numerics.Vector3.Zero) return;
        var list = new List<NavSurface>();
        foreach (var s in swimSurfaces)
        {
            var surface = s?.GetComponentInParent<NavSurface>(true);
            if (surface != null && !list.Contains(surface)) list.Add(surface);
        }
        list.AddRange(collectibleHolder.GetComponentsInChildren<NavSurface>(true));
        if (list.Count == 0) return;

        var front = ship.transform.TransformPoint(reach.center + new System.Numerics.Vector3(0f, 0f, reach.size.Z * 0.5f));
        float near = volume.center.Z - volume.size.Z * 0.5f;
        float stop = front.Z - near - ship.travelSpeed * PlayerShipManager.StopDuration * 0.5f;
        var at = transform.position;
        for (int k = 0; k < 3; k++)
        {
            var move = new System.Numerics.Vector3(front.X - at.X, 0f, stop - k * ship.travelSpeed / 120f - at.Z);
            into.Add((list, move));
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Every collider of the ship's body reports its own contact; one copy per visit.
        if (!PlayerShipManager.IsPlayerShip(other) || clonedHolder != null) return;
        var ship = PlayerShipManager.instance!;
        ship.PlunderEnteredEvent -= OnPlunderEntered;
        ship.PlunderLeftEvent -= OnPlunderLeft;
        ship.PlunderEnteredEvent += OnPlunderEntered;
        ship.PlunderLeftEvent += OnPlunderLeft;
        if (collectibleHolder == null) return;

        var copy = Instantiate(collectibleHolder, transform);
        copy.transform.localPosition = System.Numerics.Vector3.Zero;
        copy.transform.localRotation = System.Numerics.Quaternion.Identity;
        copy.SetActive(true);
        clonedHolder = copy;
        foreach (var c in copy.GetComponentsInChildren<MeshCollider>(true))
        {
            if (c.gameObject.layer != Layers.IslandLand) continue;
            float x = copy.transform.InverseTransformPoint(c.transform.position).X;
            if (x < 0f) hasIslandOnLeft = true;
            else hasIslandOnRight = true;
        }
    }

    void OnPlunderEntered()
    {
        var ship = PlayerShipManager.instance;
        if (ship != null) ship.PlunderEnteredEvent -= OnPlunderEntered;
        foreach (var s in swimSurfaces) s?.SetActive(true);
        WalkableAreaManager.instance?.Rebuild();
        if (clonedHolder != null) PlunderStartedEvent?.Invoke(clonedHolder.transform);
    }

    void OnPlunderLeft()
    {
        var ship = PlayerShipManager.instance;
        if (ship != null) ship.PlunderLeftEvent -= OnPlunderLeft;
        // Nothing of the visit is walked on again: the sinking copy's and the sea's parts of the
        // walkable area go now, rather than lingering (and being baked with the ship) until the
        // copy is gone. The next visit reads the sea afresh where the voyage is placed then.
        if (clonedHolder != null)
            foreach (var surface in clonedHolder.GetComponentsInChildren<NavSurface>(true)) surface.RemoveData();
        foreach (var s in swimSurfaces) s?.GetComponentInParent<NavSurface>(true)?.RemoveData();
        if (clonedHolder != null)
        {
            var t = clonedHolder.transform;
            var from = t.localPosition;
            var to = from - new System.Numerics.Vector3(0f, SinkDepth, 0f);
            Tween.To(() => t.localPosition, p => t.localPosition = p, to, SinkDuration).SetLink(clonedHolder);
            Destroy(clonedHolder, DestroyDelay);
            clonedHolder = null;
        }
        foreach (var s in swimSurfaces) s?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        var ship = PlayerShipManager.instance;
        if (ship == null) return;
        ship.PlunderEnteredEvent -= OnPlunderEntered;
        ship.PlunderLeftEvent -= OnPlunderLeft;
    }
}
