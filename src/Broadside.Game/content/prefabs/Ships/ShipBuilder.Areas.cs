using System.Numerics;
using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Content.Prefabs.Ships;

internal sealed partial class ShipBuilder
{
    // ---- upgrade area spots ----------------------------------------------------------------

    /// <summary>Side of an upgrade area's square on deck; a tight corner of deck takes a smaller one.</summary>
    public const float AreaSize = 1.4f, SmallAreaSize = 1.2f, SmallestAreaSize = 1.05f;
    const float AreaGap = 0.1f;

    /// <summary>A square of the deck that an area must keep clear of.</summary>
    readonly record struct Footprint(int level, float x, float z, float halfX, float halfZ, Transform? owner = null)
    {
        public bool Overlaps(in Footprint o) => level == o.level
            && MathF.Abs(x - o.x) < halfX + o.halfX + AreaGap && MathF.Abs(z - o.z) < halfZ + o.halfZ + AreaGap;
    }

    readonly List<Footprint> taken = new();

    /// <summary>
    /// Finds each unlockable part a clear square of deck beside it, where its upgrade area goes: on
    /// the walkable floor of its level, off the hatches, stations, props and every other area.
    /// </summary>
    void AreaSpots()
    {
        Keepout();
        if (layout.quarters != null)
        {
            var at = new Vector3(0f, Top, CabinAft - AreaSize * 0.5f - 0.12f);
            Place(layout.quarters.transform, [at, at + new Vector3(1.7f, 0f, 0f), at + new Vector3(-1.7f, 0f, 0f)], 0);
        }
        foreach (var cannon in layout.portCannons.Concat(layout.starboardCannons)) Place(cannon, Inboard(cannon, 0.95f, along: true));
        foreach (var door in layout.doors)
        {
            var h = d.hatches[layout.doors.IndexOf(door)];
            float away = -MathF.Sign(h.footZ - h.entryZ);
            var at = new Vector3(0f, Y(h.level), h.entryZ + away * (AreaSize * 0.5f + 0.35f));
            Place(door.transform, [at, at + new Vector3(-1.9f, 0f, 0f), at + new Vector3(1.9f, 0f, 0f)], h.level);
        }
        foreach (var pile in layout.ballPiles.Skip(1)) Place(pile, Around(pile, 1.95f));
        Place(layout.fishingSpot!, Inboard(layout.fishingSpot!, 1.3f, along: true));
        Place(layout.cookingSpot!, Around(layout.cookingSpot!, 1.7f));
        foreach (var kitchen in layout.kitchens) Place(kitchen, Around(kitchen, 1.8f));
        foreach (var hammock in layout.hammocks) Place(hammock, Sideways(hammock, 1.45f));
    }

    /// <summary>What no area may cover: obstacles, hatches and the stations that have no area of their own.</summary>
    void Keepout()
    {
        foreach (var o in walk.GetComponentsInChildren<NavObstacle>(true))
        {
            var p = o.transform.localPosition;
            var half = o.shape == NavObstacleShape.Cylinder ? new Vector2(o.radius) : new Vector2(o.size.X, o.size.Z) * 0.5f;
            taken.Add(new Footprint(LevelAt(p.Y), p.X, p.Z, half.X, half.Y));
        }
        foreach (var h in d.hatches)
        {
            var (z0, z1) = HatchSpan(h);
            // The opening above and the stair below, and the blocker over its top while shut.
            taken.Add(new Footprint(h.level, 0f, (z0 + z1) * 0.5f, HatchHalf + 0.1f, (z1 - z0) * 0.5f + 0.2f));
            taken.Add(new Footprint(h.level + 1, 0f, (z0 + z1) * 0.5f, HatchHalf + 0.1f, (z1 - z0) * 0.5f));
        }
        if (d.quartersLength > 0f)
            taken.Add(new Footprint(0, 0f, (CabinAft + CabinFore) * 0.5f, CabinHalf(), d.quartersLength * 0.5f));
        // The captain comes aboard here: standing there must not buy anything.
        Keep(Where(d.playerSpawn), d.playerSpawn.level, 0.8f);
        Keep(layout.sailArea, 1.2f);
        // The helm's volume reaches past the wheel to where he stands at it.
        Keep(layout.helm, 0.9f);
        Keep(layout.cannonballDiscarder, 0.5f);
        Keep(layout.crowsNestRopeBase, 0.2f);
        // Where he stands to climb the rope.
        if (layout.crowsNestRopeBase is { } cleat)
            Keep(cleat.localPosition + Stations.CrowNestStation.SpotFromCleat, LevelAt(cleat.localPosition.Y), 0.6f);
        foreach (var t in layout.diveSpots) Keep(t, 1.0f);
        foreach (var t in layout.ballPiles) Keep(t, 0.75f);
        foreach (var captainCannon in new[] { layout.portCaptainCannon, layout.starboardCaptainCannon })
        {
            Keep(captainCannon, 0.6f);
            // Its magazine stands inboard of it, or on the centreline where one chest serves both guns.
            if (captainCannon != null)
            {
                float x = MathF.Abs(captainCannon.localPosition.X);
                float inboard = x - Stations.CaptainCannon.MagazineInboard < Stations.CaptainCannon.MagazineClearance ? x : Stations.CaptainCannon.MagazineInboard;
                Keep(captainCannon.localPosition - captainCannon.forward * inboard, 0, 0.7f);
            }
        }
        foreach (var t in layout.portCannons.Concat(layout.starboardCannons)) Keep(t, 0.6f);
        foreach (var t in layout.hammocks) Keep(t, 0.45f);
        foreach (var t in layout.kitchens) Keep(t, 0.7f);
        Keep(layout.fishingSpot, 0.45f);
        Keep(layout.cookingSpot, 0.5f);
    }

