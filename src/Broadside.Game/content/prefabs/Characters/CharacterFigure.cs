/*
 * Assembles a jointed character from coloured primitive meshes, ready to be animated. Build
 * fetches the colours and flags of the look, then works from the hips outwards, because a joint
 * has to exist before its children can be parented to it. Trim and Hat dress the torso and head,
 * while LeftProps and RightProps hang hidden tools under the hands. Each visible piece goes
 * through Figure.Part, which takes its material from a cache shared by the figures. The animation
 * components go on the root last, and FindProp later finds a tool again by hand and name.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Animation;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Crew;
using Broadside.Game.Player;
using PropType = Broadside.Game.Player.BaseProp.PropType;
using R = Broadside.Game.Content.Prefabs.Characters.CharacterRig;

namespace Broadside.Game.Content.Prefabs.Characters;

/// <summary>
/// Chunky jointed figures for the captain, the crew and the bandits: about 1.8 units tall,
/// origin at the feet, facing +z, one transform per joint of <see cref="CharacterRig"/> with
/// its parts as children, an animator running <see cref="CharacterAnimations.Controller"/>, the
/// relay of its animation events (<see cref="CrewAnimationEvents"/>) and its
/// <see cref="PropController"/>. Whoever owns the character adds a <see cref="CharacterAnimator"/>
/// to drive it. Parts stay separate meshes because the limbs move.
/// </summary>
/// <remarks>
/// Props hang under the hands, switched off, each named after what it is (see
/// <see cref="Props"/>). Those of a <see cref="PropType"/> carry a prop component and show while
/// a state that uses them runs; the bottle has two looks, one picked each time. The sword and
/// the fishing rod are shown by whoever wields them.
/// </remarks>
public static class CharacterFigure
{
    /// <summary>
    /// These strings serve both as the names of the prop objects and as the keys FindProp searches
    /// with, so a prop has to be created and looked up through the same constant.
    /// </summary>
    public const string Bottle = "Bottle", Mug = "Mug", Hammer = "Hammer", Broom = "Broom", Rug = "Rug",
        Shovel = "Shovel", Telescope = "Telescope", Pan = "Pan", Sword = "Sword", FishingRod = "FishingRod";

    /// <summary>Every prop a figure carries, in the order of the game's prop kinds, then the sword and the rod.</summary>
    public static readonly string[] Props = [Bottle, Mug, Hammer, Broom, Rug, Shovel, Telescope, Pan, Sword, FishingRod];

    /// <summary>The rest height of the top of the head (hats go higher).</summary>
    public const float HeadTop = 1.81f;

    /// <summary>
    /// One material per distinct colour, kept for as long as the program runs. Parts of equal
    /// colour on different figures hold the same instance, so changing a material taken from here
    /// recolours them all.
    /// </summary>
    static readonly Dictionary<Color, Material> materials = new();

    static Material Paint(Color color)
    {
        // The lock covers both the lookup and the insert, so two threads asking for a new colour
        // still end up with one material.
        lock (materials)
        {
            // The key is the colour itself. The name is only a label rounded to two decimals, so
            // two close colours can carry the same name and still have separate materials.
            if (!materials.TryGetValue(color, out var m))
                materials[color] = m = ToonProperties.NewMaterial($"Character {color.r:0.00} {color.g:0.00} {color.b:0.00}", color);
            return m;
        }
    }

    /// <summary>
    /// Returns the root with its props switched off. An undefined look throws in LookStyle.For
    /// before any object is created, so a failed call leaves no half-built figure behind.
    /// </summary>
    public static GameObject Build(string name, CharacterLook look, Transform? parent = null)
    {
        var style = LookStyle.For(look);
        var root = parent == null ? new GameObject(name) : new GameObject(name, parent);
        var figure = new Figure();

        // The hips carry both the spine and the legs, so moving them moves the whole body. Their
        // height is the sum of the leg offsets further down, which puts the soles at y = 0.
        var hips = Joint(R.Hips, root.transform, new Vector3(0f, 0.86f, 0f));
        figure.Part(hips, "Pelvis", Primitives.Box(0.40f, 0.22f, 0.26f), style.trousers, new Vector3(0f, -0.03f, 0f));
        figure.Part(hips, "Belt", Primitives.Box(0.44f, 0.07f, 0.29f), LookStyle.Leather, new Vector3(0f, 0.07f, 0f));
        figure.Part(hips, "Buckle", Primitives.Box(0.09f, 0.06f, 0.03f), LookStyle.Gold, new Vector3(0f, 0.07f, 0.15f));
        if (style.coatTails)
            figure.Part(hips, "CoatTails", Primitives.Box(0.46f, 0.36f, 0.06f), style.shirt, new Vector3(0f, -0.10f, -0.13f), Rotation.Euler(-8f, 0f, 0f));
        if (style.apron)
            figure.Part(hips, "Apron", Primitives.Box(0.34f, 0.38f, 0.03f), LookStyle.Cream, new Vector3(0f, -0.1f, 0.145f), Rotation.Euler(-4f, 0f, 0f));

        var spine = Joint(R.Spine, hips, new Vector3(0f, 0.08f, 0f));
        figure.Part(spine, "Waist", Primitives.Box(0.42f, 0.24f, 0.26f), style.shirt, new Vector3(0f, 0.12f, 0f));
        figure.Part(spine, "Chest", Primitives.Box(0.50f, 0.30f, 0.30f), style.shirt, new Vector3(0f, 0.36f, 0f));
        Trim(figure, spine, style);
        // An empty marker with no mesh, 0.99 above the ground (0.86 + 0.08 + 0.05) and 0.42 ahead
        // of the body. As a child of the spine it follows the torso when that leans.
        var carry = new GameObject(R.CarryPoint, spine);
        carry.transform.localPosition = new Vector3(0f, 0.05f, 0.42f);

        var head = Joint(R.Head, spine, new Vector3(0f, 0.52f, 0f));
        figure.Part(head, "Neck", Primitives.Cylinder(0.08f, 0.08f, 8), style.skin, new Vector3(0f, 0.02f, 0f));
        // The top of this sphere is what HeadTop states: 0.86 + 0.08 + 0.52 + 0.17 + 0.18 = 1.81.
        // Change one of these offsets or the radius and the constant has to follow.
        figure.Part(head, "Face", Primitives.Sphere(0.18f, 10), style.skin, new Vector3(0f, 0.17f, 0f));
        figure.Part(head, "Nose", Primitives.Sphere(0.038f, 6), Shade(style.skin, 0.88f), new Vector3(0f, 0.15f, 0.18f));
        var eye = Primitives.Box(0.045f, 0.07f, 0.03f);
        figure.Part(head, "LeftEye", eye, LookStyle.Dark, new Vector3(-0.065f, 0.2f, 0.163f));
        // The patch takes the place of the right eye instead of covering it. Its strap is tilted
        // so that it drops towards +x: at x = 0.065 it has fallen from 0.22 to about 0.194, level
        // with the patch.
        if (style.eyePatch)
        {
            figure.Part(head, "EyePatch", Primitives.Box(0.085f, 0.085f, 0.03f), LookStyle.Dark, new Vector3(0.065f, 0.2f, 0.166f));
            figure.Part(head, "PatchStrap", Primitives.Cylinder(0.184f, 0.022f, 10), LookStyle.Dark, new Vector3(0f, 0.22f, 0f), Rotation.Euler(0f, 0f, -22f));
        }
        else figure.Part(head, "RightEye", eye, LookStyle.Dark, new Vector3(0.065f, 0.2f, 0.163f));
        if (style.beard)
            figure.Part(head, "Beard", Primitives.Box(0.24f, 0.12f, 0.10f), LookStyle.Hair, new Vector3(0f, 0.06f, 0.13f), Rotation.Euler(-12f, 0f, 0f));
        Hat(figure, head, style);

        // The side is the sign of x, with -1 for left, so one set of offsets mirrors both halves.
        // The limbs hang straight down at rest: shoulder at 1.40, elbow at 1.13, hand at 0.87.
        foreach (int side in new[] { -1, 1 })
        {
            bool left = side < 0;
            var upper = Joint(left ? R.LeftUpperArm : R.RightUpperArm, spine, new Vector3(0.31f * side, 0.46f, 0f));
            figure.Part(upper, "Sleeve", Primitives.Capsule(0.085f, 0.34f, 8), style.sleeve, new Vector3(0f, -0.13f, 0f));
            var lower = Joint(left ? R.LeftLowerArm : R.RightLowerArm, upper, new Vector3(0f, -0.27f, 0f));
            figure.Part(lower, "Forearm", Primitives.Capsule(0.075f, 0.30f, 8), style.sleeve, new Vector3(0f, -0.11f, 0f));
            figure.Part(lower, "Cuff", Primitives.Cylinder(0.088f, 0.06f, 8), style.trim, new Vector3(0f, -0.21f, 0f));
            var hand = Joint(left ? R.LeftHand : R.RightHand, lower, new Vector3(0f, -0.26f, 0f));
            figure.Part(hand, "Fist", Primitives.Sphere(0.085f, 8), style.skin, new Vector3(0f, -0.05f, 0f));
            if (left) LeftProps(figure, hand);
            else RightProps(figure, hand);

            // From the hips at 0.86 the leg steps down to 0.80, the knee at 0.44 and the ankle at
            // 0.10. The shoe is centred 0.05 lower and is 0.10 high, so its sole rests at 0. A
            // longer leg needs higher hips.
            var thigh = Joint(left ? R.LeftUpperLeg : R.RightUpperLeg, hips, new Vector3(0.11f * side, -0.06f, 0f));
            figure.Part(thigh, "Thigh", Primitives.Capsule(0.10f, 0.42f, 8), style.trousers, new Vector3(0f, -0.16f, 0f));
            var shin = Joint(left ? R.LeftLowerLeg : R.RightLowerLeg, thigh, new Vector3(0f, -0.36f, 0f));
            figure.Part(shin, "Boot", Primitives.Capsule(0.095f, 0.40f, 8), style.boots, new Vector3(0f, -0.17f, 0f));
            figure.Part(shin, "BootTop", Primitives.Cylinder(0.112f, 0.07f, 8), Shade(style.boots, 1.5f), new Vector3(0f, 0.0f, 0f));
            var foot = Joint(left ? R.LeftFoot : R.RightFoot, shin, new Vector3(0f, -0.34f, 0f));
            figure.Part(foot, "Shoe", Primitives.Box(0.16f, 0.10f, 0.27f), style.boots, new Vector3(0f, -0.05f, 0.05f));
        }

        var animator = root.AddComponent<Animator>();
        animator.controller = CharacterAnimations.Controller;
        root.AddComponent<CrewAnimationEvents>();
        // Last: it gathers the props and subscribes to this animator's copies of the prop states.
        root.AddComponent<PropController>();
        return root;
    }

    /// <summary>The prop of that name on a figure, switched off until a state shows it.</summary>
    public static GameObject? FindProp(GameObject figure, string prop)
    {
        // Only direct children of the two hands are examined, so a mesh part inside a prop, such
        // as a "Handle", is not mistaken for one. An unknown name, or a figure lacking these
        // joints, gives null.
        foreach (var hand in new[] { R.LeftHand, R.RightHand })
        {
            var h = FindDeep(figure.transform, hand);
            var p = h?.Find(prop);
            if (p != null) return p.gameObject;
        }
        return null;
    }

    /// <summary>Triangles a figure draws with every prop hidden.</summary>
    public static int TriangleCount(GameObject figure)
    {
        int n = 0;
        // Inactive objects are skipped, which is what leaves the hidden props out; a prop showing
        // at the time of the call is counted. A mesh shared by several renderers counts once for
        // each of them.
        foreach (var r in figure.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
            if (r.mesh != null) n += r.mesh.triangleCount;
        return n;
    }

    /// <summary>
    /// Depth-first search that tests the starting transform itself before its children and stops at
    /// the first match. Names such as "Button" and "Stripe" repeat within a figure, so it suits
    /// only names that are unique, like those of the joints.
    /// </summary>
    internal static Transform? FindDeep(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FindDeep(t.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// The position is relative to the parent joint, and rotation is left at its default, so the
    /// rest pose is made of offsets alone.
    /// </summary>
    static Transform Joint(string name, Transform parent, Vector3 position)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        return go.transform;
    }

    /// <summary>
    /// Scales brightness and keeps alpha. A factor above 1 lightens, and the cap at 1 stops bright
    /// channels overflowing: 0.8 at 1.5 gives 1, not 1.2.
    /// </summary>
    static Color Shade(Color c, float k) => new(MathF.Min(1f, c.r * k), MathF.Min(1f, c.g * k), MathF.Min(1f, c.b * k), c.a);

    /// <summary>
    /// The flags are tested independently, so a look may combine several. Only pieces that move
    /// with the spine belong here; the coat tails and the apron itself hang from the hips in Build.
    /// </summary>
    static void Trim(Figure f, Transform spine, LookStyle s)
    {
        if (s.coatTails)
        {
            // Open coat over a cream shirt, gold buttons down both edges.
            f.Part(spine, "Shirt", Primitives.Box(0.16f, 0.30f, 0.02f), LookStyle.Cream, new Vector3(0f, 0.36f, 0.152f));
            var button = Primitives.Box(0.04f, 0.04f, 0.02f);
            // Three rows at heights 0.44, 0.34 and 0.24, each with a button on either side, make
            // six.
            for (int i = 0; i < 3; i++)
                foreach (int side in new[] { -1, 1 })
                    f.Part(spine, "Button", button, LookStyle.Gold, new Vector3(0.11f * side, 0.44f - 0.1f * i, 0.155f));
        }
        if (s.stripes)
        {
            // Slightly larger than the chest box (0.505 against 0.50 wide, 0.305 against 0.30
            // deep), so the band stands proud of the surface instead of sharing its faces. The
            // waist stripe does the same against 0.42 by 0.26.
            var stripe = Primitives.Box(0.505f, 0.045f, 0.305f);
            f.Part(spine, "Stripe", stripe, s.trim, new Vector3(0f, 0.29f, 0f));
            f.Part(spine, "Stripe", stripe, s.trim, new Vector3(0f, 0.42f, 0f));
            f.Part(spine, "Stripe", Primitives.Box(0.425f, 0.045f, 0.265f), s.trim, new Vector3(0f, 0.14f, 0f));
        }
        // The strap is 0.32 deep and the chest 0.30, so this single tilted box shows on the front
        // and the back.
        if (s.sash)
            f.Part(spine, "Strap", Primitives.Box(0.09f, 0.62f, 0.32f), s.trim, new Vector3(0f, 0.27f, 0f), Rotation.Euler(0f, 0f, 38f));
        if (s.vest)
        {
            // An open waistcoat: the shirt shows down the front and across the back.
            var panel = Primitives.Box(0.13f, 0.46f, 0.03f);
            // Each panel spans 0.11 to 0.24 from the middle, which leaves a gap 0.22 wide for the
            // shirt.
            foreach (int side in new[] { -1, 1 })
                f.Part(spine, "Vest", panel, s.trim, new Vector3(0.175f * side, 0.27f, 0.152f));
        }
        if (s.apron)
            f.Part(spine, "Neckerchief", Primitives.Box(0.26f, 0.08f, 0.31f), s.trim, new Vector3(0f, 0.49f, 0f));
    }

    /// <summary>
    /// Positions are relative to the head joint, with the face sphere reaching up to 0.35. A
    /// Headwear value without a case here leaves the head bare and raises no error.
    /// </summary>
    static void Hat(Figure f, Transform head, LookStyle s)
    {
        switch (s.hat)
        {
            case Headwear.Tricorn:
                f.Part(head, "Hair", Primitives.Sphere(0.19f, 10), LookStyle.Hair, new Vector3(0f, 0.2f, -0.03f), scale: new Vector3(1.03f, 0.75f, 1f));
                f.Part(head, "Ponytail", Primitives.Box(0.1f, 0.18f, 0.07f), LookStyle.Hair, new Vector3(0f, 0.1f, -0.2f), Rotation.Euler(-15f, 0f, 0f));
                // Three sides, one corner to the front: the tricorn.
                f.Part(head, "Brim", Primitives.Cylinder(0.36f, 0.06f, 3), s.headwear, new Vector3(0f, 0.31f, -0.02f));
                // A little wider than the brim and set lower, so it shows as a thin edging around
                // it.
                f.Part(head, "BrimTrim", Primitives.Cylinder(0.372f, 0.025f, 3), s.trim, new Vector3(0f, 0.285f, -0.02f));
                f.Part(head, "Crown", Primitives.Cylinder(0.19f, 0.13f, 10), s.headwear, new Vector3(0f, 0.38f, -0.01f));
                f.Part(head, "Badge", Primitives.Box(0.08f, 0.08f, 0.02f), LookStyle.Cream, new Vector3(0f, 0.37f, 0.18f));
                break;
            case Headwear.Bandana:
                // The radius of 0.196 clears the face's 0.18, and the flattened sphere tops out
                // near 0.357, just above the scalp. That is why this case needs no hair.
                f.Part(head, "Bandana", Primitives.Sphere(0.196f, 10), s.headwear, new Vector3(0f, 0.235f, -0.005f), scale: new Vector3(1f, 0.62f, 1f));
                f.Part(head, "Knot", Primitives.Box(0.08f, 0.08f, 0.06f), s.headwear, new Vector3(0f, 0.22f, -0.19f));
                f.Part(head, "Tail", Primitives.Box(0.05f, 0.15f, 0.03f), s.headwear, new Vector3(0.035f, 0.13f, -0.2f), Rotation.Euler(0f, 0f, 14f));
                f.Part(head, "Tail", Primitives.Box(0.05f, 0.13f, 0.03f), s.headwear, new Vector3(-0.035f, 0.14f, -0.2f), Rotation.Euler(0f, 0f, -18f));
                break;
            case Headwear.ChefHat:
                f.Part(head, "Hair", Primitives.Sphere(0.19f, 10), LookStyle.Hair, new Vector3(0f, 0.19f, -0.03f), scale: new Vector3(1.03f, 0.72f, 1f));
                f.Part(head, "HatBand", Primitives.Cylinder(0.175f, 0.13f, 10), s.headwear, new Vector3(0f, 0.33f, 0f));
                f.Part(head, "Puff", Primitives.Sphere(0.21f, 10), s.headwear, new Vector3(0f, 0.44f, 0f), scale: new Vector3(1f, 0.55f, 1f));
                break;
        }
    }

    // Props: tools sit in the fist and point along the hand's forward axis (+z).
    static readonly Quaternion AlongZ = Rotation.Euler(90f, 0f, 0f);
    static readonly Color Wood = Color.FromBytes(138, 90, 48), Metal = Color.FromBytes(178, 184, 192), Brass = Color.FromBytes(214, 168, 66),
        Glass = Color.FromBytes(58, 150, 80), Rum = Color.FromBytes(96, 52, 24), Straw = Color.FromBytes(226, 196, 104), Cloth = Color.FromBytes(222, 222, 206), Iron = Color.FromBytes(60, 60, 68);

    /// <summary>
    /// Starts the prop hidden, close to the centre of the fist. Parts added afterwards sit under
    /// the switched-off object, so they stay hidden with it.
    /// </summary>
    static Transform Prop(Transform hand, string name)
    {
        var go = new GameObject(name, hand);
        go.transform.localPosition = new Vector3(0f, -0.06f, 0f);
        go.SetActive(false);
        return go.transform;
    }

    /// <summary>
    /// Adds the component that ties the prop to a kind. The kind is set here, before Build adds the
    /// PropController that gathers the props.
    /// </summary>
    static Transform Prop<T>(Transform hand, string name, PropType kind) where T : BaseProp, new()
    {
        var t = Prop(hand, name);
        t.gameObject.AddComponent<T>().propType = kind;
        return t;
    }

    static void LeftProps(Figure f, Transform hand)
    {
        var bottle = Prop<RandomProp>(hand, Bottle, PropType.Bottle);
        // Each bottle look has its own parent object, so one can be shown without the other.
        var green = new GameObject("GreenBottle", bottle).transform;
        // Along z the pieces overlap slightly to leave no gaps: glass from -0.09 to 0.09, neck
        // from 0.075 to 0.165, cork from 0.16 to 0.19.
        f.Part(green, "Glass", Primitives.Cylinder(0.055f, 0.18f, 8), Glass, new Vector3(0f, 0f, 0f), AlongZ);
        f.Part(green, "Neck", Primitives.Cylinder(0.022f, 0.09f, 6), Glass, new Vector3(0f, 0f, 0.12f), AlongZ);
        f.Part(green, "Cork", Primitives.Cylinder(0.024f, 0.03f, 6), Wood, new Vector3(0f, 0f, 0.175f), AlongZ);
        var rum = new GameObject("RumBottle", bottle).transform;
        f.Part(rum, "Glass", Primitives.Cylinder(0.07f, 0.13f, 8), Rum, new Vector3(0f, 0f, -0.02f), AlongZ);
        f.Part(rum, "Neck", Primitives.Cylinder(0.026f, 0.07f, 6), Rum, new Vector3(0f, 0f, 0.08f), AlongZ);
        f.Part(rum, "Cork", Primitives.Cylinder(0.028f, 0.03f, 6), Wood, new Vector3(0f, 0f, 0.13f), AlongZ);

        var mug = Prop<SimpleProp>(hand, Mug, PropType.Mug);
        f.Part(mug, "Cup", Primitives.Cylinder(0.07f, 0.14f, 8), Wood, new Vector3(0f, 0.02f, 0.1f));
        f.Part(mug, "Froth", Primitives.Cylinder(0.066f, 0.02f, 8), Cloth, new Vector3(0f, 0.095f, 0.1f));
        f.Part(mug, "Handle", Primitives.Box(0.03f, 0.09f, 0.05f), Wood, new Vector3(0f, 0.02f, 0.02f));

        var pan = Prop<SimpleProp>(hand, Pan, PropType.Pan);
        f.Part(pan, "Handle", Primitives.Cylinder(0.022f, 0.22f, 6), Wood, new Vector3(0f, 0f, 0.08f), AlongZ);
        // Not turned by AlongZ, so the dish lies flat, and its near rim at 0.18 meets the handle's
        // end at 0.19.
        f.Part(pan, "Dish", Primitives.Cylinder(0.17f, 0.05f, 10), Iron, new Vector3(0f, 0f, 0.35f));
    }

    static void RightProps(Figure f, Transform hand)
    {
        var hammer = Prop<SimpleProp>(hand, Hammer, PropType.Hammer);
        f.Part(hammer, "Handle", Primitives.Cylinder(0.024f, 0.34f, 6), Wood, new Vector3(0f, 0f, 0.1f), AlongZ);
        f.Part(hammer, "Head", Primitives.Box(0.08f, 0.18f, 0.08f), Iron, new Vector3(0f, 0.02f, 0.27f));

        var broom = Prop<SimpleProp>(hand, Broom, PropType.Broom);
        // The shaft is centred ahead of the hand and runs from -0.275 to 0.875, so the fist grips
        // it near the back end.
        f.Part(broom, "Shaft", Primitives.Cylinder(0.024f, 1.15f, 6), Wood, new Vector3(0f, 0f, 0.3f), AlongZ);
        f.Part(broom, "Bristles", Primitives.Box(0.28f, 0.07f, 0.16f), Straw, new Vector3(0f, 0f, 0.92f));

        var rug = Prop<SimpleProp>(hand, Rug, PropType.Rug);
        f.Part(rug, "Cloth", Primitives.Box(0.17f, 0.035f, 0.14f), Cloth, new Vector3(0f, -0.05f, 0.04f));

        var shovel = Prop<SimpleProp>(hand, Shovel, PropType.Shovel);
        f.Part(shovel, "Shaft", Primitives.Cylinder(0.024f, 1.0f, 6), Wood, new Vector3(0f, 0f, 0.25f), AlongZ);
        f.Part(shovel, "Grip", Primitives.Box(0.14f, 0.04f, 0.04f), Wood, new Vector3(0f, 0f, -0.26f));
        f.Part(shovel, "Blade", Primitives.Box(0.22f, 0.025f, 0.26f), Metal, new Vector3(0f, 0f, 0.86f));

        var telescope = Prop<SimpleProp>(hand, Telescope, PropType.Telescope);
        f.Part(telescope, "Tube", Primitives.Cylinder(0.04f, 0.30f, 8), Brass, new Vector3(0f, 0f, 0.1f), AlongZ);
        f.Part(telescope, "Lens", Primitives.Cylinder(0.052f, 0.16f, 8), Brass, new Vector3(0f, 0f, 0.3f), AlongZ);

        // The sword and the rod use the plain overload: with no prop component they have no kind,
        // and their wielder switches them on.
        var sword = Prop(hand, Sword);
        f.Part(sword, "Grip", Primitives.Cylinder(0.028f, 0.14f, 6), LookStyle.Leather, Vector3.Zero, AlongZ);
        f.Part(sword, "Guard", Primitives.Box(0.2f, 0.035f, 0.04f), Brass, new Vector3(0f, 0f, 0.09f));
        f.Part(sword, "Blade", Primitives.Box(0.055f, 0.018f, 0.62f), Metal, new Vector3(0f, 0f, 0.42f));

        var rod = Prop(hand, FishingRod);
        // Turning the parent tilts handle and pole together, 50 degrees below the hand's forward
        // axis. The tip, 1.6 along the rod, ends about 1.23 below the grip.
        rod.localRotation = Rotation.Euler(50f, 0f, 0f); // held low: the tip rises as the arm comes up
        f.Part(rod, "Handle", Primitives.Cylinder(0.03f, 0.2f, 6), Wood, new Vector3(0f, 0f, 0.02f), AlongZ);
        f.Part(rod, "Pole", Primitives.Cylinder(0.014f, 1.5f, 6), Wood, new Vector3(0f, 0f, 0.85f), AlongZ);
    }

    /// <summary>Adds coloured parts to one figure.</summary>
    sealed class Figure
    {
        /// <summary>
        /// Position, rotation and scale are local to the joint, so the part follows it when
        /// animated. Leaving out rotation or scale keeps the new object's defaults. The mesh is
        /// assigned as given, which lets a caller reuse one for several parts, as with the eyes.
        /// </summary>
        public void Part(Transform joint, string name, Mesh mesh, Color color, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
        {
            var go = new GameObject(name, joint);
            go.transform.localPosition = position;
            if (rotation.HasValue) go.transform.localRotation = rotation.Value;
            if (scale.HasValue) go.transform.localScale = scale.Value;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = Paint(color);
        }
    }
}
