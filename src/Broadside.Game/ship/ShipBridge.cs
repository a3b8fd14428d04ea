using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Game.Presentation;

namespace Broadside.Game.Ship;

/// <summary>
/// A gangway. Hidden, it is neither visible, nor solid, nor walkable: its parts fade, their
/// colliders switch off and their walkable pieces drop out of the next navigation rebuild.
/// </summary>
public sealed class ShipBridge : Behaviour
{
    public const float FadeDuration = 0.25f;

    [Designer] public ShipType shipType;
    public VorlaMaterialOverrider[] overriders = [];
    NavWalkable[] walkables = [];

    protected override void Awake()
    {
        overriders = GetComponentsInChildren<VorlaMaterialOverrider>(true);
        walkables = GetComponentsInChildren<NavWalkable>(true);
    }

    public bool isShown { get; private set; }

    public void Show() => Set(true);

    public void Hide() => Set(false);

    void Set(bool shown)
    {
        isShown = shown;
        foreach (var o in overriders)
        {
            var c = o.GetComponent<Collider>();
            if (c != null) c.enabled = shown;
            if (o.overriddenRenderer != null && shown) o.overriddenRenderer.enabled = true;
            o.AnimateAlpha(shown ? 1f : 0f, FadeDuration);
        }
        foreach (var w in walkables) w.enabled = shown;
    }
}
