/*
 * Holds the data that tells the four ships apart and the small value types it is written in.
 * ShipDesigns.For picks a design by ship type, and ShipBuilder reads it to place decks, masts,
 * rails and slots. Most positions are Spots, written through the short helpers Rail, At and P, and
 * are resolved to ship coordinates only while building, because rail spots depend on the hull's
 * shape. The designs are static and shared, so their arrays should be treated as read-only.
 */
using Broadside.Engine;
using Broadside.Game.Ship;

namespace Broadside.Game.Content.Prefabs.Ships;

/// <summary>
/// A spot on a deck: x across (negative to port), z along (positive to the bow), the level
/// (0 = upper deck) and the yaw it faces (0 = bow, 90 = starboard, -90 = port). With
/// <see cref="rail"/> set, |x| is the distance inboard from the rail on the side of x's sign.
/// </summary>
internal readonly record struct Spot(float x, float z, int level = 0, float yaw = 0f, bool rail = false);

/// <summary>
/// What a Prop looks like; its place, level and yaw come from the Spot beside it.
/// </summary>
internal enum PropKind { Crate, CrateStack, Barrel, Barrels, Coil }

/// <summary>
/// Takes a full Spot, so a prop can stand on any level the design has.
/// </summary>
internal readonly record struct Prop(PropKind kind, Spot at);

/// <summary>A mast: where it stands, its height above the upper deck, and whether it carries the crow's nest.</summary>
internal readonly record struct Mast(float z, float height, bool main = false);

/// <summary>A stair from one level down to the next: its top edge on the upper one, its foot on the lower.</summary>
internal readonly record struct Hatch(int level, float entryZ, float footZ, string name);

/// <summary>Everything that differs between the four ships; the builder does the rest the same way.</summary>
internal sealed record ShipDesign
{
    public required ShipType type;
    /// <summary>
    /// Width also sets mast thickness and yard length, and length sets the bowsprit, so changing
    /// either restyles the rigging. On the 6 wide sloop a mast's radius is 0.256 and its lower yard
    /// 5.4 long.
    /// </summary>
    public required float width, length;
    /// <summary>Floor heights, upper deck first.</summary>
    public required float[] decks;
    /// <summary>
    /// A height on the same scale as decks, with 0 at the waterline; all four designs put it below.
    /// </summary>
    public required float keel;
    /// <summary>
    /// Besides seeding the ship's palette, this is the only colour a design chooses.
    /// </summary>
    public required Color stripe;
    /// <summary>
    /// At least one is required, since the jib hangs from the foremost, and one should be main to
    /// give the ship its crow's nest. Their order does not matter.
    /// </summary>
    public required Mast[] masts;
    /// <summary>
    /// gangwayZ opens a gap 2 long in the starboard rail, and diveZ one of 1.6 on both sides.
    /// captainCannonZ places a slot on each side but cuts nothing. Keep the gaps clear of the ports
    /// at deckCannons, which are 1 long.
    /// </summary>
    public required float gangwayZ, diveZ, captainCannonZ;
    /// <summary>Cannon stations each side, bow to stern: on the upper deck, then behind the gun deck's ports.</summary>
    public required float[] deckCannons;
    /// <summary>
    /// Each entry serves both sides and needs a second floor in decks.
    /// </summary>
    public float[] gunDeckCannons = [];
    /// <summary>
    /// Each spot carries its own level, so a pile can sit beside the guns of either deck.
    /// </summary>
    public required Spot[] ballPiles;
    /// <summary>
    /// Each of these becomes a single slot. The yaw of playerSpawn is not used.
    /// </summary>
    public required Spot discarder, fishing, cooking, sailArea, playerSpawn;
    /// <summary>Length of the captain's quarters along the ship; 0 for none.</summary>
    public float quartersLength;
    /// <summary>
    /// Each one joins its level to the one below, so the last deck cannot have any. Empty for a
    /// single deck ship.
    /// </summary>
    public Hatch[] hatches = [];
    /// <summary>
    /// Their yaw is replaced by 0 when the slots are made, so the sideways facing that Rail gives
    /// has no effect here.
    /// </summary>
    public Spot[] hammocks = [];
    public Spot[] kitchens = [];
    /// <summary>
    /// Placed one by one in this order by Build.
    /// </summary>
    public required Prop[] props;
    /// <summary>
    /// Idle spots, grouped by activity. A design must set all five, but an empty array is fine and
    /// simply yields no slots. Here the yaw matters, as it is kept for the slot.
    /// </summary>
    public required Spot[] lounging, polishing, sleeping, talking, dancing;
    /// <summary>
    /// Numbered by the order of Ordered, not by their order here.
    /// </summary>
    public required Spot[] crewSpawns;
    /// <summary>
    /// May lie on lower levels, and are then grouped under that level's slots.
    /// </summary>
    public required Spot[] deckRepairs;
    /// <summary>Stations along each side of the hull where a repair is made from outboard.</summary>
    public required float[] hullRepairZ;

