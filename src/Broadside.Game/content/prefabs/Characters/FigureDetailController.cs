using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Player;
using Broadside.Game.Ship;

namespace Broadside.Game.Content.Prefabs.Characters;

/// <summary>
/// A figure's cheap form away from the captain: its small trimmings (eyes, buttons, cuffs,
/// buckles) are not drawn, its rounded limbs become boxes and nothing of it casts an outline.
/// A crowded deck of figures would otherwise cost more triangles than the rest of the frame.
/// </summary>
public sealed class FigureDetailController : Behaviour
{
    /// <summary>Parts a figure is still read by from across the deck; everything else is trimming.</summary>
    static readonly HashSet<string> Silhouette =
    [
        "Pelvis", "Waist", "Chest", "Face", "Sleeve", "Forearm", "Fist", "Thigh", "Boot", "Shoe",
        "Hair", "Bandana", "Brim", "Crown", "HatBand", "Puff", "CoatTails", "Apron", "Beard", "Vest", "Strap",
    ];

    /// <summary>The far form's plainer shapes: boxes for limbs and fists, six-sided heads and hats. Built once, shared by every figure.</summary>
    static readonly Dictionary<string, Lazy<Mesh>> FarShapes = new()
    {
        ["Sleeve"] = new(() => Primitives.Box(0.17f, 0.34f, 0.17f)),
        ["Forearm"] = new(() => Primitives.Box(0.15f, 0.30f, 0.15f)),
        ["Thigh"] = new(() => Primitives.Box(0.2f, 0.42f, 0.2f)),
        ["Boot"] = new(() => Primitives.Box(0.19f, 0.40f, 0.19f)),
        ["Fist"] = new(() => Primitives.Box(0.15f, 0.15f, 0.15f)),
        ["Face"] = new(() => Primitives.Sphere(0.18f, 6)),
        ["Hair"] = new(() => Primitives.Sphere(0.19f, 6)),
        ["Bandana"] = new(() => Primitives.Sphere(0.196f, 6)),
        ["Puff"] = new(() => Primitives.Sphere(0.21f, 6)),
        ["HatBand"] = new(() => Primitives.Cylinder(0.175f, 0.13f, 6)),
        ["Crown"] = new(() => Primitives.Cylinder(0.19f, 0.13f, 6)),
    };

    /// <summary>Closer to the captain than this, a figure is drawn whole.</summary>
    [Designer] public float nearDistance = 4.5f;
    /// <summary>A hand of the player's ship: hidden with the decks the captain cannot see from below.</summary>
    [Designer] public bool followDecks;
    /// <summary>Frames between looks at the distance; figures look on different frames.</summary>
    [Designer] public int checkInterval = 8;

    public bool isNear = true;
    /// <summary>On a deck the captain cannot see: nothing of it is drawn, but it still moves and poses.</summary>
    public bool isHidden;
    readonly List<MeshRenderer> trimmings = new();
    readonly List<MeshRenderer> props = new();
    readonly List<MeshRenderer> body = new();
    readonly List<(MeshRenderer renderer, Mesh near, Mesh far)> limbs = new();
    int phase;

    protected override void Awake()
    {
        var all = GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var r in all)
        {
            // Props come and go with the work; they keep their own looks.
            if (IsProp(r.transform))
            {
                props.Add(r);
                continue;
            }
            (Silhouette.Contains(r.gameObject.name) ? body : trimmings).Add(r);
            if (r.mesh != null && FarShapes.TryGetValue(r.gameObject.name, out var far)) limbs.Add((r, r.mesh, far.Value));
        }
        phase = Rng.Range(0, Math.Max(1, checkInterval));
        Apply(false, false);
    }

    static bool IsProp(Transform t)
    {
        for (var p = t.parent; p != null; p = p.parent)
            if (Array.IndexOf(CharacterFigure.Props, p.gameObject.name) >= 0) return true;
        return false;
    }

    protected override void LateUpdate()
    {
        if ((Time.frameCount + phase) % Math.Max(1, checkInterval) != 0) return;
        var captain = PlayerController.instance;
        var at = transform.position;
        bool near = captain != null && Vector3.DistanceSquared(captain.transform.position, at) < nearDistance * nearDistance;
        // Not switched off: the animator must keep running, its events drive the work.
        bool hidden = followDecks && ShipVisibilityManager.instance is { } decks && !decks.IsDynamicVisible(at);
        if (near != isNear || hidden != isHidden) Apply(near, hidden);
    }

    public void Apply(bool near, bool hidden)
    {
        isNear = near;
        isHidden = hidden;
        for (int i = 0; i < trimmings.Count; i++) trimmings[i].visible = near && !hidden;
        for (int i = 0; i < props.Count; i++) props[i].visible = !hidden;
        for (int i = 0; i < body.Count; i++)
        {
            body[i].castOutline = near;
            body[i].visible = !hidden;
        }
        for (int i = 0; i < limbs.Count; i++) limbs[i].renderer.mesh = near ? limbs[i].near : limbs[i].far;
    }

    /// <summary>Triangles the figure draws now, outlines counted as a second pass.</summary>
    public int DrawnTriangles()
    {
        int n = 0;
        foreach (var list in new[] { body, trimmings })
            foreach (var r in list)
                if (r.visible && r.gameObject.activeInHierarchy && r.mesh != null)
                    n += r.mesh.triangleCount * (r.castOutline ? 2 : 1);
        return n;
    }
}
