using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Core;
using Broadside.Game.Player;

namespace Broadside.Game.Presentation;

/// <summary>
/// A palm crown that turns see-through while it stands between the camera and the captain or a
/// bandit, so a fight under the trees stays readable.
/// </summary>
public sealed class CanopyFader : Behaviour
{
    public const float FadedAlpha = 0.3f;
    public const float Lambda = 10f;
    /// <summary>Characters are looked for at chest height.</summary>
    const float ChestHeight = 1f;

    /// <summary>The crown's middle, in the parent's frame.</summary>
    [Designer] public Vector3 centre;
    [Designer] public float radius = 2f;
    public VorlaMaterialOverrider? overrider;
    public float alpha = 1f;
    public bool covering;

    protected override void Awake() => overrider = GetComponent<VorlaMaterialOverrider>();

    protected override void LateUpdate()
    {
        var cam = CameraManager.instance?.mainCam ?? Camera.main;
        if (cam == null || overrider == null) return;
        var parent = transform.parent;
        var world = parent != null ? parent.TransformPoint(centre) : centre;
        covering = Covers(cam, world);
        float target = covering ? FadedAlpha : 1f;
        if (alpha == target) return;
        alpha = VorlaUtilities.Decay(alpha, target, Lambda, Time.deltaTime);
        if (MathF.Abs(alpha - target) < 0.01f) alpha = target;
        overrider.SetAlpha(alpha);
    }

    bool Covers(Camera cam, Vector3 crown)
    {
        var c = cam.WorldToScreenPoint(crown);
        if (c.Z <= 0f) return false;
        var edge = cam.WorldToScreenPoint(crown + cam.transform.right * radius);
        float r = new Vector2(edge.X - c.X, edge.Y - c.Y).Length();
        var captain = PlayerController.instance;
        if (captain != null && Hidden(cam, c, r, captain.transform.position)) return true;
        var bandits = BanditUnit.live;
        for (int i = 0; i < bandits.Count; i++)
            if (!bandits[i].isDead && Hidden(cam, c, r, bandits[i].transform.position)) return true;
        return false;
    }

    /// <summary>Behind the crown as the camera sees it: farther away, and inside its disc on screen.</summary>
    static bool Hidden(Camera cam, Vector3 crown, float r, Vector3 feet)
    {
        var s = cam.WorldToScreenPoint(feet + new Vector3(0f, ChestHeight, 0f));
        if (s.Z <= crown.Z) return false;
        return new Vector2(s.X - crown.X, s.Y - crown.Y).LengthSquared() < r * r;
    }
}
