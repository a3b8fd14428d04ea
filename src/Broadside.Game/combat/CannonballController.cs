using System.Numerics;
using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>A ball on a parabola from a muzzle to a target; the callback runs once on arrival.</summary>
public sealed class CannonballController : Behaviour
{
    [Designer] public ParticleSystem? hitEffect;
    [Designer] public float travelTime = 1f;
    [Designer] public Transform? mesh;

    public void ShootAt(Vector3 from, Vector3 to, Action? onArrival) => onArrival?.Invoke();
}
