using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Particles;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Player;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>
/// What the guns throw and spit: the deck cannons' ball, the captain's ball, the muzzle flash
/// with its smoke, the burst where a ball lands and the scorch mark it leaves on an enemy hull.
/// Templates are made once per scene and shared by every gun of every ship.
/// </summary>
public static class CannonEffects
{
    public sealed record Templates(CannonballController deckBall, CaptainCannonBall captainBall);

    static readonly Color Flash = Color.FromBytes(255, 214, 120);
    static readonly Color Smoke = new(0.86f, 0.86f, 0.84f, 0.85f);
    static readonly Color Splinters = Color.FromBytes(120, 84, 52);
    static readonly Color Soot = Color.FromBytes(30, 26, 24);

    public static Templates Build(float deckBallTravelTime, float horizontalPower, float verticalPower) =>
        new(DeckBall(deckBallTravelTime), CaptainBall(horizontalPower, verticalPower));

    /// <summary>A deck cannon's ball: it rides its parabola by hand, so it needs no body.</summary>
    public static CannonballController DeckBall(float travelTime)
    {
        var root = GameObject.CreateTemplate("Cannonball");
        var look = new GameObject("Mesh", root.transform);
        Cannonball.Visual(look.transform);
        var ball = root.AddComponent<CannonballController>();
        ball.mesh = look.transform;
        ball.hitEffect = Impact(root.transform, 14);
        ball.travelTime = travelTime;
        return ball;
    }

    /// <summary>The captain's ball: a real body, thrown once and left to gravity.</summary>
    public static CaptainCannonBall CaptainBall(float horizontalPower, float verticalPower)
    {
        var root = GameObject.CreateTemplate("Captain Cannonball");
        root.layer = Layers.Cannonballs;
        Cannonball.Visual(root.transform);
        root.AddComponent<SphereCollider>().radius = Cannonball.Radius;
        var body = root.AddComponent<Rigidbody>();
        body.mass = 4f;
        var indicator = new GameObject("Damage Indicator", root.transform).AddComponent<DamageIndicator>();
        indicator.destroyAtHide = true;

        var burst = GameObject.CreateTemplate("Captain Cannonball Impact");
        var effect = burst.AddComponent<PooledEffect>();
        effect.effect = Impact(burst.transform, 20);
        effect.lifetime = 1.2f;

        var splashRoot = GameObject.CreateTemplate("Captain Cannonball Splash");
        var splash = splashRoot.AddComponent<PooledEffect>();
        splash.effect = Effects.Splash(splashRoot.transform);
        splash.effect.main.maxParticles = 32;
        splash.lifetime = 1f;

        var ball = root.AddComponent<CaptainCannonBall>();
        ball.splashEffect = splash;
        ball.horizontalPower = horizontalPower;
        ball.verticalPower = verticalPower;
        ball.hitLayer = 1 << Layers.EnemyShip;
        ball.visualDamageLayer = 1 << Layers.EnemyDamageMarks;
        ball.effect = effect;
        ball.visualDamagePrefab = DamageMark();
        return ball;
    }

    /// <summary>A flash of fire and a puff of smoke at the muzzle, pointing out along the barrel (+z of <paramref name="muzzle"/>).</summary>
    public static ParticleSystem MuzzleFlash(Transform muzzle)
    {
        var flash = Make("Muzzle Flash", muzzle);
        flash.main.duration = 0.15f;
        flash.main.startLifetime = new MinMaxFloat(0.08f, 0.16f);
        flash.main.startSpeed = new MinMaxFloat(2f, 5f);
        flash.main.startSize = new MinMaxFloat(0.35f, 0.6f);
        flash.main.startColor = Flash;
        flash.emission.bursts = [new Burst(0f, 8)];
        flash.shape.shapeType = ParticleShapeType.Cone;
        flash.shape.angle = 18f;
        flash.shape.radius = 0.08f;

        var smoke = Make("Cannon Smoke", flash.transform);
        smoke.main.duration = 0.4f;
        smoke.main.startLifetime = new MinMaxFloat(0.7f, 1.2f);
        smoke.main.startSpeed = new MinMaxFloat(1.2f, 2.6f);
        smoke.main.startSize = new MinMaxFloat(0.45f, 0.8f);
        smoke.main.startColor = Smoke;
        smoke.main.gravityModifier = -0.08f;
        smoke.main.drag = 1.5f;
        smoke.main.simulationSpace = ParticleSimulationSpace.World;
        smoke.emission.bursts = [new Burst(0f, 10)];
        smoke.shape.shapeType = ParticleShapeType.Cone;
        smoke.shape.angle = 28f;
        smoke.shape.radius = 0.15f;
        smoke.sizeOverLifetime.start = 0.6f;
        smoke.sizeOverLifetime.end = 1.8f;
        return flash;
    }

