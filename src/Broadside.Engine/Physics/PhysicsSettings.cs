using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Physics;

/// <summary>Settings of one runtime's simulation; a new runtime starts from the defaults.</summary>
internal sealed class PhysicsSettings
{
    public Runtime? owner;
    public Vector3 gravity = new(0f, -9.81f, 0f);
    public bool queriesHitTriggers = true;
    public bool queriesHitBackfaces;
    public float fixedDeltaTime = 1f / 60f;
    public int maxSubsteps = 5;
    public readonly uint[] ignoreLayers = new uint[32];
    public readonly HashSet<long> ignoredPairs = new();
}
