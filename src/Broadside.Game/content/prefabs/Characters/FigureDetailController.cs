using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Player;

namespace Broadside.Game.Content.Prefabs.Characters;

/// <summary>
/// A figure's cheap form away from the captain: its small trimmings (eyes, buttons, cuffs,
/// buckles) are not drawn and nothing of it casts an outline. A crowded deck of figures would
/// otherwise cost more triangles than the rest of the frame together.
/// </summary>
public sealed class FigureDetailController : Behaviour
{
    /// <summary>Parts a figure is still read by from across the deck; everything else is trimming.</summary>
    static readonly HashSet<string> Silhouette =
    [
        "Pelvis", "Waist", "Chest", "Face", "Sleeve", "Forearm", "Fist", "Thigh", "Boot", "Shoe",
        "Hair", "Bandana", "Brim", "Crown", "HatBand", "Puff", "CoatTails", "Apron", "Beard", "Vest", "Strap",
    ];

    /// <summary>Closer to the captain than this, a figure is drawn whole.</summary>
    [Designer] public float nearDistance = 6f;
    /// <summary>Frames between looks at the distance; figures look on different frames.</summary>
    [Designer] public int checkInterval = 8;

    public bool isNear = true;
    readonly List<MeshRenderer> trimmings = new();
    readonly List<MeshRenderer> body = new();
    int phase;

    protected override void Awake()
    {
        var all = GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var r in all)
        {
            // Props come and go with the work; they keep their own looks.
            if (IsProp(r.transform)) continue;
            (Silhouette.Contains(r.gameObject.name) ? body : trimmings).Add(r);
        }
        phase = Rng.Range(0, Math.Max(1, checkInterval));
        Apply(false);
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
        bool near = captain != null && Vector3.DistanceSquared(captain.transform.position, transform.position) < nearDistance * nearDistance;
        if (near != isNear) Apply(near);
    }

    public void Apply(bool near)
    {
        isNear = near;
        for (int i = 0; i < trimmings.Count; i++) trimmings[i].visible = near;
        for (int i = 0; i < body.Count; i++) body[i].castOutline = near;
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
