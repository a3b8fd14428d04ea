using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Content.Prefabs.Characters;
using Broadside.Game.Content.Prefabs.Stations;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using static Broadside.Engine.AnimationCurve;

namespace Broadside.Game.Content.Prefabs;

/// <summary>The captain: the figure in his red coat, his agent and mover, the stack he carries.</summary>
public static class Captain
{
    /// <summary>Builds the captain asleep; his speed, stack, jumps and swim come from <paramref name="balance"/> (the game's own when none is given).</summary>
    public static PlayerController Build(Transform? parent = null, CaptainBalance? balance = null, StationBalance? stations = null,
        RepairBalance? repair = null)
    {
        var stats = balance ?? Balance.Current.captain;
        var root = parent == null ? new GameObject("Captain") : new GameObject("Captain", parent);
        root.SetActive(false);
        root.layer = Layers.Characters;

        var cradle = new GameObject("Mesh Cradle", root.transform);
        var figure = CharacterFigure.Build("Model", CharacterLook.Captain, cradle.transform);

        var agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.35f;
        // A path, when he follows one, is walked at the pace the joystick gives him.
        agent.speed = stats.movementSpeed;
        agent.acceleration = 40f;
        agent.updateRotation = false;
        root.AddComponent<AgentMover>().movementSpeed = stats.movementSpeed;

        StationParts.Kinematic(root);
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.radius = 0.35f;
        capsule.height = 1.8f;

        // The column grows from his hands, where the carrying pose holds the bottom ball.
        var carry = CharacterFigure.FindDeep(figure.transform, CharacterRig.CarryPoint)!;
        var stack = root.AddComponent<StackController>();
        stack.stackRoot = carry;
        stack.stackAxis = Vector3.UnitY;
        stack.elementPadding = Cannonball.Radius * 2f + 0.02f;
        stack.elementLimit = stats.stackLimit;
        stack.bouncing = true;
        stack.elementConfig = new StackController.ElementConfig
        {
            velocityGain = 260f, velocityDamping = 16f, moveTowardsSpeed = 12f, decayLambda = 28f, rotationCoeff = 14f,
            xAxisMovement = StackController.MovementType.Velocity,
            yAxisMovement = StackController.MovementType.Decay,
            zAxisMovement = StackController.MovementType.Velocity,
        };

        var held = new GameObject("Held Ball", carry);
        Cannonball.Visual(held.transform);
        held.SetActive(false);

        var animator = root.AddComponent<CharacterAnimator>();
        animator.ball = held;
        animator.motionCoeff = 1f / 6f;

        ResourceTokens.AddSpender(root);

        CaptainStationKit.Fit(root, figure, stations ?? Balance.Current.stations);
        RepairRing(root, (repair ?? Balance.Current.repair).repairTime);
        World.IslandFights.FitCaptain(root, figure, Balance.Current.melee);
        var captain = root.AddComponent<PlayerController>();
        captain.ballPrefab = Cannonball.CreateTemplate();
        captain.meshCradle = cradle.transform;
        captain.islandMask = LayerMask.GetMask(Layers.IslandLand);
        captain.swimLimit = stats.swimLimit;
        captain.seaJumpDuration = stats.seaJumpDuration;
        captain.shipJumpDuration = stats.shipJumpDuration;
        // A hop up and over the rail, then down into the water.
        captain.seaJumpVerticalCurve = new AnimationCurve(true, new Key(0f, 1f), new Key(0.3f, 1.45f), new Key(1f, 0f));
        captain.seaJumpHorizontalCurve = new AnimationCurve(true, new Key(0f, 0f), new Key(0.5f, 0.55f), new Key(1f, 1f));
        captain.shipJumpVerticalCurve = new AnimationCurve(true, new Key(0f, 0f), new Key(0.55f, 1.3f), new Key(1f, 1f));
        // Tossed up a little before it drops over the side.
        captain.cannonballDropCurve = new AnimationCurve(true, new Key(0f, 0f), new Key(0.25f, -0.35f), new Key(1f, 1f));
        captain.splashEffect = Effects.Splash(root.transform);
        captain.swimParticle = Effects.Wake(root.transform);
        captain.swimwveparticle = Effects.Ripples(root.transform);
        captain.dropParticles.Add(Effects.Drips(root.transform));
        return captain;
    }

    /// <summary>The ring at his feet that fills while he mends a zone, lying flat on the deck.</summary>
    static void RepairRing(GameObject root, float repairTime)
    {
        const float Size = 160f;
        var canvas = UiFactory.WorldCanvas("Repair Ring", new Vector2(Size, Size), 0.01f, root.transform);
        canvas.transform.localPosition = new Vector3(0f, 0.08f, 0f);
        var back = UiFactory.Image("Back", canvas.transform, Color.FromBytes(10, 20, 34, 150), new Vector2(0.5f), Vector2.Zero, new Vector2(Size, Size), Size / 2f);
        back.raycastTarget = false;
        var fill = UiFactory.Image("Fill", canvas.transform, Color.FromBytes(255, 196, 61, 235), new Vector2(0.5f), Vector2.Zero, new Vector2(Size - 16f, Size - 16f), (Size - 16f) / 2f);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Radial360;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        var repair = root.AddComponent<RepairController>();
        repair.ringCradle = canvas.transform;
        repair.fillImage = fill;
        repair.repairTime = repairTime;
    }
}
