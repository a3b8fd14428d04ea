using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>A gunner at an enemy cannon: walks in when the cannon opens fire, dies when it breaks.</summary>
public sealed class EnemyGunnerController : Behaviour
{
    public void Die(Vector3 pos) { }
}
