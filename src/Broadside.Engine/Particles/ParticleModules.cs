using System.Numerics;

namespace Broadside.Engine.Particles;

public enum ParticleSimulationSpace
{
    /// <summary>Particles ride along with the emitter as it moves and turns.</summary>
    Local,
    /// <summary>Particles stay where they were born; a moving emitter leaves a trail.</summary>
    World,
}

public enum ParticleStopBehavior
{
    /// <summary>No new particles; the living ones finish their lives.</summary>
    StopEmitting,
    /// <summary>No new particles and the living ones vanish now.</summary>
    StopEmittingAndClear,
}

/// <summary>What the emitter's object does to itself once the effect has stopped.</summary>
public enum ParticleStopAction { None, Disable, Destroy }

public enum ParticleShapeType { Sphere, Hemisphere, Cone, Box }

/// <summary>A value picked uniformly between two bounds for each particle.</summary>
public struct MinMaxFloat
{
    public float min, max;

    public MinMaxFloat(float value) { min = value; max = value; }
    public MinMaxFloat(float min, float max) { this.min = min; this.max = max; }

    public readonly float Pick(RandomSource random) => min == max ? min : random.Range(min, max);

    public static implicit operator MinMaxFloat(float value) => new(value);
    public override readonly string ToString() => min == max ? $"{min}" : $"{min}..{max}";
}

/// <summary>A colour picked between two colours (one random mix of all channels) for each particle.</summary>
public struct MinMaxColor
{
    public Color min, max;

    public MinMaxColor(Color value) { min = value; max = value; }
    public MinMaxColor(Color min, Color max) { this.min = min; this.max = max; }

    public readonly Color Pick(RandomSource random) => min == max ? min : Color.LerpUnclamped(min, max, random.value);

    public static implicit operator MinMaxColor(Color value) => new(value);
}

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
public struct Burst
{
    public float time;
    public int count;

    public Burst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>How long, how fast, how big and what colour particles start.</summary>
public sealed class MainModule
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;
    public bool looping = true;
    public float startDelay;
    public MinMaxFloat startLifetime = 5f;
    public MinMaxFloat startSpeed = 5f;
    public MinMaxFloat startSize = 1f;
    /// <summary>Degrees of spin about the view direction.</summary>
    public MinMaxFloat startRotation = 0f;
    public MinMaxColor startColor = Color.white;
    /// <summary>1 falls at full gravity, 0 floats, negative rises.</summary>
    public float gravityModifier;
    /// <summary>Share of speed lost per second (exponential), so smoke slows and hangs.</summary>
    public float drag;
    public int maxParticles = 1000;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public bool playOnAwake = true;
    /// <summary>Simulate on real seconds: for effects that should run while the game is paused.</summary>
    public bool useUnscaledTime;
    public ParticleStopAction stopAction = ParticleStopAction.None;

    internal void CopyFrom(MainModule o)
    {
        duration = o.duration; looping = o.looping; startDelay = o.startDelay;
        startLifetime = o.startLifetime; startSpeed = o.startSpeed; startSize = o.startSize;
        startRotation = o.startRotation; startColor = o.startColor;
        gravityModifier = o.gravityModifier; drag = o.drag; maxParticles = o.maxParticles;
        simulationSpace = o.simulationSpace; playOnAwake = o.playOnAwake;
        useUnscaledTime = o.useUnscaledTime; stopAction = o.stopAction;
    }
}

public sealed class EmissionModule
{
    public bool enabled = true;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public Burst[] bursts = [];

    internal void CopyFrom(EmissionModule o)
    {
        enabled = o.enabled;
        rateOverTime = o.rateOverTime;
        bursts = (Burst[])o.bursts.Clone();
    }
}

/// <summary>Where particles are born and which way they go, in the emitter's frame (forward is +z).</summary>
public sealed class ShapeModule
{
    /// <summary>Off: every particle starts at the emitter and heads forward.</summary>
    public bool enabled = true;
    public ParticleShapeType shapeType = ParticleShapeType.Cone;
    public float radius = 1f;
    /// <summary>Cone half-angle in degrees: how far from forward the outer edge leans.</summary>
    public float angle = 25f;
    public Vector3 boxSize = Vector3.One;

    internal void CopyFrom(ShapeModule o)
    {
        enabled = o.enabled; shapeType = o.shapeType; radius = o.radius; angle = o.angle; boxSize = o.boxSize;
    }
}

/// <summary>A tint from birth to death, multiplied with the start colour.</summary>
public sealed class ColorOverLifetimeModule
{
    public bool enabled;
    public Color start = Color.white;
    public Color end = Color.white.WithAlpha(0f);

    internal void CopyFrom(ColorOverLifetimeModule o) { enabled = o.enabled; start = o.start; end = o.end; }
}

/// <summary>A size multiplier from birth to death.</summary>
public sealed class SizeOverLifetimeModule
{
    public bool enabled;
    public float start = 1f;
    public float end = 0f;

    internal void CopyFrom(SizeOverLifetimeModule o) { enabled = o.enabled; start = o.start; end = o.end; }
}

/// <summary>One live particle. Position and velocity are in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float size;
    public Color color;
    /// <summary>Degrees about the view direction.</summary>
    public float rotation;
    public float remainingLifetime;
    public float startLifetime;
    public float startSize;
    public Color startColor;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float normalizedAge => startLifetime > 0f ? Math.Clamp(1f - remainingLifetime / startLifetime, 0f, 1f) : 1f;
}
