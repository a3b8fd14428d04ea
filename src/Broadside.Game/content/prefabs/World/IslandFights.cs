using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Navigation;
using Broadside.Engine.Particles;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Combat;
using Broadside.Game.Content.Prefabs.Characters;
using Broadside.Game.Content.Prefabs.Stations;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Presentation;
using Broadside.Game.Ship;

namespace Broadside.Game.Content.Prefabs.World;

/// <summary>
/// What makes an island a fight for treasure: the bandit template, the captain's sword and
/// health, and the crosses and bandit posts an island layout holds for one voyage.
/// </summary>
public static class IslandFights
{
    static readonly Color CrossRed = Color.FromBytes(214, 36, 36), HoleDark = Color.FromBytes(92, 64, 38),
        ChestWood = Color.FromBytes(150, 92, 44), ChestBand = Color.FromBytes(214, 168, 66), Dust = new(0.93f, 0.84f, 0.62f, 0.9f),
        Sparkle = new(1f, 0.9f, 0.35f, 1f), Bar = Color.FromBytes(40, 20, 24), BarFill = Color.FromBytes(222, 52, 52);

    /// <summary>The rich-text sprite the claim captions show: the doubloon.</summary>
    public const string CoinSprite = "0";

    /// <summary>Where the captain's sword box sits: in front of his chest.</summary>
    static readonly Vector3 SwordBoxCentre = new(0f, 1f, 0.9f), SwordBoxSize = new(1.6f, 1.6f, 1.6f);

    public static void FitSword(GameObject owner, GameObject figure, SwordBalance b, int hitableMask, bool alwaysShow)
    {
        var box = new GameObject("Attack Box", owner.transform);
        box.transform.localPosition = SwordBoxCentre;
        box.transform.localScale = SwordBoxSize;
        var sword = CharacterFigure.FindProp(figure, CharacterFigure.Sword);
        var melee = owner.AddComponent<MeleeAttack>();
        melee.hitableMask = hitableMask;
        melee.sensorCooldown = b.sensorCooldown;
        melee.range = b.range;
        melee.angleLimit = b.angleLimit;
        melee.damage = b.damage;
        melee.alwaysShowSword = alwaysShow;
        melee.sword = sword;
        melee.attackTransform = box.transform;
        melee.characterAnimator = owner.GetComponent<CharacterAnimator>();
    }

    /// <summary>A flash on every part of the figure: the hit pulse and the fade of the fallen.</summary>
    static void Overriders(GameObject figure)
    {
        foreach (var r in figure.GetComponentsInChildren<MeshRenderer>(true)) r.gameObject.AddComponent<VorlaMaterialOverrider>();
    }

    /// <summary>A small red bar over a head, hidden until shown.</summary>
    static void HealthBar(GameObject owner, float height)
    {
        var canvas = UiFactory.WorldCanvas("Health Bar", new Vector2(120f, 18f), 0.01f, owner.transform);
        canvas.transform.localPosition = new Vector3(0f, height, 0f);
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        var back = UiFactory.Image("Back", canvas.transform, Bar, new Vector2(0.5f), Vector2.Zero, new Vector2(120f, 18f), 6f);
        var fill = UiFactory.Image("Fill", back.transform, BarFill, new Vector2(0.5f), Vector2.Zero, new Vector2(112f, 11f), 4f);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        canvas.gameObject.AddComponent<HealthBarController>().fillImage = fill;
        canvas.gameObject.AddComponent<CanvasVisibilityController>().startHidden = true;
    }

    /// <summary>The captain's fighting kit: health, a sword that senses bandits, his bar, flashes and a ragdoll.</summary>
    public static void FitCaptain(GameObject captain, GameObject figure, MeleeBalance b)
    {
        var unit = captain.AddComponent<PlayerUnit>();
        unit.maxHealth = b.captainHealth;
        FitSword(captain, figure, b.captainSword, LayerMask.GetMask(Layers.Bandits), alwaysShow: false);
        HealthBar(captain, 2.35f);
        Overriders(figure);
    }

