using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Ship;

/// <summary>A part of the ship shown or hidden as the captain moves between its levels.</summary>
public abstract class BaseVisibilityController : Behaviour
{
    public enum VisibilityLimit { Upper = 0, Lower = 1 }

    [Designer] public bool reverse;
    [Designer] public bool isIgnored;
    [Designer] public VisibilityLimit targetVisibilityLimit;
    ShipVisibilityManager? subscribed;

    protected override void Start()
    {
        if (isIgnored) return;
        subscribed = ShipVisibilityManager.instance;
        if (subscribed == null) return;
        if (targetVisibilityLimit == VisibilityLimit.Lower) subscribed.LowerVisibilityChangedEvent += OnChanged;
        else subscribed.UpperVisibilityChangedEvent += OnChanged;
        OnChanged(subscribed.IsVisible(targetVisibilityLimit));
    }

    protected override void OnDestroy()
    {
        if (subscribed == null) return;
        subscribed.LowerVisibilityChangedEvent -= OnChanged;
        subscribed.UpperVisibilityChangedEvent -= OnChanged;
    }

    void OnChanged(bool visible) => VisibilityChanged(reverse ? !visible : visible);

    public virtual void VisibilityChanged(bool visible) { }
}

/// <summary>Switches its own object on and off.</summary>
public sealed class SceneObjectVisibilityController : BaseVisibilityController
{
    public override void VisibilityChanged(bool visible) => gameObject.SetActive(visible);
}

/// <summary>Shows and hides its object's renderer, keeping the object (and its colliders) alive.</summary>
public sealed class RendererVisibilityController : BaseVisibilityController
{
    public Renderer? mr;

    protected override void Awake() => mr = GetComponent<Renderer>();

    public override void VisibilityChanged(bool visible)
    {
        if (mr != null) mr.enabled = visible;
    }
}
