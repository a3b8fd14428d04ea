using Broadside.Engine.Scenes;

namespace Broadside.Engine.Cameras;

/// <summary>Shakes the camera: a cannon's recoil, a hit, a wave slamming the bow.</summary>
public sealed class ImpulseSource : Behaviour
{
    /// <summary>Metres of shake at force 1.</summary>
    [Designer] public float amplitude = 0.25f;
    /// <summary>Degrees of roll at force 1.</summary>
    [Designer] public float rollDegrees = 1.5f;
    /// <summary>Seconds the shake takes to fade out.</summary>
    [Designer] public float duration = 0.4f;
    /// <summary>Wobbles per second.</summary>
    [Designer] public float frequency = 14f;
    [Designer] public float defaultForce = 1f;

    public void GenerateImpulse() => GenerateImpulse(defaultForce);

    /// <summary>
    /// Adds a shake proportional to <paramref name="force"/> to every camera brain; shakes add up.
    /// The source only holds settings, so it works switched off too.
    /// </summary>
    public void GenerateImpulse(float force)
    {
        if (!(force > 0f)) return;
        var brains = CameraBrain.All;
        for (int i = 0; i < brains.Count; i++)
            brains[i].AddImpulse(amplitude * force, rollDegrees * force, duration, frequency);
    }
}
