using Broadside.Engine;

namespace Broadside.Game.Player;

/// <summary>A prop whose children are alternative looks; each showing picks one at random.</summary>
public sealed class RandomProp : BaseProp
{
    public override void Enable()
    {
        isShown = true;
        gameObject.SetActive(true); // the looks hang below it, so it must be on too
        var t = transform;
        int pick = Rng.Range(0, t.childCount);
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(i == pick);
    }

    public override void Disable()
    {
        isShown = false;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(false);
    }
}
