using Broadside.Engine.Rendering;

namespace Broadside.Game.Player;

/// <summary>A prop with one look: showing it switches its object on.</summary>
public sealed class SimpleProp : BaseProp
{
    public Renderer? rd;

    protected override void Awake() => rd = GetComponentInChildren<Renderer>(includeInactive: true);

    public override void Enable()
    {
        isShown = true;
        gameObject.SetActive(true);
    }

    public override void Disable()
    {
        isShown = false;
        gameObject.SetActive(false);
    }
}
