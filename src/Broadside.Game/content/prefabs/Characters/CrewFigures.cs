using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Content.Prefabs.Stations;
using Broadside.Game.Crew;
using Broadside.Game.Player;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;

namespace Broadside.Game.Content.Prefabs.Characters;

/// <summary>
/// The crew's templates, one per kind, dressed by role: gunners blue, boatswains green, cooks
/// white, the first mate yellow. Each walks on the navigation mesh, carries a ball in both hands
/// when it fetches one, and shows the props its poses call for (hammer, pan, the idle spots' own).
/// </summary>
public static class CrewFigures
{
    public static CharacterLook LookOf(CrewMemberType type) => type switch
    {
        CrewMemberType.FirstMate => CharacterLook.FirstMate,
        CrewMemberType.Gunner => CharacterLook.Gunner,
        CrewMemberType.Boatswain => CharacterLook.Boatswain,
        _ => CharacterLook.Cook,
    };

    /// <summary>A sleeping template of a kind under <paramref name="parent"/>, to be copied by the crew manager.</summary>
    public static BaseCrewMember Template(CrewMemberType type, Transform parent, float walkSpeed)
    {
        var root = new GameObject(type + " Template", parent);
        root.SetActive(false);
        root.layer = Layers.Characters;
        var figure = Figure(root.transform, LookOf(type), out var ball);

        var agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.3f;
        agent.speed = walkSpeed;
        agent.acceleration = 24f;
        agent.angularSpeed = 540f;

        var animator = root.AddComponent<CharacterAnimator>();
        animator.ball = ball;
        animator.motionCoeff = 1f / 6f;

        BaseCrewMember member = type switch
        {
            CrewMemberType.FirstMate => root.AddComponent<FirstMateController>(),
            CrewMemberType.Gunner => root.AddComponent<GunnerController>(),
            CrewMemberType.Boatswain => root.AddComponent<BoatswainController>(),
            _ => root.AddComponent<ChefController>(),
        };
        member.memberType = type;
        _ = figure;
        return member;
    }

    /// <summary>
    /// A crew figure under <paramref name="parent"/> with its held ball, its cheap far form and a
    /// ragdoll; enemy ships may dress their gunners with it too.
    /// </summary>
    public static GameObject Figure(Transform parent, CharacterLook look, out GameObject ball)
    {
        var cradle = new GameObject("Mesh Cradle", parent);
        var figure = CharacterFigure.Build("Model", look, cradle.transform);
        var carry = CharacterFigure.FindDeep(figure.transform, CharacterRig.CarryPoint)!;
        ball = new GameObject("Held Ball", carry);
        Cannonball.Visual(ball.transform);
        ball.SetActive(false);
        var detail = figure.AddComponent<FigureDetailController>();
        detail.nearDistance = 3f;
        detail.checkInterval = 8;
        detail.followDecks = true;
        // A gunner killed at his cannon is thrown off it.
        CharacterRagdoll.Fit(figure);
        return figure;
    }
}
