using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>An enemy cannon: fires at the player ship's zones while its own zone is intact.</summary>
public sealed class EnemyCannonController : Behaviour
{
    [Designer] public float minCooldown = 3f;
    [Designer] public float maxCooldown = 5f;
    [Designer] public float damage = 1f;
    public bool interrupted;
    public bool stopped;

    public void StartShooting() { }
    public void StopShooting()
    {
        interrupted = true;
        stopped = true;
    }
    public void Shoot(BaseRepairTarget target, bool hit) { }
    public void Reload() { }
    public bool OnSide(Side side) => false;
    /// <summary>The captain's ball landed here: its own zone takes a hit of 0, which breaks a cannon zone.</summary>
    public void BreakFromFPSCannon() { }
}