    /// <summary>The inactive bandit template under <paramref name="parent"/>, to be copied onto each post.</summary>
    public static BanditUnit BanditTemplate(Transform parent, MeleeBalance b, GameObject doubloon)
    {
        var root = new GameObject("Bandit", parent);
        root.SetActive(false);
        root.layer = Layers.Bandits;
        var figure = CharacterFigure.Build("Model", CharacterLook.Bandit, root.transform);
        var agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.35f;
        agent.speed = b.banditSpeed;
        agent.acceleration = 30f;
        agent.angularSpeed = 540f;
        StationParts.Kinematic(root);
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.radius = 0.4f;
        capsule.height = 1.8f;
        var animator = root.AddComponent<CharacterAnimator>();
        animator.motionCoeff = 1f / 6f;

        // The sword falls from the dead hand on a body of its own.
        var sword = CharacterFigure.FindProp(figure, CharacterFigure.Sword)!;
        sword.layer = Layers.Ragdoll;
        var blade = sword.AddComponent<BoxCollider>();
        blade.center = new Vector3(0f, 0f, 0.35f);
        blade.size = new Vector3(0.2f, 0.06f, 0.8f);
        blade.enabled = false;
        var body = sword.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.mass = 1f;
        body.enabled = false;

        var unit = root.AddComponent<BanditUnit>();
        unit.maxHealth = b.banditHealth;
        unit.playerFollowDistance = b.playerFollowDistance;
        unit.playerStopDistance = b.playerStopDistance;
        unit.knockbackCoeff = b.knockbackCoeff;
        unit.coinValue = b.banditCoinValue;
        unit.doubloonPrefab = doubloon;
        var coins = new GameObject("Coin Spawn", root.transform);
        coins.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        unit.coinSpawnPoint = coins.transform;
        unit.deathParticle = Burst("Death Puff", root.transform, new Vector3(0f, 0.8f, 0f), Dust, 18, 3f);
        FitSword(root, figure, b.banditSword, LayerMask.GetMask(Layers.Characters), alwaysShow: true);
        HealthBar(root, 2.35f);
        CharacterRagdoll.Fit(figure);
        Overriders(figure);
        return unit;
    }

    /// <summary>A one-off burst of puffs: dust from a dig, sparkle from a chest, the puff of a fallen bandit.</summary>
    public static ParticleSystem Burst(string name, Transform parent, Vector3 at, Color color, int count, float speed) =>
        Effects.UpBurst(name, parent, at, count, color, 0.4f, 0.8f, new MinMaxFloat(0.25f, 0.5f), speed, 0.6f, 45f, 0.4f);

    /// <summary>
    /// Readies one voyage's copy of an island: the first <paramref name="crosses"/> cross points get
    /// a treasure cross, the first <paramref name="bandits"/> posts a bandit spawner; the rest are
    /// put away with their stools.
    /// </summary>
    public static void Furnish(IslandLayout island, int crosses, int bandits, BanditUnit bandit, GameObject doubloon, MeleeBalance b)
    {
        SpriteLibrary.Register(CoinSprite, () => Icons.Coin);
        var points = island.treasureCrossPoints;
        for (int i = 0; i < points.Length; i++)
        {
            if (i < crosses) TreasureCross(points[i], doubloon, b);
            else points[i].gameObject.SetActive(false);
        }
        var posts = island.banditPostPoints;
        for (int i = 0; i < posts.Length; i++)
        {
            if (i < bandits) posts[i].gameObject.AddComponent<BanditSpawnerController>().banditPrefab = bandit;
            else posts[i].gameObject.SetActive(false);
        }
    }

