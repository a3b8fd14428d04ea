using System.Numerics;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>Throws a character's limbs away from a point.</summary>
public sealed class RagdollExploder : Behaviour
{
    [Designer] public Rigidbody? waist;

    public void Explode(Vector3 explosionPoint) { }
}
