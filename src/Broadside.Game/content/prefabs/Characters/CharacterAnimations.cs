using Broadside.Engine.Animation;
using Broadside.Game.Player;
using PropType = Broadside.Game.Player.BaseProp.PropType;

namespace Broadside.Game.Content.Prefabs.Characters;

/// <summary>
/// The state machine every character runs. Layer 0 holds locomotion and the whole-body actions;
/// layer 1, the torso, carries stacks and swings the sword over whatever the legs do, at the
/// weight the game gives it. Each action trigger leads from any state to its state;
/// <see cref="ReturnToMovement"/> leads from any of them back to locomotion. Shoot and the
/// landing after a dive go back on their own; one-shot actions (dig, death, dive, climb aboard)
/// hold their last pose until told otherwise.
/// </summary>
/// <remarks>
/// States that show a prop carry a <see cref="PropBehaviour"/> of its type (for example "Dig"
/// shows the shovel); the figure's <see cref="PropController"/> shows it while they run. The
/// sword and the fishing rod are their owners' to show: the sword swing is only tagged
/// <see cref="CharacterFigure.Sword"/>. When two triggers arrive for one frame, the first in
/// the order below wins: <see cref="ReturnToMovement"/> is tested first, so "stop, then do this"
/// in one frame does the new thing.
/// </remarks>
public static class CharacterAnimations
{
    public const int BaseLayer = 0, TorsoLayer = 1;

    // Parameters.
    public const string Motion = "Motion";
    public const string Carry = "Carry", Scared = "Scared", DeckIdle = "DeckIdle", DeckIdleIndex = "DeckIdleIndex",
        Polishing = "Polishing", Sleeping = "Sleeping", SleepIndex = "SleepIndex", Talking = "Talking", TalkIndex = "TalkIndex",
        Dancing = "Dancing", DanceIndex = "DanceIndex", Dig = "Dig", Death = "Death", DeathIndex = "DeathIndex", Shoot = "Shoot",
        Repair = "Repair", WaterJumpStart = "WaterJumpStart", JumpToShip = "JumpToShip", WaterJumpFinish = "WaterJumpFinish",
        WaterMovement = "WaterMovement", Attack = "Attack", Victory = "Victory", VictoryIndex = "VictoryIndex", Cooking = "Cooking",
        Fishing = "Fishing", FishReeling = "FishReeling", Helming = "Helming", ReturnToMovement = "ReturnToMovement",
        ClimbRope = "ClimbRope", Viewing = "Viewing";

    /// <summary>How many variants the indexed actions have (their index runs from 0 to one less).</summary>
    public const int DeckIdleCount = 7, SleepCount = 2, TalkCount = 3, DanceCount = 2, DeathCount = 3, VictoryCount = 2;

    /// <summary>Animation events, named after the handlers the characters' event relay offers.</summary>
    public static class Events
    {
        /// <summary>Shoot: the moment the cannon fires.</summary>
        public const string CannonShot = "CannonShootEvent";
        /// <summary>Attack: the swing's hit window opens.</summary>
        public const string AttackStarted = "OnAttackStart";
        /// <summary>Attack: the hit window closes.</summary>
        public const string AttackFinished = "OnAttackEnd";
        /// <summary>Attack: the guard after the swing is over; the torso layer may fade out.</summary>
        public const string AttackStanceFinished = "OnAttackStanceEnd";
        /// <summary>Dig: the last stroke is done.</summary>
        public const string DigComplete = "DigComplete";
    }

    // State names the game and its tests may look for.
    public const string Locomotion = "Locomotion", Swim = "Swim", FishingHold = "FishingHold", Dive = "Dive", Surface = "Surface",
        ClimbAboard = "ClimbAboard", TorsoCarry = "Carry", TorsoAttack = "Attack";

    /// <summary>Every trigger of the controller, in the order their transitions are tested.</summary>
    public static readonly string[] Triggers =
    [
        ReturnToMovement, Death, Scared, DeckIdle, Polishing, Sleeping, Talking, Dancing, Dig, Shoot, Repair,
        WaterJumpStart, WaterJumpFinish, WaterMovement, JumpToShip, Victory, Cooking, Fishing, FishReeling, Helming,
        ClimbRope, Viewing, Carry, Attack,
    ];

    static readonly Lazy<AnimatorController> shared = new(CreateController);

    /// <summary>The controller the figures share (built once).</summary>
    public static AnimatorController Controller => shared.Value;

    /// <summary>A fresh copy of the game's controller, for a character that needs its own states or behaviours.</summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Character");
        c.AddJoints(CharacterRig.All);
        c.AddFloat(Motion);
        foreach (var t in Triggers) c.AddTrigger(t);
        foreach (var i in new[] { DeckIdleIndex, SleepIndex, TalkIndex, DanceIndex, DeathIndex, VictoryIndex }) c.AddInt(i);

        var body = c.AddLayer("Base");
        var loco = body.AddState(Locomotion, new BlendTree1D(Locomotion, Motion)
            .Add(CharacterClips.Idle(), 0f)
            .Add(CharacterClips.Walk(), 0.5f)
            .Add(CharacterClips.Run(), 1f));
        body.defaultState = loco;

