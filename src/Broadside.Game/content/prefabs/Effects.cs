using System.Numerics;
using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;
using Broadside.Engine;

namespace Broadside.Game.Content.Prefabs;

/// <summary>The small particle effects the characters and stations share, built stopped.</summary>
public static class Effects
{
    static readonly Color Foam = new(0.93f, 0.98f, 1f, 0.9f);

    /// <summary>
    /// Play on awake is turned off, so an effect emits nothing until it is played. The size and
    /// colour modules are only switched on here; a builder that wants particular end sizes sets
    /// them afterwards.
    /// </summary>
    static ParticleSystem Make(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPosition;
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.colorOverLifetime.enabled = true;
        ps.sizeOverLifetime.enabled = true;
        return ps;
    }

    /// <summary>A burst of spray where something hits the water.</summary>
    public static ParticleSystem Splash(Transform parent)
    {
        var ps = Make("Splash", parent, Vector3.Zero);
        ps.main.looping = false;
        ps.main.duration = 0.6f;
        ps.main.startLifetime = new MinMaxFloat(0.45f, 0.8f);
        ps.main.startSpeed = new MinMaxFloat(3f, 6f);
        ps.main.startSize = new MinMaxFloat(0.25f, 0.45f);
        ps.main.startColor = Foam;
        ps.main.gravityModifier = 1.6f;
        // In world space the drops stay where they were thrown even if the parent moves on.
        ps.main.simulationSpace = ParticleSimulationSpace.World;
        // With no steady emission, the burst of 24 at time 0 is the whole splash.
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = [new Burst(0f, 24)];
        ps.shape.shapeType = ParticleShapeType.Cone;
        ps.shape.angle = 30f;
        ps.shape.radius = 0.3f;
        ps.transform.localRotation = Rotation.Euler(-90f, 0f, 0f);
        return ps;
    }

    /// <summary>The wake behind a swimmer.</summary>
    public static ParticleSystem Wake(Transform parent)
    {
        var ps = Make("Wake", parent, new Vector3(0f, 0.05f, -0.3f));
        ps.main.startLifetime = new MinMaxFloat(0.6f, 1f);
        ps.main.startSpeed = new MinMaxFloat(0.2f, 0.6f);
        ps.main.startSize = new MinMaxFloat(0.25f, 0.4f);
        ps.main.startColor = Foam;
        ps.main.simulationSpace = ParticleSimulationSpace.World;
        // At 22 a second and lives of 0.6 to 1 second, roughly 13 to 22 particles are alive at
        // once.
        ps.emission.rateOverTime = 22f;
        ps.shape.shapeType = ParticleShapeType.Sphere;
        ps.shape.radius = 0.25f;
        ps.sizeOverLifetime.start = 0.6f;
        ps.sizeOverLifetime.end = 1.4f;
        return ps;
    }

    /// <summary>Rings around a swimmer treading water.</summary>
    public static ParticleSystem Ripples(Transform parent)
    {
        var ps = Make("Ripples", parent, new Vector3(0f, 0.05f, 0f));
        ps.main.startLifetime = 1.2f;
        ps.main.startSpeed = 0.3f;
        ps.main.startSize = 0.5f;
        ps.main.startColor = Foam.WithAlpha(0.6f);
        ps.main.simulationSpace = ParticleSimulationSpace.World;
        // Four a second, each living 1.2 seconds, keeps about five alive at once.
        ps.emission.rateOverTime = 4f;
        ps.shape.shapeType = ParticleShapeType.Sphere;
        ps.shape.radius = 0.4f;
        ps.sizeOverLifetime.start = 0.5f;
        ps.sizeOverLifetime.end = 2f;
        return ps;
    }

    /// <summary>Water dripping off someone who has just climbed out.</summary>
    public static ParticleSystem Drips(Transform parent)
    {
        var ps = Make("Drips", parent, new Vector3(0f, 1.2f, 0f));
        ps.main.startLifetime = 0.5f;
        ps.main.startSpeed = 0.1f;
        ps.main.startSize = new MinMaxFloat(0.08f, 0.14f);
        ps.main.startColor = new Color(0.55f, 0.8f, 1f, 0.9f);
        ps.main.gravityModifier = 1f;
        ps.main.simulationSpace = ParticleSimulationSpace.World;
        // About seven drops are alive at once: 14 a second, each living half a second.
        ps.emission.rateOverTime = 14f;
        ps.shape.shapeType = ParticleShapeType.Box;
        ps.shape.boxSize = new Vector3(0.5f, 0.6f, 0.3f);
        return ps;
    }

    /// <summary>A one-shot burst: a muzzle flash, smoke, splinters. Built stopped; Play fires it.</summary>
    /// <summary>How many bursts of one system may fly at once; hits on a zone come faster than its splinters fall.</summary>
    public const int BurstsInFlight = 4;

    public static ParticleSystem Burst(string name, Transform parent, int count, Color color, float minLife, float maxLife,
        MinMaxFloat size, MinMaxFloat speed, float gravity, float angle, float radius = 0.1f)
    {
        var ps = Make(name, parent, Vector3.Zero);
        ps.main.looping = false;
        ps.main.duration = maxLife;
        ps.main.startLifetime = new MinMaxFloat(minLife, maxLife);
        ps.main.startSpeed = speed;
        ps.main.startSize = size;
        ps.main.startColor = color;
        ps.main.gravityModifier = gravity;
        ps.main.simulationSpace = ParticleSimulationSpace.World;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = [new Burst(0f, count)];
        // Room for a few bursts in the air at once: a buffer for a thousand, on every zone of a ship, made its arrival slow.
        ps.main.maxParticles = count * BurstsInFlight;
        ps.shape.shapeType = ParticleShapeType.Cone;
        ps.shape.angle = angle;
        ps.shape.radius = radius;
        // Cones open along local +z; the muzzle and the zones look along local +x.
        ps.transform.localRotation = Rotation.Euler(0f, 90f, 0f);
        return ps;
    }

    /// <summary>A burst thrown upward from <paramref name="at"/>: dust, sparkle, splinters off a deck.</summary>
    public static ParticleSystem UpBurst(string name, Transform parent, Vector3 at, int count, Color color, float minLife, float maxLife,
        MinMaxFloat size, float speed, float gravity, float angle, float radius)
    {
        var ps = Burst(name, parent, count, color, minLife, maxLife, size, new MinMaxFloat(speed * 0.5f, speed), gravity, angle, radius);
        ps.transform.localPosition = at;
        ps.transform.localRotation = Rotation.Euler(-90f, 0f, 0f);
        return ps;
    }
}
