using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>The enemy captain on his deck; the captain's ball knocks him overboard.</summary>
public sealed class EnemyCaptainController : Behaviour
{
    public void Die() { }
}