    /// <summary>
    /// The ship's z runs from minus this to plus this, so the sloop's coordinates stay within 8 of
    /// amidships.
    /// </summary>
    public float halfLength => length * 0.5f;
    /// <summary>The stern's open deck, helm and rail stations, before the quarters begin.</summary>
    public const float QuarterdeckDepth = 3.6f;
}

/// <summary>The four player ships. Coordinates are the ship's own: origin at the waterline amidships, bow toward +z.</summary>
internal static class ShipDesigns
{
    /// <summary>
    /// The sign of signedInset picks the side and its size is the distance in from the rail, so
    /// Rail(-0.5f, -1.6f) is half a unit inside the port rail, facing port. Do not pass 0: the spot
    /// would land amidships yet still face starboard.
    /// </summary>
    static Spot Rail(float signedInset, float z, int level = 0) =>
        new(signedInset, z, level, signedInset < 0f ? -90f : 90f, rail: true);

    /// <summary>
    /// Takes yaw before level, the reverse of Spot's own order. At(-1.0f, 7.4f, 0f, 1) is on level
    /// 1 facing the bow; name the level when leaving yaw out.
    /// </summary>
    static Spot At(float x, float z, float yaw = 0f, int level = 0) => new(x, z, level, yaw);

    /// <summary>
    /// Same argument order as At, yaw before level.
    /// </summary>
    static Prop P(PropKind kind, float x, float z, float yaw = 0f, int level = 0) => new(kind, new Spot(x, z, level, yaw));

    /// <summary>
    /// The last arm is a catch-all, so a new ship type would be given the galleon until it has an
    /// arm of its own.
    /// </summary>
    public static ShipDesign For(ShipType type) => type switch
    {
        ShipType.Sloop => Sloop,
        ShipType.Schooner => Schooner,
        ShipType.Brigantine => Brigantine,
        _ => Galleon,
    };

    /// <summary>
    /// The smallest ship: one deck, no quarters, hatches, hammocks or kitchens, which keep their
    /// defaults. Along the starboard rail only 0.5 is left between the cannon's port, ending at
    /// -3.1, and the gangway gap, starting at -2.6, so neither has much room to move.
    /// </summary>
    static readonly ShipDesign Sloop = new()
    {
        type = ShipType.Sloop, width = 6f, length = 16f, decks = [2f], keel = -1f,
        stripe = Color.FromBytes(214, 58, 48),
        masts = [new Mast(0.8f, 8f, main: true)],
        gangwayZ = -1.6f, diveZ = 3.6f, captainCannonZ = 5.0f,
        deckCannons = [-3.6f],
        ballPiles = [At(0f, -3.6f)],
        discarder = Rail(-0.5f, -1.6f),
        fishing = Rail(-0.5f, -6.0f),
        cooking = At(1.5f, -6.3f),
        sailArea = At(1.5f, -0.2f),
        playerSpawn = At(-0.9f, -1.3f),   // clear of the sail area, so its panel opens on the first step in
        props =
        [
            P(PropKind.Barrels, -0.8f, 6.3f), P(PropKind.Crate, 0.7f, 6.5f, 12f),
            P(PropKind.CrateStack, -1.85f, -7.1f), P(PropKind.Barrel, 1.85f, -7.1f), P(PropKind.Coil, -0.9f, 2.1f),
        ],
        lounging = [At(0.2f, 5.4f, 180f), At(-1.3f, -6.6f, 60f), At(1.8f, 2.6f, -90f)],
        polishing = [At(-1.7f, -2.9f, -90f), At(1.7f, -2.9f, 90f)],
        sleeping = [At(-1.4f, 4.4f, 150f), At(1.5f, -4.8f, 180f)],
        talking = [At(-0.7f, -5.0f, 90f), At(0.7f, -5.0f, -90f)],
        dancing = [At(0f, 3.2f), At(-1.2f, 0.2f)],
        crewSpawns = [At(-1.0f, 2.4f), At(1.0f, 2.4f), At(-1.2f, -0.6f), At(0.9f, -2.4f)],
        deckRepairs = [At(-1.3f, 3.0f), At(1.3f, -1.0f), At(0f, -5.0f)],
        hullRepairZ = [3.0f, -1.0f, -5.0f],
    };