    /// <summary>Splinters and smoke thrown up from where a ball lands (up is the surface's outward side).</summary>
    static ParticleSystem Impact(Transform parent, int splinters)
    {
        var smoke = Make("Hit Smoke", parent);
        smoke.main.duration = 0.3f;
        smoke.main.startLifetime = new MinMaxFloat(0.5f, 0.9f);
        smoke.main.startSpeed = new MinMaxFloat(0.8f, 2f);
        smoke.main.startSize = new MinMaxFloat(0.6f, 1f);
        smoke.main.startColor = Smoke;
        smoke.emission.bursts = [new Burst(0f, 8)];
        smoke.shape.shapeType = ParticleShapeType.Sphere;
        smoke.shape.radius = 0.3f;
        smoke.sizeOverLifetime.start = 0.7f;
        smoke.sizeOverLifetime.end = 1.6f;

        var chips = Make("Splinters", smoke.transform);
        chips.transform.localRotation = Rotation.Euler(-90f, 0f, 0f); // the cone opens along +z: turn it to face up
        chips.main.duration = 0.2f;
        chips.main.startLifetime = new MinMaxFloat(0.4f, 0.7f);
        chips.main.startSpeed = new MinMaxFloat(3f, 6f);
        chips.main.startSize = new MinMaxFloat(0.12f, 0.22f);
        chips.main.startColor = Splinters;
        chips.main.gravityModifier = 1.4f;
        chips.emission.bursts = [new Burst(0f, splinters)];
        chips.shape.shapeType = ParticleShapeType.Cone;
        chips.shape.angle = 40f;
        chips.shape.radius = 0.2f;
        return smoke;
    }

    /// <summary>
    /// A scorch on an enemy hull in three growing stages, lying flat on the surface (its up the
    /// outward side). Its small trigger is what the next ball finds it by.
    /// </summary>
    public static VisualDamageController DamageMark()
    {
        var root = GameObject.CreateTemplate("Hull Damage Mark");
        root.layer = Layers.EnemyDamageMarks;
        var find = root.AddComponent<SphereCollider>();
        find.isTrigger = true;
        find.radius = 0.3f;
        var stages = new GameObject[3];
        for (int i = 0; i < stages.Length; i++)
        {
            var stage = new GameObject($"Stage {i + 1}", root.transform);
            float r = 0.35f + 0.2f * i;
            var disc = StationParts.Part("Scorch", stage.transform, Primitives.Cylinder(r, 0.04f, 8), Soot, Vector3.Zero);
            disc.GetComponent<MeshRenderer>()!.castOutline = false;
            stage.SetActive(false);
            stages[i] = stage;
        }
        var mark = root.AddComponent<VisualDamageController>();
        mark.meshes = stages;
        return mark;
    }

    static ParticleSystem Make(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.looping = false;
        ps.main.simulationSpace = ParticleSimulationSpace.World;
        // One burst each: a small buffer is all a copy needs.
        ps.main.maxParticles = 32;
        ps.emission.rateOverTime = 0f;
        ps.colorOverLifetime.enabled = true;
        ps.sizeOverLifetime.enabled = true;
        return ps;
    }
}
