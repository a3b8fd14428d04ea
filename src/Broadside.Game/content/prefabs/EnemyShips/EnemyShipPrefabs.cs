/*
 * Builds one complete enemy ship as an object tree for a given ship type, to be copied for battle.
 * Build reads the type's design and hull shape, collects fixed timber and sails into ShipMesh
 * batches, then hangs the interactive parts (hit zones, cannons, captain) under one cradle and
 * stores the references their controllers need. Cannon and Zone each assemble one such part,
 * taking their effects from the shared Effects.Burst. The root is switched off before any
 * component is added and is returned that way, so that order must be kept. Part meshes are static
 * and the three materials are cached, so every template and copy draws with the same ones.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Particles;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Content.Prefabs.Characters;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Ship;

namespace Broadside.Game.Content.Prefabs.EnemyShips;

/// <summary>
/// The four enemy ships, one template per type: the player ships' hull shapes in a darker
/// stain, black sails, cannons on both rails (each with its own hit zone, intact and broken
/// looks, a cover, a recoiling barrel, a muzzle flash and a gunner waiting out of sight), a
/// captain on the quarterdeck and hit zones on hull sections and masts that show their damage in
/// stages. Each template is built inactive at the origin, bow toward +z; copies share its meshes.
/// </summary>
public static class EnemyShipPrefabs
{
    /// <summary>Cannons a side, by ship type.</summary>
    static readonly int[] CannonsPerSide = [2, 2, 3, 4];
    /// <summary>Hull sections a side, by ship type: each is an upper (bulwark) and a lower (waterline) zone.</summary>
    static readonly int[] HullSections = [2, 3, 3, 4];
    /// <summary>
    /// Distance from the hull's inner line in to a cannon's origin. The cannon's collider reaches
    /// 0.8 outboard of that origin, so 0.75 remains between it and the inner line.
    /// </summary>
    const float CannonInset = 1.55f;

    /// <summary>
    /// Guards the three materials below, which stay null until the first Build asks Materials for
    /// them.
    /// </summary>
    static readonly object gate = new();
    static Material? hullMaterial, sailMaterial, markMaterial;

    /// <summary>
    /// SailBand is also handed to the ShipPalette and colours the cap along the bulwarks, so
    /// changing it alters more than the sails.
    /// </summary>
    static readonly Color SailBlack = Color.FromBytes(38, 34, 42), SailBand = Color.FromBytes(140, 26, 34);
    /// <summary>
    /// Static initializers run in textual order, and the stage and cannon meshes further down bake
    /// these colours in. Moved below those meshes, the colours would be read before they are set.
    /// </summary>
    static readonly Color Iron = Color.FromBytes(40, 38, 42), IronLight = Color.FromBytes(78, 74, 80), Carriage = Color.FromBytes(70, 44, 30);
    static readonly Color Scorch = Color.FromBytes(26, 20, 18), Splinter = Color.FromBytes(196, 150, 96);
    static readonly Color Skull = Color.FromBytes(236, 230, 214);

    /// <summary>
    /// The type's numeric value indexes CannonsPerSide and HullSections, so a new ship type needs
    /// an entry in both as well as a design with at least one deck. The caller receives the root
    /// still inactive.
    /// </summary>
    public static GameObject Build(ShipType type, Transform parent, EnemyCannonBalance cannons, CannonballController? ball)
    {
        var (hullMat, sailMat, markMat) = Materials();
        var design = ShipDesigns.For(type);
        var hull = new HullShape(design);
        var palette = new ShipPalette(SailBand);
        // The first deck's height is the base for everything placed aboard: planks, masts, guns,
        // zones and captain.
        float deck = design.decks[0];

        var root = new GameObject($"Enemy {type}", parent);
        // A template: nothing wakes until a battle copies it.
        root.SetActive(false);
        root.layer = Layers.EnemyShip;
        // Its own body, so the hull's colliders are not taken for the battle's volume.
        Stations.StationParts.Kinematic(root);
        var ship = root.AddComponent<EnemyShipController>();
        root.AddComponent<EnemyTargetController>();
        ship.shipType = type;

        var cradle = new GameObject("Cradle", root.transform).transform;
        // All that is drawn or hit hangs under the cradle, so it can be moved or tilted without
        // moving the root.
        ship.cradle = cradle;

        // Hull and deck: one mesh.
        var body = new ShipMesh();
        body.Add(hull.Shell(palette));
        var slab = new Facets();
        foreach (var piece in hull.Floor(true, []))
            slab.Quad(new Vector3(piece.l0, deck, piece.z0), new Vector3(piece.r0, deck, piece.z0), new Vector3(piece.r1, deck, piece.z1),
                new Vector3(piece.l1, deck, piece.z1), palette.deckB, Vector3.UnitY);
        body.Add(slab.ToMesh($"Enemy {type} Deck"));
        Planks(body, hull, palette, deck);
        Bulwarks(body, hull, design, palette, deck);
        foreach (var m in design.masts) Mast(body, m, deck, design.width, palette);
        // Shell, deck, planks, bulwarks and masts are all in the batch by now; fixed timber has to
        // be added before this call to be part of the hull mesh.
        body.Emit(cradle, $"Enemy {type} Hull", hullMat);
        // The box runs from the keel to one unit above the deck. With deck 2 and keel -1 the
        // centre is at 1 and the height is 4, giving -1 to 3. It takes the full width and length,
        // so at the narrowing ends it is wider than the hull.
        var box = Solid(cradle, "Hull Collider", new Vector3(0f, (deck + design.keel) * 0.5f + 0.5f, 0f), new Vector3(design.width, deck - design.keel + 1f, design.length));
        box.layer = Layers.EnemyShip;

        // Sails: their own object, hidden when the ship comes alongside on the right.
        var sails = new GameObject("Sails", cradle);
        var sailMesh = new ShipMesh();
        foreach (var m in design.masts) Sails(sailMesh, m, deck, design.width);
        sailMesh.Emit(sails.transform, $"Enemy {type} Sails", sailMat);
        ship.sails = sails;

        var limit = new GameObject("Lower Limit", cradle).transform;
        limit.localPosition = new Vector3(0f, deck - 0.6f, 0f);
        ship.lowerLimit = limit;
        var approach = new GameObject("Approach Point", cradle).transform;
        // Amidships on the +x side, at the hull's half width there and at the cradle's own height
        // rather than the deck's.
        approach.localPosition = new Vector3(hull.Half(0f), 0f, 0f);
        ship.approachPoint = approach;

        var zones = new GameObject("Hit Zones", cradle).transform;
        HullZones(zones, hull, design, deck, HullSections[(int)type], markMat);
        foreach (var m in design.masts) MastZone(zones, m, deck, markMat);

        var guns = new GameObject("Cannons", cradle).transform;
        int n = CannonsPerSide[(int)type];
        // The guns share 56% of the ship's length, spaced evenly from end to end.
        float span = design.length * 0.56f;
        for (int i = 0; i < n; i++)
        {
            // The last term shifts the whole row aft by 4% of the length. For length 20 and three
            // guns the span is 11.2, so they stand at -6.4, -0.8 and 4.8. The test for a single
            // gun avoids dividing by zero.
            float z = n == 1 ? 0f : -span * 0.5f + span * i / (n - 1) - design.length * 0.04f;
            // The inner half width must exceed CannonInset at each z, or the two guns of a pair
            // would cross the centre line.
            foreach (int s in new[] { -1, 1 })
                Cannon(guns, new Vector3(s * (hull.Inner(z) - CannonInset), deck, z), s, cannons, ball, hullMat);
        }

        var captain = CharacterFigure.Build("Enemy Captain", CharacterLook.EnemyCaptain, cradle);
        // Placed 2.6 forward of the stern and left unturned, so he faces the bow.
        captain.transform.localPosition = new Vector3(0f, deck, hull.Stern + 2.6f);
        captain.layer = Layers.EnemyShip;
        var capsule = captain.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.radius = 0.4f;
        capsule.height = 1.9f;
        captain.AddComponent<RagdollExploder>();
        var enemyCaptain = captain.AddComponent<EnemyCaptainController>();
        // The controller gets the very capsule added above, so its size is set in this one place.
        enemyCaptain.cldr = capsule;
        ship.captain = captain.transform;
        return root;
    }

    // ---- hull and rigging --------------------------------------------------------------------

    static void Bulwarks(ShipMesh mesh, HullShape hull, ShipDesign d, ShipPalette c, float deck)
    {
        // Each side is a chain of straight boxes, one between each pair of neighbouring hull
        // stations, so a hull with more stations gets a smoother rail.
        const float height = 0.8f;
        int stations = hull.StationCount;
        foreach (int s in new[] { -1, 1 })
            for (int i = 0; i < stations - 1; i++)
            {
                float z0 = hull.StationZ(i), z1 = hull.StationZ(i + 1);
                // The wall is 0.2 thick, so pulling its centre in by 0.1 sets the outer face flush
                // with the hull's side.
                var a = new Vector3(s * (hull.Half(z0) - 0.1f), deck + height * 0.5f, z0);
                var b = new Vector3(s * (hull.Half(z1) - 0.1f), deck + height * 0.5f, z1);
                var mid = (a + b) * 0.5f;
                // A box's length lies along z, hence x before z in Atan2. A segment going 1 inward
                // on the +x side and 1 forward gives -45 degrees.
                float yaw = MathF.Atan2(b.X - a.X, b.Z - a.Z) * 180f / MathF.PI;
                // The extra 0.1 of length makes neighbouring boxes overlap, closing the wedge that
                // would open where the side bends.
                mesh.Box(mid, new Vector3(0.2f, height, Vector3.Distance(a, b) + 0.1f), c.wale, yaw);
                mesh.Box(mid + new Vector3(0f, height * 0.5f, 0f), new Vector3(0.3f, 0.1f, Vector3.Distance(a, b) + 0.1f), SailBand, yaw);
            }
        // The stern rail across.
        float stern = hull.Stern + 0.1f;
        // The rail's ends reach the centre lines of the side walls, and its after face lies
        // exactly on the hull's stern.
        mesh.Box(new Vector3(0f, deck + height * 0.5f, stern), new Vector3(hull.Half(stern) * 2f - 0.2f, height, 0.2f), c.wale);
        // A black flag over the stern with its white mark.
        mesh.Post(new Vector3(0f, deck, stern + 0.3f), 0.06f, 4.2f, c.post, 6);
        mesh.Box(new Vector3(0f, deck + 3.7f, stern - 0.5f), new Vector3(0.04f, 0.9f, 1.4f), SailBlack);
        // Spans x 0.015 to 0.045 while the flag's face is at 0.02, so the mark stands clear of the
        // cloth on the +x side.
        mesh.Box(new Vector3(0.03f, deck + 3.75f, stern - 0.5f), new Vector3(0.03f, 0.34f, 0.34f), Skull);
    }

    /// <summary>Planks in two tones over the slab, wider than the player's: the deck reads as worn timber, not a board.</summary>
    static void Planks(ShipMesh mesh, HullShape hull, ShipPalette c, float deck)
    {
        var inner = hull.Floor(false, []);
        const float pitch = 0.8f, plank = 0.72f;
        // The cast drops any part lane. An inner half width of 2.5 gives 5 / 0.8 = 6.25, so 6
        // lanes, centred at x from -2 to 2.
        int lanes = (int)(2f * hull.Inner(0f) / pitch);
        for (int k = 0; k < lanes; k++)
        {
            // Centres the lanes on the keel line; the 0.08 between plank width and pitch leaves
            // the slab showing as a seam.
            float x = (k - (lanes - 1) * 0.5f) * pitch;
            var color = k % 2 == 0 ? c.lowerDeckA : c.lowerDeckB;
            // A lane may be broken into several runs along z. Runs of 0.3 or less are dropped, so
            // no slivers appear at the ends.
            foreach (var (z0, z1) in HullShape.PlankRuns(inner, x - plank * 0.5f, x + plank * 0.5f))
                if (z1 - z0 > 0.3f) mesh.Box(new Vector3(x, deck + 0.02f, (z0 + z1) * 0.5f), new Vector3(plank, 0.04f, z1 - z0), color);
        }
    }

    static void Mast(ShipMesh mesh, Mast m, float deck, float width, ShipPalette c)
    {
        // Sails repeats this radius and the yard heights of 0.5 and 0.86 of the mast; change them
        // in both methods or the canvas will part from its yards.
        float r = 0.16f + 0.016f * width;
        var foot = new Vector3(0f, deck, m.z);
        mesh.Post(foot, r, m.height, c.mast, 8);
        var along = Rotation.Euler(0f, 0f, 90f);
        // Yards are set forward by the mast's radius, so they cross its front face instead of its
        // core.
        mesh.Cylinder(new Vector3(0f, deck + m.height * 0.5f, m.z + r), 0.1f, 0.9f * width, c.mast, along, 6);
        mesh.Cylinder(new Vector3(0f, deck + m.height * 0.86f, m.z + r), 0.08f, 0.65f * width, c.mast, along, 6);
    }

    static void Sails(ShipMesh mesh, Mast m, float deck, float width)
    {
        float r = 0.16f + 0.016f * width;
        float low = deck + m.height * 0.5f, top = deck + m.height * 0.86f;
        float course = m.height * 0.33f, topsail = m.height * 0.25f;
        // The 0.1 drop equals the lower yard's radius, so the cloth begins at the yard's
        // underside; the topsail's 0.08 does the same for the upper yard. With deck 2 and mast
        // height 10 the lower sail spans 3.6 to 6.9.
        mesh.Box(new Vector3(0f, low - course * 0.5f - 0.1f, m.z + r + 0.1f), new Vector3(0.85f * width, course, 0.06f), SailBlack);
        // Its front face is 0.03 ahead of the sail's, so the two surfaces never coincide and
        // flicker.
        mesh.Box(new Vector3(0f, low - course * 0.5f - 0.1f, m.z + r + 0.14f), new Vector3(0.85f * width, course * 0.16f, 0.04f), SailBand);
        mesh.Box(new Vector3(0f, top - topsail * 0.5f - 0.08f, m.z + r + 0.1f), new Vector3(0.6f * width, topsail, 0.06f), SailBlack);
    }

    // ---- hit zones ---------------------------------------------------------------------------

    static void HullZones(Transform parent, HullShape hull, ShipDesign d, float deck, int sections, Material marks)
    {
        float usable = d.length * 0.8f;
        for (int i = 0; i < sections; i++)
        {
            // Centres each zone in an equal slice of the middle 80% of the hull. Length 20 with
            // two sections gives z = -4 and 4; numbering therefore starts at the stern.
            float z = -usable * 0.5f + usable * (i + 0.5f) / sections;
            foreach (int s in new[] { -1, 1 })
            {
                float x = s * hull.Half(z);
                Zone(parent, $"Hull {(s < 0 ? "Port" : "Starboard")} Upper {i + 1}", new Vector3(x, deck + 0.4f, z), s, marks);
                // The lower zone sits at 35% of the deck's height but never under 0.5: a deck at 2
                // gives 0.7, a deck at 1 gives 0.5.
                Zone(parent, $"Hull {(s < 0 ? "Port" : "Starboard")} Lower {i + 1}", new Vector3(x, MathF.Max(0.5f, deck * 0.35f), z), s, marks);
            }
        }
    }

    static void MastZone(Transform parent, Mast m, float deck, Material marks)
    {
        // Side 0 means neither rail: Zone turns only negative sides, so a mast's marks face +x. At
        // 40% of its height the zone lies below the lower yard.
        var zone = Zone(parent, $"Mast {m.z:0.#}", new Vector3(0f, deck + m.height * 0.4f, m.z), 0, marks);
        zone.transform.localRotation = Quaternion.Identity;
    }

    /// <summary>A hull or mast zone: scorch marks that grow in three stages, splinters on a hit, a damage number.</summary>
    static EnemyTarget Zone(Transform parent, string name, Vector3 at, int side, Material marks)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        // Marks face outward: local +x is the hull's outside.
        if (side < 0) go.transform.localRotation = Rotation.Euler(0f, 180f, 0f);
        var target = go.AddComponent<EnemyTarget>();
        target.showMeshOnBreak = true;
        target.hitEffect = Splinters(go.transform);
        // The indicator is linked only by being a child of the zone; unlike the hit effect, it is
        // not assigned to the target here.
        new GameObject("Damage Indicator", go.transform).AddComponent<DamageIndicator>();
        var stages = new GameObject("Damage", go.transform);
        var visual = stages.AddComponent<VisualDamageController>();
        // Index order is order of severity, matching StageMeshes. Each stage starts switched off,
        // so an undamaged zone shows no marks.
        visual.meshes = new GameObject[StageMeshes.Length];
        for (int k = 0; k < StageMeshes.Length; k++)
        {
            var stage = new GameObject($"Stage {k + 1}", stages.transform) { layer = Layers.EnemyDamageMarks };
            var r = stage.AddComponent<MeshRenderer>();
            r.mesh = StageMeshes[k];
            r.sharedMaterial = marks;
            stage.SetActive(false);
            visual.meshes[k] = stage;
        }
        return target;
    }

    /// <summary>Three stages of damage, each a little worse, built once and shared by every zone.</summary>
    static readonly Mesh[] StageMeshes = BuildStages();

    /// <summary>
    /// Stage k widens the scorch and adds one splinter board per step: heights 0.5, 0.75 and 1,
    /// lengths 0.7, 1.05 and 1.4, with 0, 1 and 2 boards. All boxes sit at positive x, the side
    /// Zone turns outward.
    /// </summary>
    static Mesh[] BuildStages()
    {
        var stages = new Mesh[3];
        for (int k = 0; k < stages.Length; k++)
        {
            var m = new ShipMesh();
            m.Box(new Vector3(0.06f, 0f, 0f), new Vector3(0.08f, 0.5f + 0.25f * k, 0.7f + 0.35f * k), Scorch);
            if (k >= 1) m.Box(new Vector3(0.1f, 0.05f, 0.1f), new Vector3(0.06f, 0.18f, 0.9f), Splinter, Rotation.Euler(0f, 0f, 25f));
            if (k >= 2) m.Box(new Vector3(0.12f, -0.12f, -0.25f), new Vector3(0.06f, 0.14f, 0.7f), Splinter, Rotation.Euler(0f, 0f, -30f));
            stages[k] = m.Single($"Enemy Damage {k + 1}");
        }
        return stages;
    }

    // ---- cannons -----------------------------------------------------------------------------

    static readonly Mesh CarriageMesh = Once(m =>
    {
        // Length runs along x, as the barrel does. The wheels' radius equals their height above
        // the origin, so they just touch the deck.
        m.Box(new Vector3(0f, 0.22f, 0f), new Vector3(1.1f, 0.3f, 0.8f), Carriage);
        foreach (float x in new[] { -0.35f, 0.35f })
            foreach (float z in new[] { -0.42f, 0.42f })
                m.Cylinder(new Vector3(x, 0.14f, z), 0.14f, 0.08f, Iron, Rotation.Euler(90f, 0f, 0f), 8);
    }, "Enemy Cannon Carriage");

    static readonly Mesh BarrelMesh = Once(m =>
    {
        // Along local +x, its muzzle at x = 0 of the barrel's own frame.
        m.Cylinder(new Vector3(-0.55f, 0f, 0f), 0.2f, 1.3f, Iron, Rotation.Euler(0f, 0f, 90f), 10);
        // A wider collar near the muzzle. The barrel itself covers x from -1.2 to 0.1, so it shows
        // 0.05 beyond the collar.
        m.Cylinder(new Vector3(-0.02f, 0f, 0f), 0.24f, 0.14f, IronLight, Rotation.Euler(0f, 0f, 90f), 10);
        m.Box(new Vector3(-1.2f, 0f, 0f), new Vector3(0.16f, 0.22f, 0.22f), Iron);
    }, "Enemy Cannon Barrel");

    /// <summary>
    /// The box starts at x = 0 and y = 0, which puts the origin on its inboard lower edge: turning
    /// the cover object swings it about that edge like a hinge.
    /// </summary>
    static readonly Mesh CoverMesh = Once(m => m.Box(new Vector3(0.3f, 0.03f, 0f), new Vector3(0.6f, 0.06f, 0.62f), Carriage), "Enemy Cannon Cover");

    static readonly Mesh BrokenMesh = Once(m =>
    {
        m.Box(new Vector3(0f, 0.12f, 0f), new Vector3(1.0f, 0.16f, 0.8f), Scorch, Rotation.Euler(0f, 0f, 8f));
        m.Cylinder(new Vector3(0.1f, 0.3f, 0.1f), 0.2f, 1.2f, Iron, Rotation.Euler(20f, 30f, 80f), 10);
        m.Box(new Vector3(-0.4f, 0.1f, 0.5f), new Vector3(0.5f, 0.08f, 0.12f), Splinter, 40f);
    }, "Enemy Cannon Broken");

    /// <summary>
    /// Called only from static initializers, so each part is built once and shared by every cannon;
    /// changing such a mesh at run time would change them all.
    /// </summary>
    static Mesh Once(Action<ShipMesh> build, string name)
    {
        var m = new ShipMesh();
        build(m);
        return m.Single(name);
    }

    /// <summary>
    /// Expects a point at deck height and a side of -1 or 1. Everything below is laid out for
    /// starboard, and the half turn of the parent mirrors it to port. A null ball is passed on to
    /// the controller unchanged.
    /// </summary>
    static void Cannon(Transform parent, Vector3 at, int side, EnemyCannonBalance stats, CannonballController? ball, Material material)
    {
        var go = new GameObject($"Cannon {(side < 0 ? "Port" : "Starboard")} {at.Z:0.#}", parent) { layer = Layers.EnemyShip };
        go.transform.localPosition = at;
        // The barrel points along local +x: outboard.
        if (side < 0) go.transform.localRotation = Rotation.Euler(0f, 180f, 0f);
        var cannon = go.AddComponent<EnemyCannonController>();
        cannon.damage = stats.damage;
        cannon.minCooldown = stats.minCooldown;
        cannon.maxCooldown = stats.maxCooldown;
        cannon.cannonballPrefab = ball;
        go.AddComponent<BoxCollider>().size = new Vector3(1.6f, 1f, 1f);

        // Intact and Broken are sibling subtrees, so the controller can swap the gun's looks by
        // switching one off and the other on.
        var intact = new GameObject("Intact", go.transform);
        Renderer(intact, CarriageMesh, material);
        // The rotator looks along its own +z: turned to face outboard, with the barrel's frame turned back inside it.
        var aim = new GameObject("Aim", intact.transform);
        aim.transform.localPosition = new Vector3(0f, 0.55f, 0f);
        aim.transform.localRotation = Rotation.Euler(0f, 90f, 0f);
        aim.AddComponent<CannonRotator>();
        var barrel = new GameObject("Barrel Frame", aim.transform);
        // Cancels the turn above: with the rotator at rest, +x in this frame is the cannon's own
        // +x, the axis BarrelMesh is modelled along.
        barrel.transform.localRotation = Rotation.Euler(0f, -90f, 0f);
        var front = new GameObject("Front", barrel.transform);
        // The rest position comes from the controller's constant, so the template and the code
        // that drives the barrel cannot disagree.
        front.transform.localPosition = new Vector3(EnemyCannonController.RestX, 0f, 0f);
        Renderer(front, BarrelMesh, material);
        var muzzle = new GameObject("Shoot Point", front.transform).transform;
        // Just beyond the barrel's end at 0.1, and a child of Front, so the point travels with the
        // barrel.
        muzzle.localPosition = new Vector3(0.15f, 0f, 0f);
        // A sibling of Front: it turns with the aim but stays put when Front slides along x.
        var cover = new GameObject("Cover", barrel.transform);
        cover.transform.localPosition = new Vector3(-0.6f, 0.24f, 0f);
        Renderer(cover, CoverMesh, material);
        cannon.intactMesh = intact;
        cannon.front = front.transform;
        cannon.cover = cover.transform;
        cannon.shootPoint = muzzle;
        cannon.shootEffect = MuzzleFlash(muzzle);

        var broken = new GameObject("Broken", go.transform);
        Renderer(broken, BrokenMesh, material);
        broken.SetActive(false);
        cannon.brokenMesh = broken;

        // The target is a child of the cannon rather than of Intact, so hiding the intact gun
        // leaves the zone active. It gets no damage stages, as the gun has its own broken look.
        var zone = new GameObject("Cannon Zone", go.transform);
        zone.transform.localPosition = new Vector3(0.3f, 0.5f, 0f);
        var target = zone.AddComponent<EnemyTarget>();
        target.isCannonTarget = true;
        target.hitEffect = Splinters(zone.transform);
        new GameObject("Damage Indicator", zone.transform).AddComponent<DamageIndicator>();

        // Waits inboard, facing the gun; a copy walks in whenever the cannon opens fire.
        var gunner = CharacterFigure.Build("Enemy Gunner", CharacterLook.EnemyGunner, go.transform);
        // The root being inactive is not enough: this flag of his own keeps him hidden once a copy
        // of the ship is switched on.
        gunner.SetActive(false);
        gunner.transform.localPosition = new Vector3(-1.0f, 0f, 0.15f);
        gunner.transform.localRotation = Rotation.Euler(0f, 90f, 0f);
        gunner.AddComponent<RagdollExploder>();
        cannon.originalGunner = gunner.AddComponent<EnemyGunnerController>();
    }

    static void Renderer(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        // One shared material for all parts, so a change made to it shows on every ship using it.
        r.sharedMaterial = material;
    }

    static GameObject Solid(Transform parent, string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = centre;
        // The object itself is placed at the centre, so the collider needs only a size.
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    // ---- effects -----------------------------------------------------------------------------

    /// <summary>A flash at the muzzle and a puff of smoke that drifts and fades.</summary>
    static ParticleSystem MuzzleFlash(Transform muzzle)
    {
        var flash = Effects.Burst("Muzzle Flash", muzzle, 10, new Color(1f, 0.82f, 0.35f, 1f), 0.12f, 0.22f, new MinMaxFloat(0.35f, 0.6f), new MinMaxFloat(2f, 5f), 0f, 18f);
        // The smoke is a child of the flash and only the flash is returned, so callers reach both
        // through one reference. Its slight negative gravity makes it rise, and it outlives the
        // flash by far: at least 0.9 against at most 0.22.
        var smoke = Effects.Burst("Cannon Smoke", flash.transform, 8, new Color(0.78f, 0.76f, 0.74f, 0.85f), 0.9f, 1.6f, new MinMaxFloat(0.7f, 1.3f), new MinMaxFloat(0.8f, 2.2f), -0.05f, 25f);
        smoke.sizeOverLifetime.start = 0.6f;
        smoke.sizeOverLifetime.end = 1.8f;
        return flash;
    }

    /// <summary>Wood splinters thrown out of a hit zone.</summary>
    static ParticleSystem Splinters(Transform zone) =>
        Effects.Burst("Splinters", zone, 12, Splinter, 0.5f, 0.9f, new MinMaxFloat(0.12f, 0.24f), new MinMaxFloat(3f, 6f), 1.4f, 50f);

    static (Material hull, Material sail, Material marks) Materials()
    {
        // Checking and creating under one lock keeps two simultaneous builds from each making
        // their own material.
        lock (gate)
        {
            // A darker stain over the same vertex colours the player ships use.
            hullMaterial ??= ToonProperties.NewMaterial("Enemy Hull", new Color(0.62f, 0.56f, 0.6f, 1f));
            sailMaterial ??= ToonProperties.NewMaterial("Enemy Sail", Color.white, outline: 0.1f);
            // Separate from the sail material because the outline differs: none here, so the marks
            // do not get a drawn edge on the hull.
            markMaterial ??= ToonProperties.NewMaterial("Enemy Damage Marks", Color.white, outline: 0f);
            return (hullMaterial, sailMaterial, markMaterial);
        }
    }
}