    /// <summary>
    /// Has quarters but still one deck, so its hammocks are slung on the upper deck along the
    /// rails. The main mast is listed second; the jib still goes to the one at 4.6, which stands
    /// further forward.
    /// </summary>
    static readonly ShipDesign Schooner = new()
    {
        type = ShipType.Schooner, width = 7f, length = 20f, decks = [2f], keel = -1.2f,
        stripe = Color.FromBytes(48, 108, 212),
        masts = [new Mast(4.6f, 7.5f), new Mast(0.6f, 8.5f, main: true)],
        gangwayZ = -4.7f, diveZ = 6.2f, captainCannonZ = 7.4f,
        deckCannons = [2.6f, -1.6f],
        ballPiles = [At(0f, 2.6f), At(0f, -1.6f)],
        discarder = Rail(-0.5f, -4.2f),
        fishing = Rail(-0.5f, -8.6f),
        cooking = At(2.0f, -8.6f),
        sailArea = At(2.2f, -1.9f),
        playerSpawn = At(0f, -0.5f),
        quartersLength = 3.4f,
        // The starboard berth sits forward, clear of the sail area and the cannons' areas amidships.
        hammocks = [Rail(-0.6f, 4.3f), Rail(-0.6f, 0.5f), Rail(0.6f, 4.3f)],
        props =
        [
            P(PropKind.Crate, 0f, 8.4f, 8f), P(PropKind.Coil, -1.0f, 5.8f),
            P(PropKind.Barrel, -2.1f, -9.3f), P(PropKind.Barrels, 2.1f, -9.3f),
        ],
        lounging = [At(0.9f, 8.0f, 200f), At(-1.5f, -9.0f, 45f), At(1.6f, 5.0f, -60f), At(-2.2f, -5.2f, 90f)],
        polishing = [At(-2.2f, 2.0f, -90f), At(2.2f, -1.0f, 90f), At(1.6f, -7.6f, 0f)],
        sleeping = [At(-1.9f, 3.3f, 160f), At(1.9f, 1.6f, 200f)],
        talking = [At(-0.7f, -2.6f, 90f), At(0.7f, -2.6f, -90f), At(-0.6f, 6.6f, 120f)],
        dancing = [At(0f, 5.9f), At(-1.3f, 1.5f), At(1.2f, -0.4f)],
        crewSpawns = [At(-1.2f, 1.5f), At(1.2f, 1.5f), At(-1.2f, -0.5f), At(1.2f, -0.6f), At(0f, 3.6f)],
        deckRepairs = [At(-1.4f, 5.2f), At(1.4f, 1.6f), At(-1.4f, -0.8f), At(0f, -7.8f)],
        hullRepairZ = [5.0f, 0.5f, -4.0f, -8.0f],
    };