        // Back to moving first: see the remarks.
        body.AddAnyStateTransition(loco).If(ReturnToMovement).Fade(0.25f);

        for (int i = 0; i < DeathCount; i++)
            body.AddAnyStateTransition(body.AddState(Death + i, CharacterClips.Death(i))).If(Death).Equal(DeathIndex, i).Fade(0.1f);

        Action(Scared, CharacterClips.Scared());
        for (int i = 0; i < DeckIdleCount; i++)
        {
            var s = body.AddState(DeckIdle + i, CharacterClips.DeckIdle(i));
            if (i == 1) Prop(s, PropType.Bottle);
            if (i == 6) Prop(s, PropType.Broom);
            body.AddAnyStateTransition(s).If(DeckIdle).Equal(DeckIdleIndex, i).Fade(0.3f);
        }
        Prop(Action(Polishing, CharacterClips.Polishing()), PropType.Rug);
        Indexed(Sleeping, SleepIndex, SleepCount, CharacterClips.Sleeping, 0.4f);
        var talks = Indexed(Talking, TalkIndex, TalkCount, CharacterClips.Talking, 0.3f);
        Prop(talks[1], PropType.Mug);
        Indexed(Dancing, DanceIndex, DanceCount, CharacterClips.Dancing, 0.3f);

        var dig = Action(Dig, CharacterClips.Dig());
        Prop(dig, PropType.Shovel);
        dig.AddEvent(0.94f, Events.DigComplete);

        var shoot = Action(Shoot, CharacterClips.Shoot(), 0.12f);
        shoot.AddEvent(0.35f, Events.CannonShot);
        shoot.AddTransition(loco).ExitTime(0.9f).Fade(0.3f);

        Prop(Action(Repair, CharacterClips.Repair()), PropType.Hammer);

        // Into the sea: dive, land and surface, then swim; climbing aboard ends with "ReturnToMovement".
        Action(WaterJumpStart, CharacterClips.Dive(), 0.1f, Dive);
        var surface = Action(WaterJumpFinish, CharacterClips.Surface(), 0.15f, Surface);
        var swim = Action(WaterMovement, new BlendTree1D(Swim, Motion).Add(CharacterClips.Tread(), 0f).Add(CharacterClips.SwimStroke(), 1f), 0.3f, Swim);
        surface.AddTransition(swim).ExitTime(1f).Fade(0.3f);
        Action(JumpToShip, CharacterClips.ClimbAboard(), 0.1f, ClimbAboard);

        Indexed(Victory, VictoryIndex, VictoryCount, CharacterClips.Cheer, 0.2f);
        Prop(Action(Cooking, CharacterClips.Cooking()), PropType.Pan);

        var cast = Action(Fishing, CharacterClips.FishingCast());
        var hold = body.AddState(FishingHold, CharacterClips.FishingHold());
        cast.AddTransition(hold).ExitTime(1f).Fade(0.25f);
        var reel = Action(FishReeling, CharacterClips.FishReeling(), 0.15f);
        reel.AddTransition(hold).ExitTime(1f).Fade(0.25f);

        Action(Helming, CharacterClips.Helming());
        Action(ClimbRope, CharacterClips.ClimbRope(), 0.15f);
        Prop(Action(Viewing, CharacterClips.Viewing(), 0.3f), PropType.Telescope);

        // The torso: its weight is the game's to raise and lower, its states stay put until replaced.
        var torso = c.AddLayer("Torso", 0f).Mask(CharacterRig.UpperBody);
        var carry = torso.AddState(TorsoCarry, CharacterClips.CarryArms());
        torso.defaultState = carry;
        torso.AddAnyStateTransition(carry).If(Carry).Fade(0.15f);
        var attack = torso.AddState(TorsoAttack, CharacterClips.SwordSwing());
        attack.tag = CharacterFigure.Sword;
        attack.AddEvent(0.3f, Events.AttackStarted);
        attack.AddEvent(0.5f, Events.AttackFinished);
        attack.AddEvent(0.95f, Events.AttackStanceFinished);
        torso.AddAnyStateTransition(attack).If(Attack).ToSelf().Fade(0.08f);
        return c;

        static void Prop(AnimatorState s, PropType prop) => s.AddBehaviour(new PropBehaviour { propType = prop });

        AnimatorState Action(string trigger, Motion motion, float fade = 0.2f, string? stateName = null)
        {
            var s = body.AddState(stateName ?? trigger, motion);
            body.AddAnyStateTransition(s).If(trigger).Fade(fade);
            return s;
        }

        AnimatorState[] Indexed(string trigger, string index, int count, Func<int, Motion> clip, float fade)
        {
            var states = new AnimatorState[count];
            for (int i = 0; i < count; i++)
            {
                states[i] = body.AddState(trigger + i, clip(i));
                body.AddAnyStateTransition(states[i]).If(trigger).Equal(index, i).Fade(fade);
            }
            return states;
        }
    }
}
