/*
 * Tests sword swings, a bandit's death, the payout of a treasure cross, digging and the ragdoll,
 * with fixtures placed in the real playing scene. Target and Sword build a unit and a swordsman
 * that meet only through the bandit layer. The tests then step frames or seconds and read the
 * state, or call the animation's entry points by hand, such as OnAttackStarted and DigComplete, to
 * choose the moment. Each test starts its own host and disposes it at the end.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Content.Prefabs;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Player;
using Broadside.Game.Services;
using Broadside.Game.Ship;

namespace Broadside.Game.Tests.Combat;

/// <summary>The sword, the bandit's death and the chest's claim, on small fixtures in the playing scene.</summary>
public class MeleeRuleTests
{
    /// <summary>
    /// Adds nothing to BaseUnit, so what a hit does to it is the base behaviour alone.
    /// </summary>
    sealed class Dummy : BaseUnit { }

    /// <summary>
    /// About 566 units from the origin, so that fixtures meet one another rather than the scene's
    /// own units. The coin count below relies on this when it searches 12 units around the spot.
    /// </summary>
    static readonly Vector3 Far = new(400f, 0f, 400f);

    static Dummy Target(Vector3 at)
    {
        var go = new GameObject("Target");
        // The sword's hitableMask is built from this same layer; the two have to match for a
        // target to be found.
        go.layer = Layers.Bandits;
        go.transform.position = at;
        var body = go.AddComponent<Rigidbody>();
        // Kinematic, so gravity and contacts do not move it from the place the test chose.
        body.isKinematic = true;
        go.AddComponent<SphereCollider>().radius = 0.3f;
        var unit = go.AddComponent<Dummy>();
        unit.maxHealth = 100f;
        return unit;
    }

    static MeleeAttack Sword(Vector3 at, float angleLimit)
    {
        // Swords rest while the level is not under way.
        Broadside.Game.Core.GameManager.instance!.StartGame();
        var go = new GameObject("Swordsman");
        go.transform.position = at;
        var box = new GameObject("Box", go.transform);
        // A unit cube at this offset and scale reaches 1.5 to either side and from 0 to 2 ahead of
        // the swordsman; targets meant to be hit must stand in that space.
        box.transform.localPosition = new Vector3(0f, 0f, 1f);
        box.transform.localScale = new Vector3(3f, 2f, 2f);
        var m = go.AddComponent<MeleeAttack>();
        m.hitableMask = LayerMask.GetMask(Layers.Bandits);
        m.range = 2f;
        m.angleLimit = angleLimit;
        m.damage = 10f;
        m.sensorCooldown = 0.5f;
        m.attackTransform = box.transform;
        return m;
    }

    [Theory]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    public void A_unit_starts_a_swing_only_inside_the_cone(float degreesOff, bool swings)
    {
        // The limit of 90 is the whole cone, 45 degrees to each side of straight ahead, so 40 is
        // inside and 50 outside.
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex);
        var sword = Sword(Far, 90f);
        var off = Rotation.Euler(0f, degreesOff, 0f);
        // At 1.5 units the target is within the range of 2 in both cases, which leaves the angle
        // alone to decide.
        Target(Far + Vector3.Transform(new Vector3(0f, 0f, 1.5f), off));
        host.StepFrames(3);
        // The timestamp is negative infinity until a swing starts, so any later value proves one.
        Assert.Equal(swings, sword.lastSensorTimestamp > float.NegativeInfinity);
    }

    [Fact]
    public void One_swing_hits_each_unit_in_the_box_once_however_long_the_window_stays_open()
    {
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex);
        var sword = Sword(Far, 90f);
        // Both stand 1 ahead and 0.5 aside, inside the box together, so one swing has to reach the
        // two of them.
        var a = Target(Far + new Vector3(-0.5f, 0f, 1f));
        var b = Target(Far + new Vector3(0.5f, 0f, 1f));
        host.StepFrames(3);
        // Opens the hit window directly instead of waiting for the animation. It stays open for 20
        // frames, yet each target loses the 10 damage once: 100 - 10 = 90.
        sword.OnAttackStarted();
        host.StepFrames(20);
        Assert.Equal(90f, a.currentHealth);
        Assert.Equal(90f, b.currentHealth);
        // Closing the window must not strike again either.
        sword.OnAttackFinished();
        host.StepFrames(5);
        Assert.Equal(90f, a.currentHealth);
    }

    [Fact]
    public void The_killing_blow_is_reported_before_the_death_throws_no_bandit_back_and_its_coins_land_once_before_they_are_collectable()
    {
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex);
        host.StepFrames(2);
        // Clones a bandit that is inactive in the scene, and activates only the copy, so the
        // scene's own bandits are left as they are.
        var template = SceneObject.FindObjectsOfType<BanditUnit>(true).First(u => !u.gameObject.activeInHierarchy);
        var bandit = SceneObject.Instantiate(template, Far, Quaternion.Identity);
        bandit.gameObject.SetActive(true);
        host.StepFrames(2);
        var events = new List<string>();
        // The handler reads knockback while the event is being raised, so the text records the
        // state at that moment and the list records the order of the two events.
        bandit.UnitDamagedEvent += (_, _, _) => events.Add($"damaged knockback={bandit.knockback}");
        bandit.UnitDiedEvent += _ => events.Add("died");
        Assert.True(bandit.TakeDamage(bandit.maxHealth, Far + Vector3.UnitX));
        Assert.Equal(["damaged knockback=False", "died"], events);
        Assert.False(bandit.knockback);
        // A hit on a dead bandit still returns true but raises no event, so the count stays at 2.
        Assert.True(bandit.TakeDamage(5f, Far));
        Assert.Equal(2, events.Count);

        // The coins drop about one second after death: not by 0.9 seconds, but by 1.1.
        host.Step(0.9f);
        Assert.False(bandit.treasureTaken);
        host.Step(0.2f);
        Assert.True(bandit.treasureTaken);
        Assert.InRange(bandit.coinsScattered, BanditUnit.MinCoins, BanditUnit.MaxCoins);
        var coins = SceneObject.FindObjectsOfType<DoubloonController>().Where(c => Vector3.Distance(c.transform.position, Far) < 12f).ToList();
        Assert.Equal(bandit.coinsScattered, coins.Count);
        Assert.All(coins, c => Assert.True(c.blockCollecting));
        // With treasureTaken already set, a second call adds no coins, whatever number it is
        // given.
        bandit.SpawnTreasure(7);
        Assert.Equal(coins.Count, SceneObject.FindObjectsOfType<DoubloonController>().Count(c => Vector3.Distance(c.transform.position, Far) < 12f));
        // The coins are blocked when they land and have become collectable by the end of this
        // step.
        host.Step(1.1f);
        Assert.All(coins, c => Assert.False(c.blockCollecting));
    }

    [Theory]
    [InlineData(100, 25, false, null, 4)]
    [InlineData(100, 25, true, AdResult.Success, 12)]
    [InlineData(100, 25, true, AdResult.Fail, 4)]
    [InlineData(60, 25, false, null, 2)]
    [InlineData(60, 0, false, null, 0)]
    public void A_claim_pays_whole_coins_of_the_divider_once(int regular, int divider, bool rewarded, AdResult? result, int coins)
    {
        // Whole-number division sets the coins: 100 / 25 = 4, tripled to 300 / 25 = 12 when the
        // advert succeeds, and 60 / 25 = 2 with the remainder of 10 dropped. A failed advert still
        // pays the regular 4, and a divider of 0 pays none.
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex);
        var go = new GameObject("Cross");
        // Activated only after the claim fields are set, so the cross starts with these numbers.
        go.SetActive(false);
        go.transform.position = Far;
        var cross = go.AddComponent<TreasureCrossController>();
        cross.regularClaimCount = regular;
        cross.rewardedMultiplier = 3;
        cross.divider = divider;
        go.SetActive(true);
        host.StepFrames(1);
        if (rewarded) cross.OnRewardedResult(result!.Value);
        else cross.OnTapRegularClaim();
        Assert.Equal(coins, cross.coinsScattered);
        Assert.True(cross.treasureTaken);
        // The other button afterwards does nothing.
        cross.OnRewardedResult(AdResult.Success);
        cross.OnTapRegularClaim();
        Assert.Equal(coins, cross.coinsScattered);
    }
}

/// <summary>
/// Follows one dig that a hit breaks off and a second that succeeds, checking that the captain's
/// movement is handed back in between.
/// </summary>
public class TreasureDigTests
{
    [Fact]
    public void A_hit_during_the_dig_frees_the_captain_keeps_the_cross_and_lets_him_dig_again_once_still()
    {
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex);
        host.Step(1f);
        var captain = PlayerController.instance!;
        var unit = captain.GetComponent<PlayerUnit>()!;
        var go = new GameObject("Cross");
        go.SetActive(false);
        var cross = go.AddComponent<TreasureCrossController>();
        go.SetActive(true);
        host.StepFrames(2);

        Assert.True(cross.IsValid());
        cross.OnTapInteraction();
        // Digging switches off both the mover and the agent; a hit has to restore the two
        // together, or he would stay rooted.
        Assert.False(captain.mover!.enabled);
        Assert.False(captain.agent!.enabled);
        host.Step(1f);
        unit.TakeDamage(5f, captain.transform.position + Vector3.UnitX);
        Assert.False(cross.digging);
        Assert.True(captain.mover.enabled);
        Assert.True(captain.agent.enabled);
        // The dig's end, had it come, no longer counts.
        captain.characterAnimator!.events!.DigComplete();
        Assert.False(cross.chestSpawned);
        // Half a second lets him come to rest after the hit, after which the cross accepts a dig
        // again.
        host.Step(0.5f);
        Assert.True(cross.IsValid());
        cross.OnTapInteraction();
        // Raises the animation's end by hand. This time a dig is under way, so the chest appears
        // and the cross can no longer be used.
        captain.characterAnimator.events.DigComplete();
        Assert.True(cross.chestSpawned);
        Assert.False(cross.IsValid());
    }
}

/// <summary>
/// Checks the change from an animated figure to one moved by physics, using the waist as the
/// measure for the body.
/// </summary>
public class RagdollTests
{
    [Fact]
    public void A_ragdoll_lies_outside_the_simulation_until_thrown_then_flies_away_from_the_blast_posed_by_physics_alone()
    {
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex);
        var at = new Vector3(300f, 0f, 300f);
        var figure = Broadside.Game.Content.Prefabs.Characters.CharacterFigure.Build("Gunner", Broadside.Game.Content.Prefabs.Characters.CharacterLook.Gunner);
        var exploder = Broadside.Game.Content.Prefabs.Characters.CharacterRagdoll.Fit(figure);
        figure.transform.position = at;
        // With body and collider disabled, gravity has no hold on the waist during these frames;
        // the start position is read only after them.
        host.StepFrames(30);
        var waist = exploder.waist!;
        var box = waist.GetComponent<Collider>()!;
        Assert.False(waist.enabled);
        Assert.False(box.enabled);
        var start = waist.transform.position;

        // The blast is 1 unit to the left and half a unit below, so the throw must go towards
        // positive X.
        exploder.Explode(at + new Vector3(-1f, -0.5f, 0f));
        Assert.True(waist.enabled && box.enabled && !waist.isKinematic);
        // An animator left running would write its own pose over the one that physics gives.
        Assert.False(exploder.animator!.enabled);
        host.Step(0.3f);
        var moved = waist.transform.position - start;
        Assert.True(moved.X > 0.3f, $"thrown away from the blast (moved {moved})");
        Assert.True(waist.transform.rotation != Quaternion.Identity, "it tumbles");
    }
}