    static void TreasureCross(Transform point, GameObject doubloon, MeleeBalance b)
    {
        var go = point.gameObject;
        StationParts.Volume(go, new Vector3(0f, 1f, 0f), new Vector3(1.4f, 2f, 1.4f));
        go.AddComponent<PlayerCollisionSignaller>();

        var cross = new GameObject("Cross", point);
        foreach (float yaw in new[] { 45f, -45f })
            StationParts.Part("Bar", cross.transform, Primitives.Box(1.2f, 0.06f, 0.24f), CrossRed, new Vector3(0f, 0.04f, 0f), Rotation.Euler(0f, yaw, 0f));
        var hole = StationParts.Part("Hole", point, Primitives.Cylinder(0.62f, 0.05f, 10), HoleDark, new Vector3(0f, 0.03f, 0f));

        var chest = new GameObject("Chest", point);
        // Beside the hole, toward the sea, so the digger does not hide it.
        chest.transform.localPosition = new Vector3(0f, 0f, 1.2f);
        StationParts.Part("Box", chest.transform, Primitives.Box(0.9f, 0.5f, 0.6f), ChestWood, new Vector3(0f, 0.25f, 0f));
        StationParts.Part("Band", chest.transform, Primitives.Box(0.94f, 0.08f, 0.64f), ChestBand, new Vector3(0f, 0.34f, 0f));
        // The lid hinges on its back edge; it swings open about z, so it opens to one side of the cross.
        var lid = new GameObject("Lid", chest.transform);
        lid.transform.localPosition = new Vector3(-0.45f, 0.5f, 0f);
        StationParts.Part("Top", lid.transform, Primitives.Box(0.92f, 0.2f, 0.62f), ChestWood, new Vector3(0.46f, 0.1f, 0f));
        StationParts.Part("Lock", lid.transform, Primitives.Box(0.12f, 0.14f, 0.04f), ChestBand, new Vector3(0.46f, 0.02f, 0.32f));
        var coins = new GameObject("Coin Spawn", point);
        coins.transform.localPosition = new Vector3(0f, 0.8f, 1.2f);

        var c = go.AddComponent<TreasureCrossController>();
        c.cross = cross;
        c.hole = hole;
        c.chest = chest;
        c.chestLid = lid.transform;
        c.coinSpawnPoint = coins.transform;
        c.doubloonPrefab = doubloon;
        c.regularClaimCount = b.regularClaimCount;
        c.rewardedMultiplier = b.rewardedMultiplier;
        c.canvasOffset = b.claimPanelHeight;
        c.dustEffect = Burst("Dust", point, new Vector3(0f, 0.2f, 0f), Dust, 20, 3f);
        c.sparkleExplosion = Burst("Sparkle", point, new Vector3(0f, 0.8f, 1.2f), Sparkle, 26, 5f);
        ClaimPanel(c, point);
    }

    static void ClaimPanel(TreasureCrossController c, Transform point)
    {
        var canvas = UiFactory.Canvas("Claim Canvas", sortingOrder: 4);
        canvas.transform.SetParent(point, false);
        var cradle = canvas.gameObject;
        var holder = UiFactory.Rect("Claim Panel", canvas.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(560f, 200f));
        var group = holder.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        UiFactory.Panel("Card", holder.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(560f, 200f), UiFactory.PanelColor, 40f);
        var regular = UiFactory.Button("Regular Claim", holder.transform, "CLAIM", null, new Vector2(0.5f), new Vector2(-135f, 0f), new Vector2(250f, 160f), fontSize: 48f);
        var rewarded = UiFactory.Button("Rewarded Claim", holder.transform, "CLAIM", null, new Vector2(0.5f), new Vector2(135f, 0f), new Vector2(250f, 160f),
            Color.FromBytes(92, 206, 96), fontSize: 48f);
        rewarded.gameObject.AddComponent<RewardedButton>();
        var visibility = holder.gameObject.AddComponent<CanvasVisibilityController>();
        visibility.startHidden = true;
        c.canvasCradle = cradle;
        c.canvasVisibility = visibility;
        c.panelHolder = holder;
        c.regularButton = regular;
        c.regularText = regular.GetComponentInChildren<Text>(true);
        c.rewardedText = rewarded.GetComponentInChildren<Text>(true);
    }
}