    /// <summary>
    /// The first with a gun deck, which holds all its hammocks and its kitchen at level 1. The
    /// hatch drops 2 units, from 2.7 to 0.7, over a run of 3.6 toward the bow. The one gun deck
    /// station becomes the third cannon on each side.
    /// </summary>
    static readonly ShipDesign Brigantine = new()
    {
        type = ShipType.Brigantine, width = 8f, length = 24f, decks = [2.7f, 0.7f], keel = -1.4f,
        stripe = Color.FromBytes(44, 160, 84),
        masts = [new Mast(5.8f, 9f), new Mast(-2.6f, 10f, main: true)],
        gangwayZ = -6.5f, diveZ = 7.8f, captainCannonZ = 9.4f,
        deckCannons = [3.8f, -3.9f],
        gunDeckCannons = [-4.4f],
        ballPiles = [At(0f, -4.0f), At(0f, -4.4f, level: 1)],
        discarder = Rail(-0.5f, -6.0f),
        fishing = Rail(-0.5f, -10.6f),
        cooking = At(2.4f, -10.6f),
        sailArea = At(2.6f, -3.5f),
        playerSpawn = At(-1.6f, -1.2f),
        quartersLength = 3.8f,
        hatches = [new Hatch(0, -1.0f, 2.6f, "Hull Door")],
        hammocks =
        [
            Rail(-0.6f, 7.2f, 1), Rail(-0.6f, 4.8f, 1), Rail(-0.6f, -7.6f, 1), Rail(-0.6f, -10.0f, 1),
            Rail(0.6f, 7.2f, 1), Rail(0.6f, 4.8f, 1), Rail(0.6f, -7.6f, 1), Rail(0.6f, -10.0f, 1),
        ],
        kitchens = [At(0f, -8.8f, level: 1)],
        props =
        [
            P(PropKind.Crate, 0f, 10.4f, 10f), P(PropKind.Barrels, -1.3f, 10.0f), P(PropKind.CrateStack, 2.6f, 5.8f),
            P(PropKind.Coil, -2.6f, 6.0f), P(PropKind.Barrel, -2.5f, -11.2f), P(PropKind.Barrels, 2.5f, -11.2f),
            P(PropKind.CrateStack, 0f, 8.6f, 0f, 1), P(PropKind.Barrels, -1.1f, 10.0f, 0f, 1), P(PropKind.Crate, 1.0f, 10.2f, 20f, 1),
        ],
        lounging = [At(0.9f, 9.6f, 200f), At(-1.8f, -11.0f, 45f), At(1.8f, 6.8f, -60f), At(-2.5f, -1.6f, 90f), At(-1.0f, 7.4f, 0f, 1)],
        polishing = [At(-2.5f, 3.1f, -90f), At(2.5f, -3.2f, 90f), At(-2.4f, -3.7f, -90f, 1), At(1.9f, -7.9f, 0f)],
        sleeping = [At(-2.1f, 5.9f, 200f, 1), At(2.1f, -8.8f, 0f, 1), At(-2.1f, -8.8f, 0f, 1)],
        talking = [At(-0.7f, 5.0f, 90f, 1), At(0.7f, 5.0f, -90f, 1), At(-0.7f, -6.2f, 90f), At(0.7f, -6.2f, -90f)],
        dancing = [At(0f, 7.6f), At(1.6f, 4.6f), At(-1.2f, -6.2f, 0f, 1), At(1.2f, -6.2f, 0f, 1)],
        crewSpawns = [At(-2.4f, -1.0f), At(2.4f, -1.0f), At(-2.4f, 1.8f), At(2.4f, 1.8f), At(0f, 4.4f), At(0f, -3.0f)],
        deckRepairs = [At(-1.6f, 7.4f), At(2.3f, 0.8f), At(-2.3f, -3.0f), At(0f, -10.0f), At(0f, 6.4f, 0f, 1), At(0f, -2.4f, 0f, 1)],
        hullRepairZ = [6.5f, 1.0f, -4.4f, -9.5f],
    };

