using Broadside.Engine.Scenes;

namespace Broadside.Engine.Physics;

/// <summary>What colliders and bodies share: while enabled and active they take part in the runtime's simulation.</summary>
public abstract class PhysicsBehaviour : Behaviour
{
    internal PhysicsWorld? world;
    internal int worldSlot = -1;

    private protected PhysicsBehaviour() { }

    internal abstract void JoinWorld(PhysicsWorld w);
    internal abstract void LeaveWorld(PhysicsWorld w);

    internal override void EngineEnable()
    {
        var w = PhysicsWorld.Obtain();
        if (w != null) JoinWorld(w);
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        if (world != null) LeaveWorld(world);
        base.EngineDisable();
    }
}
