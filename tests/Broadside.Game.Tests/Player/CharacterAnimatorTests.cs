/*
 * Checks how a character animator turns movement and calls into animator parameters: a smoothed
 * motion value, triggers, a drawn index for some of them, and a torso layer weight that blends
 * toward a goal. Tests start an empty headless scene and build the figure with Character(). Motion
 * and torso tests step frames, since those values move over time; trigger tests read the animator
 * straight after the call, before a frame can consume what was fired. Operations and Triggers are
 * two halves of one table, joined by the operation's name.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Content.Prefabs.Characters;
using Broadside.Game.Crew;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using A = Broadside.Game.Content.Prefabs.Characters.CharacterAnimations;
using Idle = Broadside.Game.Player.IdleAction.ActionType;

namespace Broadside.Game.Tests.Player;

public class CharacterAnimatorTests
{
    /// <summary>
    /// The time StepFrames advances when none is given; speeds per second are turned into steps per
    /// frame with it.
    /// </summary>
    const float Frame = 1f / 60f;

    static HeadlessHost Host() => HeadlessHost.Start([new SceneDefinition("Test", _ => { })]);

    /// <summary>A crew figure driven by a character animator; with 0.25 a run is 4 units per second.</summary>
    static CharacterAnimator Character(Transform? parent = null)
    {
        var c = CharacterFigure.Build("Crew", CharacterLook.Gunner, parent).AddComponent<CharacterAnimator>();
        c.motionCoeff = 0.25f;
        return c;
    }

    /// <summary>
    /// A fired trigger reads as true through GetBool until the animator consumes it, so this lists
    /// what was fired and not yet taken, in the order of A.Triggers.
    /// </summary>
    static string[] Pending(CharacterAnimator c) => A.Triggers.Where(c.animator!.GetBool).ToArray();

    static readonly string[] Indices = [A.DeckIdleIndex, A.SleepIndex, A.TalkIndex, A.DanceIndex, A.DeathIndex, A.VictoryIndex];

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    [InlineData(0.2f)] // 10 × dt past 1: the gap closes in one frame
    public void Standing_still_closes_ten_times_the_frame_time_of_the_gap(float frameTime)
    {
        using var host = Host();
        var c = Character();
        host.StepFrames(1);
        c.currentMotion = 0.8f;

        host.StepFrames(1, frameTime);

        // The gap to zero shrinks by 10 × dt, capped at all of it: from 0.8, a frame of 0.05 s
        // leaves 0.4, one of 1/60 s leaves about 0.667, and one of 0.2 s leaves 0 rather than
        // overshooting to -0.8.
        float expected = 0.8f * (1f - Math.Min(10f * frameTime, 1f));
        Assert.Equal(expected, c.currentMotion, 1e-5f);
        Assert.Equal(expected, c.animator!.GetFloat(A.Motion), 1e-5f);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void Moving_settles_at_speed_times_the_coefficient_and_never_past_one(float speedOfFullRun, float expected)
    {
        using var host = Host();
        var c = Character();
        host.StepFrames(1);
        // Turns the wanted fraction of a full run into distance per frame. With the coefficient
        // 0.25, 0.5 means 2 units a second, or 1/30 of a unit a frame, and 3 means 12 units a
        // second, three times what fills the motion value.
        var step = new Vector3(speedOfFullRun / c.motionCoeff * Frame, 0f, 0f);
        for (int i = 0; i < 90; i++)
        {
            c.transform.position += step;
            host.StepFrames(1);
        }
        Assert.Equal(expected, c.currentMotion, 1e-3f);
        Assert.True(c.currentMotion <= 1f);
        Assert.Equal(c.currentMotion, c.animator!.GetFloat(A.Motion));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void A_character_riding_a_moving_parent_stands_still_when_measured_locally(bool useLocal, float expected)
    {
        using var host = Host();
        var boat = new GameObject("Boat");
        var c = Character(boat.transform);
        c.useLocal = useLocal;
        host.StepFrames(1);
        for (int i = 0; i < 90; i++)
        {
            // 8 units a second times 0.25 is 2, which is capped to 1 when measured in the world.
            // The character's local position does not change, so measured locally the motion stays
            // at 0.
            boat.transform.position += new Vector3(0f, 0f, 8f * Frame);
            host.StepFrames(1);
        }
        Assert.Equal(expected, c.currentMotion, 1e-3f);
    }

    [Fact]
    public void A_frame_of_no_time_measures_speed_over_a_millisecond_and_leaves_the_torso_alone()
    {
        using var host = Host();
        var c = Character();
        // With a coefficient of 1 the target is the raw speed of 10. The expected 0.1 is a
        // hundredth of that, so the cap of one is not put on the target before the smoothing; that
        // would give 0.01.
        c.motionCoeff = 1f;
        host.StepFrames(1);
        // Sets the torso goal to 1, so a weight still at 0 after the frame shows that the blend
        // used the true frame time of zero and not the millisecond.
        c.ToggleBallAnimation(true);
        c.transform.position += new Vector3(0.01f, 0f, 0f);

        host.StepFrames(1, 0f);

        // 0.01 units in 0.001 s is 10; smoothed by 10 × 0.001.
        Assert.Equal(0.1f, c.currentMotion, 1e-4f);
        Assert.Equal(0f, c.currentTorsoLayerWeight);
    }

    /// <summary>
    /// Keyed by name so that the theory rows hold only simple values. A name in Triggers must match
    /// a key here or the lookup throws, and a key without a row there is not run.
    /// </summary>
    static readonly Dictionary<string, Action<CharacterAnimator>> Operations = new()
    {
        ["ToggleBallAnimation(true)"] = c => c.ToggleBallAnimation(true),
        ["SetIdleAnimation(Deck)"] = c => c.SetIdleAnimation(Idle.Deck),
        ["SetIdleAnimation(Polishing)"] = c => c.SetIdleAnimation(Idle.Polishing),
        ["SetIdleAnimation(Sleeping)"] = c => c.SetIdleAnimation(Idle.Sleeping),
        ["SetIdleAnimation(Talking)"] = c => c.SetIdleAnimation(Idle.Talking),
        ["SetIdleAnimation(Dancing)"] = c => c.SetIdleAnimation(Idle.Dancing),
        ["TriggerDigAnimation"] = c => c.TriggerDigAnimation(),
        ["TriggerDeathAnimation"] = c => c.TriggerDeathAnimation(),
        ["ReturnToMovementAnimation"] = c => c.ReturnToMovementAnimation(),
        ["TriggerShootAnimation"] = c => c.TriggerShootAnimation(),
        ["SetRepairAnimation"] = c => c.SetRepairAnimation(),
        ["StartWaterJumpAnimation"] = c => c.StartWaterJumpAnimation(),
        ["JumpToShipAnimation"] = c => c.JumpToShipAnimation(),
        ["FinishWaterJumpAnimation"] = c => c.FinishWaterJumpAnimation(),
        ["FishingAnimation"] = c => c.FishingAnimation(),
        ["FishReelAnimation"] = c => c.FishReelAnimation(),
        ["RopeClimbAnimation"] = c => c.RopeClimbAnimation(),
        ["BirdEyeAnimation"] = c => c.BirdEyeAnimation(),
        ["HelmingAnimation"] = c => c.HelmingAnimation(),
        ["CookingAnimation"] = c => c.CookingAnimation(),
        ["SwitchToSwimming"] = c => c.SwitchToSwimming(),
        ["AnimateAttack"] = c => c.AnimateAttack(),
        ["TriggerCheer"] = c => c.TriggerCheer(),
    };

    /// <summary>Operation, the one trigger it fires, the index it draws (and how many values), the torso goal it sets (-1 leaves it).</summary>
    public static TheoryData<string, string, string?, int, float> Triggers() => new()
    {
        { "ToggleBallAnimation(true)", A.Carry, null, 0, 1f },
        { "SetIdleAnimation(Deck)", A.DeckIdle, A.DeckIdleIndex, 7, -1f },
        { "SetIdleAnimation(Polishing)", A.Polishing, null, 0, -1f },
        { "SetIdleAnimation(Sleeping)", A.Sleeping, A.SleepIndex, 2, -1f },
        { "SetIdleAnimation(Talking)", A.Talking, A.TalkIndex, 3, -1f },
        { "SetIdleAnimation(Dancing)", A.Dancing, A.DanceIndex, 2, -1f },
        { "TriggerDigAnimation", A.Dig, null, 0, -1f },
        { "TriggerDeathAnimation", A.Death, A.DeathIndex, 3, 0f },
        { "ReturnToMovementAnimation", A.ReturnToMovement, null, 0, -1f },
        { "TriggerShootAnimation", A.Shoot, null, 0, -1f },
        { "SetRepairAnimation", A.Repair, null, 0, -1f },
        { "StartWaterJumpAnimation", A.WaterJumpStart, null, 0, -1f },
        { "JumpToShipAnimation", A.JumpToShip, null, 0, -1f },
        { "FinishWaterJumpAnimation", A.WaterJumpFinish, null, 0, -1f },
        { "FishingAnimation", A.Fishing, null, 0, -1f },
        { "FishReelAnimation", A.FishReeling, null, 0, -1f },
        { "RopeClimbAnimation", A.ClimbRope, null, 0, -1f },
        { "BirdEyeAnimation", A.Viewing, null, 0, -1f },
        { "HelmingAnimation", A.Helming, null, 0, -1f },
        { "CookingAnimation", A.Cooking, null, 0, -1f },
        { "SwitchToSwimming", A.WaterMovement, null, 0, -1f },
        { "AnimateAttack", A.Attack, null, 0, 1f },
        { "TriggerCheer", A.Victory, A.VictoryIndex, 2, -1f },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Each_operation_fires_its_trigger_and_draws_its_index_over_the_whole_range(string operation, string trigger, string? index, int count, float torso)
    {
        using var host = Host();
        var c = Character();
        var animator = c.animator!;
        // -1 lies outside the drawn ranges, which start at 0, so an index that still reads -1 was
        // not written.
        foreach (var i in Indices) animator.SetInteger(i, -1);
        // Neither 0 nor 1, the goals an operation may set, so an untouched goal can be told from a
        // written one.
        c.targetTorsoLayerWeight = 0.5f;

        var seen = new HashSet<int>();
        // Enough draws to see the whole range: if the seven deck idles are equally likely, the
        // chance of missing one in 100 draws is about one in 700,000. With no frame between them,
        // the repeated calls still leave just one trigger set.
        for (int n = 0; n < 100; n++)
        {
            Operations[operation](c);
            if (index != null) seen.Add(animator.GetInteger(index));
        }

        Assert.Equal([trigger], Pending(c));
        Assert.Equal(torso < 0f ? 0.5f : torso, c.targetTorsoLayerWeight);
        foreach (var i in Indices.Where(i => i != index)) Assert.Equal(-1, animator.GetInteger(i));
        if (index != null) Assert.Equal(Enumerable.Range(0, count), seen.Order());
    }

    public enum Sea { Battle, EnemySunk }

    public static TheoryData<Idle, Sea> IdleAtSea()
    {
        var data = new TheoryData<Idle, Sea>();
        foreach (var type in Enum.GetValues<Idle>())
            foreach (var sea in Enum.GetValues<Sea>()) data.Add(type, sea);
        return data;
    }

    [Theory]
    [MemberData(nameof(IdleAtSea))]
    public void In_a_battle_idling_only_scares_and_once_the_enemy_sinks_idling_is_back(Idle type, Sea sea)
    {
        using var host = Host();
        var manager = new GameObject("Ship").AddComponent<PlayerShipManager>();
        var enemy = new GameObject("Enemy").AddComponent<ShipBattleVoyage>();
        // Both cases keep the ShipBattle state and an active enemy; the dead flag alone decides
        // whether idling is allowed.
        enemy.dead = sea == Sea.EnemySunk;
        manager.activeShipBattle = enemy;
        manager.movementState = PlayerShipManager.ShipMovementState.ShipBattle;
        var c = Character();
        foreach (var i in Indices) c.animator!.SetInteger(i, -1);

        c.SetIdleAnimation(type);

        if (sea == Sea.Battle)
        {
            Assert.Equal([A.Scared], Pending(c));
            foreach (var i in Indices) Assert.Equal(-1, c.animator!.GetInteger(i));
        }
        else Assert.NotEqual(A.Scared, Assert.Single(Pending(c)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Picking_up_shows_the_ball_and_fires_Carry_and_the_torso_blends_over_frames_either_way(bool carrying)
    {
        using var host = Host();
        var c = Character();
        var ball = new GameObject("Ball", c.transform);
        c.ball = ball;
        // Starts from the opposite state and lets it settle, so the blend has its full way to go.
        // The 120 frames also use up the Carry that picking up fired, which is why putting down
        // can expect no pending trigger.
        c.ToggleBallAnimation(!carrying);
        host.StepFrames(120);
        float from = carrying ? 0f : 1f, to = carrying ? 1f : 0f;
        Assert.Equal(from, c.animator!.GetLayerWeight(A.TorsoLayer), 1e-3f);

        c.ToggleBallAnimation(carrying);

        Assert.Equal(carrying ? [A.Carry] : [], Pending(c));
        Assert.Equal(carrying, ball.activeSelf);
        host.StepFrames(1);
        float first = c.currentTorsoLayerWeight;
        // The first frame covers 8 × 1/60, about 0.133 of the way: picking up goes from 0 to
        // 0.133, putting down from 1 to 0.867.
        Assert.Equal(from + (to - from) * 8f * Frame, first, 1e-3f);
        Assert.Equal(first, c.animator.GetLayerWeight(A.TorsoLayer));
        host.StepFrames(60);
        Assert.Equal(to, c.currentTorsoLayerWeight, 1e-3f);
    }

    [Fact]
    public void The_torso_lets_go_when_the_guard_after_a_swing_ends()
    {
        using var host = Host();
        var c = Character();
        Assert.NotNull(c.events);
        host.StepFrames(1);

        c.AnimateAttack();
        host.Step(0.3f);
        Assert.Equal(1f, c.targetTorsoLayerWeight);
        Assert.True(c.currentTorsoLayerWeight > 0.5f);

        // Nothing in the test resets the goal: it drops from 1 to 0 by itself between 0.3 and 2.3
        // seconds after the attack, and the weight follows it down.
        host.Step(2f);
        Assert.Equal(0f, c.targetTorsoLayerWeight);
        Assert.True(c.currentTorsoLayerWeight < 0.05f);
    }
}