    /// <summary>
    /// Three decks, the most that the builder's level names allow. The second hatch runs aft, from
    /// -4.2 to -7.8, where the first runs forward, so a stair's direction comes from its two z
    /// values. The hammocks come to 18, 8 on the gun deck and 10 in the hold, and are numbered in
    /// that order. The mast at -9.2 is the one treated as rising through the quarters, so moving it
    /// or the quarters changes its rigging and repair slot.
    /// </summary>
    static readonly ShipDesign Galleon = new()
    {
        type = ShipType.Galleon, width = 10f, length = 30f, decks = [4.6f, 2.6f, 0.6f], keel = -1.6f,
        stripe = Color.FromBytes(128, 66, 178),
        masts = [new Mast(7.4f, 10f), new Mast(-2.2f, 11f, main: true), new Mast(-9.2f, 8f)],
        gangwayZ = -9.2f, diveZ = 9.6f, captainCannonZ = 11.4f,
        deckCannons = [4.4f, -4.6f],
        gunDeckCannons = [5.6f, -2.0f],
        ballPiles = [At(0f, -4.0f), At(0f, 5.8f, level: 1), At(0f, -1.2f, level: 2)],
        discarder = Rail(-0.5f, -8.4f),
        fishing = Rail(-0.5f, -13.6f),
        cooking = At(2.8f, -13.6f),
        sailArea = At(3.4f, -5.9f),
        playerSpawn = At(-2.2f, -0.6f),
        quartersLength = 4.4f,
        hatches = [new Hatch(0, -0.8f, 2.8f, "Hull Door"), new Hatch(1, -4.2f, -7.8f, "Hold Door")],
        hammocks =
        [
            Rail(-0.6f, 8.6f, 1), Rail(-0.6f, -8.4f, 1), Rail(-0.6f, -10.8f, 1), Rail(-0.6f, -13.1f, 1),
            Rail(0.6f, 8.6f, 1), Rail(0.6f, -8.4f, 1), Rail(0.6f, -10.8f, 1), Rail(0.6f, -13.1f, 1),
            Rail(-0.6f, 3.2f, 2), Rail(-0.6f, 0.8f, 2), Rail(-0.6f, -1.6f, 2), Rail(-0.6f, -10.6f, 2), Rail(-0.6f, -13.0f, 2),
            Rail(0.6f, 3.2f, 2), Rail(0.6f, 0.8f, 2), Rail(0.6f, -1.6f, 2), Rail(0.6f, -10.6f, 2), Rail(0.6f, -13.0f, 2),
        ],
        kitchens = [At(0f, -11.2f, level: 1), At(0f, -11.6f, level: 2)],
        props =
        [
            P(PropKind.Crate, 0f, 12.8f, 10f), P(PropKind.Barrels, -1.4f, 12.3f), P(PropKind.CrateStack, 3.2f, 7.4f),
            P(PropKind.Coil, -3.0f, 7.6f), P(PropKind.Barrel, -3.3f, -14.1f), P(PropKind.Barrels, 3.3f, -14.1f),
            P(PropKind.CrateStack, 0f, 10.6f, 0f, 1), P(PropKind.Barrels, -1.4f, 12.2f, 0f, 1), P(PropKind.Crate, 1.3f, 12.2f, 20f, 1),
            P(PropKind.CrateStack, -1.3f, 6.6f, 0f, 2), P(PropKind.CrateStack, 1.4f, 8.8f, 90f, 2), P(PropKind.Barrels, -1.4f, 9.8f, 0f, 2),
            P(PropKind.Crate, 1.2f, 11.4f, 15f, 2), P(PropKind.Barrel, -3.4f, 6.0f, 0f, 2), P(PropKind.Barrels, 3.2f, 5.8f, 0f, 2),
        ],
        lounging = [At(1.1f, 12.0f, 200f), At(-2.4f, -13.9f, 45f), At(2.4f, 8.4f, -60f), At(-3.2f, -2.2f, 90f), At(-1.2f, 9.4f, 0f, 1), At(0f, 4.6f, 180f, 2)],
        polishing = [At(-3.2f, 3.8f, -90f), At(3.2f, -4.0f, 90f), At(-3.3f, -1.4f, -90f, 1), At(3.3f, 5.0f, 90f, 1), At(2.6f, -11.0f, 0f)],
        sleeping = [At(-2.6f, -9.6f, 0f, 1), At(2.6f, -12.0f, 0f, 1), At(-2.6f, 2.0f, 0f, 2), At(2.6f, -0.4f, 0f, 2)],
        talking = [At(-0.7f, 8.2f, 90f, 1), At(0.7f, 8.2f, -90f, 1), At(-0.7f, -9.4f, 90f), At(0.7f, -9.4f, -90f), At(-0.7f, 2.2f, 90f, 2), At(0.7f, 2.2f, -90f, 2)],
        dancing = [At(0f, 9.6f), At(2.0f, 2.0f), At(-1.6f, -9.0f, 0f, 1), At(1.6f, 0.6f, 0f, 1), At(-1.2f, -3.6f, 0f, 2)],
        crewSpawns = [At(-3.0f, -1.0f), At(3.0f, -1.0f), At(-3.0f, 2.0f), At(3.0f, 2.0f), At(0f, 5.6f), At(1.6f, -3.4f), At(-1.6f, 6.0f), At(1.6f, 6.0f)],
        deckRepairs = [At(-2.0f, 9.2f), At(3.0f, 1.0f), At(-3.0f, -4.4f), At(0f, -13.0f), At(0f, 8.0f, 0f, 1), At(2.4f, -6.0f, 0f, 1), At(0f, 2.0f, 0f, 2)],
        hullRepairZ = [9.0f, 3.0f, -3.0f, -9.0f, -13.0f],
    };
}