    void Keep(Transform? t, float half)
    {
        if (t != null) Keep(t.localPosition, LevelAt(t.localPosition.Y), half, t);
    }

    void Keep(Vector3 p, int level, float half, Transform? owner = null) => taken.Add(new Footprint(level, p.X, p.Z, half, half, owner));

    int LevelAt(float y)
    {
        int best = 0;
        for (int i = 1; i < d.decks.Length; i++)
            if (MathF.Abs(d.decks[i] - y) < MathF.Abs(d.decks[best] - y)) best = i;
        return best;
    }

    /// <summary>Toward the middle of the ship from a part facing outboard, then along the ship either way.</summary>
    static Vector3[] Inboard(Transform part, float distance, bool along)
    {
        var p = part.localPosition;
        var inward = new Vector3(-MathF.Sign(p.X), 0f, 0f);
        var at = p + inward * distance;
        if (!along) return [at];
        float step = AreaSize + 0.3f;
        return [at, at + new Vector3(0f, 0f, step), at - new Vector3(0f, 0f, step), at + inward * 0.6f];
    }

    /// <summary>Beside a hammock lying along the rail: inboard of it, or inboard a little fore or aft.</summary>
    static Vector3[] Sideways(Transform part, float distance)
    {
        var p = part.localPosition;
        var at = p + new Vector3(-MathF.Sign(p.X) * distance, 0f, 0f);
        return [at, at + new Vector3(0f, 0f, 1f), at - new Vector3(0f, 0f, 1f), at + new Vector3(-MathF.Sign(p.X) * 0.7f, 0f, 0f)];
    }

    /// <summary>Fore, aft, port or starboard of a part standing free on deck.</summary>
    static Vector3[] Around(Transform part, float distance)
    {
        var p = part.localPosition;
        return [p + new Vector3(0f, 0f, distance), p - new Vector3(0f, 0f, distance), p + new Vector3(distance, 0f, 0f), p - new Vector3(distance, 0f, 0f)];
    }

    void Place(Transform part, Vector3[] candidates) => Place(part, candidates, LevelAt(part.localPosition.Y));

    /// <summary>
    /// The first clear square among <paramref name="candidates"/>; failing those, the clear square
    /// nearest the first of them, within reach of the part.
    /// </summary>
    void Place(Transform part, Vector3[] candidates, int level)
    {
        if (TryPlace(part, candidates, level, AreaSize) || TryPlace(part, candidates, level, SmallAreaSize)
            || TryPlace(part, candidates, level, SmallestAreaSize)) return;
        throw new InvalidOperationException($"{d.type}: no clear deck beside {part.name} for its upgrade area.\n{Map(level, candidates[0])}");
    }

    bool TryPlace(Transform part, Vector3[] candidates, int level, float size)
    {
        const float step = 0.2f, reach = 3.8f;
        float half = size * 0.5f;
        var preferred = candidates[0];
        var search = new List<Vector3>(candidates);
        var grid = new List<Vector3>();
        for (float dx = -reach; dx <= reach + 0.01f; dx += step)
            for (float dz = -reach; dz <= reach + 0.01f; dz += step)
                if (dx * dx + dz * dz <= reach * reach) grid.Add(preferred + new Vector3(dx, 0f, dz));
        search.AddRange(grid.OrderBy(c => Vector3.DistanceSquared(c, preferred)));
        foreach (var c in search)
        {
            var spot = new Footprint(level, c.X, c.Z, half, half);
            if (!OnDeck(spot) || taken.Any(t => t.owner != part && t.Overlaps(spot))) continue;
            taken.Add(spot with { owner = part });
            var t = Slot(level, "Areas", part.name + " Area", new Vector3(c.X, Y(level), c.Z), 0f);
            t.localScale = new Vector3(size / AreaSize);
            layout.areaParts.Add(part);
            layout.areaSpots.Add(t);
            return true;
        }
        return false;
    }

    /// <summary>The deck of one level as text, what the message of a failed placement shows.</summary>
    string Map(int level, Vector3 mark)
    {
        var sb = new System.Text.StringBuilder();
        for (float z = hull.Bow; z >= hull.Stern; z -= 0.25f)
        {
            for (float x = -d.width * 0.5f; x <= d.width * 0.5f; x += 0.2f)
            {
                char ch = MathF.Abs(x) > hull.Inner(z) ? ' ' : '.';
                for (int i = 0; i < taken.Count; i++)
                {
                    var t = taken[i];
                    if (t.level == level && MathF.Abs(x - t.x) <= t.halfX && MathF.Abs(z - t.z) <= t.halfZ)
                        ch = t.owner == null ? '#' : layout.areaParts.Contains(t.owner) && t.halfX <= AreaSize * 0.5f && t.halfX >= SmallestAreaSize * 0.5f ? 'A' : 'o';
                }
                if (MathF.Abs(x - mark.X) < 0.1f && MathF.Abs(z - mark.Z) < 0.125f) ch = '*';
                sb.Append(ch);
            }
            sb.Append($" {z:0.00}\n");
        }
        return sb.ToString();
    }

    bool OnDeck(in Footprint f)
    {
        const float margin = 0.2f;
        float z0 = f.z - f.halfZ, z1 = f.z + f.halfZ;
        if (z0 < hull.Stern + T + margin || z1 > hull.Bow - T - margin) return false;
        float inner = MathF.Min(hull.Inner(z0), hull.Inner(z1));
        return MathF.Abs(f.x) + f.halfX + margin <= inner;
    }
}
