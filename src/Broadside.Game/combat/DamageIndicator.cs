using Broadside.Engine;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>A floating "-N" where a hit lands.</summary>
public sealed class DamageIndicator : Behaviour
{
    [Designer] public bool destroyAtHide;

    public void Show(float damageValue, Color color) { }
}
