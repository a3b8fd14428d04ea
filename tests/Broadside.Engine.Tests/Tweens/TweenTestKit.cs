using Broadside.Engine.Tweens;

namespace Broadside.Engine.Tests.Tweens;

internal static class Frames
{
    public const float Dt = 1f / 60f;

    /// <summary>Runs whole frames at 60 fps with time scale 1.</summary>
    public static void Step(this TweenManager m, int frames = 1)
    {
        for (int i = 0; i < frames; i++) m.Update(Dt, Dt);
    }
}

/// <summary>A tweenable float that counts how often it is written.</summary>
internal sealed class Box(float value = 0f)
{
    public float Value = value;
    public int Writes;

    public Tweener Tween(TweenManager m, float end, float duration) =>
        m.To(() => Value, v => { Value = v; Writes++; }, end, duration);
}

internal sealed class Prop : Broadside.Engine.Scenes.SceneObject
{
    public override string name { get; set; } = "prop";
    public void MarkDestroyed() => destroyed = true;
}

/// <summary>Counts callbacks of one tween.</summary>
internal sealed class Calls
{
    public int Start, Update, Step, Complete, Kill;

    public T Watch<T>(T t) where T : TweenBase<T> =>
        t.OnStart(() => Start++).OnUpdate(() => Update++).OnStepComplete(() => Step++)
         .OnComplete(() => Complete++).OnKill(() => Kill++);
}
