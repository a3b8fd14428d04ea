/*
 * Paints each icon into an IconPainter, wraps the texture in a sprite and keeps it in a table
 * indexed by kind. The named properties and the delegates given to the sprite library both go
 * through Get, which paints on a miss. The paint methods combine distances: the minimum joins
 * shapes, the maximum keeps their overlap, and subtracting n grows a shape by n pixels. They work
 * from back to front, generally laying a grown dark silhouette first and the coloured parts over
 * it, so moving a fill changes what is hidden.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.UI;
using static Broadside.Game.Presentation.IconPainter;

namespace Broadside.Game.Presentation;

/// <summary>
/// The values index the cache, so they must run from 0 without gaps. Names outside the arrows
/// become rich text names in lower case, so renaming a member changes the name that text must use.
/// </summary>
public enum IconKind { Coin, Crate, Crew, Hand, ArrowUp, ArrowDown, ArrowLeft, ArrowRight, Fishing, Cooking, Helming }

/// <summary>
/// The game's interface icons, painted in code the first time they are asked for and kept.
/// Arrows and the hand are white with a dark rim so an image colour tints them.
/// </summary>
public static class Icons
{
    /// <summary>
    /// The side in pixels. The coordinates in the paint methods are written for a 128 grid and do
    /// not scale with this value.
    /// </summary>
    public const int Size = 128;

    static readonly Sprite?[] cache = new Sprite?[Enum.GetValues<IconKind>().Length];
    /// <summary>
    /// Guards the cache, both the lookup and the painting.
    /// </summary>
    static readonly object gate = new();

    public static Sprite Coin => Get(IconKind.Coin);
    public static Sprite Crate => Get(IconKind.Crate);
    public static Sprite Crew => Get(IconKind.Crew);
    public static Sprite Hand => Get(IconKind.Hand);
    public static Sprite ArrowUp => Get(IconKind.ArrowUp);
    public static Sprite ArrowDown => Get(IconKind.ArrowDown);
    public static Sprite ArrowLeft => Get(IconKind.ArrowLeft);
    public static Sprite ArrowRight => Get(IconKind.ArrowRight);
    public static Sprite Fishing => Get(IconKind.Fishing);
    public static Sprite Cooking => Get(IconKind.Cooking);
    public static Sprite Helming => Get(IconKind.Helming);

    /// <summary>Makes every icon known to rich text by name; each is painted the first time it is shown.</summary>
    public static void Register()
    {
        // Each pass has its own kind, so each delegate asks for its own icon. Registering paints
        // nothing.
        foreach (var kind in Enum.GetValues<IconKind>())
            SpriteLibrary.Register(NameOf(kind), () => Get(kind));
    }

    public static Sprite Get(IconKind kind)
    {
        // Held while painting too, so two threads asking for the same new icon get one sprite; a
        // request for another icon also waits.
        lock (gate)
        {
            var s = cache[(int)kind];
            if (s != null) return s;
            var name = NameOf(kind);
            var texture = Paint(kind).ToTexture("icon_" + name);
            return cache[(int)kind] = new Sprite(texture, name);
        }
    }

    /// <summary>The name rich text uses: &lt;sprite name="arrow_up"&gt;.</summary>
    public static string NameOf(IconKind kind) => kind switch
    {
        IconKind.ArrowUp => "arrow_up",
        IconKind.ArrowDown => "arrow_down",
        IconKind.ArrowLeft => "arrow_left",
        IconKind.ArrowRight => "arrow_right",
        _ => kind.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Compares against NameOf without regard to case, so "Arrow_Up" is found but "ArrowUp" is not.
    /// On failure kind is set to the zero value, Coin, so the result must be checked first.
    /// </summary>
    public static bool TryParse(string name, out IconKind kind)
    {
        foreach (var k in Enum.GetValues<IconKind>())
            if (string.Equals(NameOf(k), name, StringComparison.OrdinalIgnoreCase)) { kind = k; return true; }
        kind = default;
        return false;
    }

    /// <summary>
    /// Reads rgb as 0xRRGGBB; the byte casts drop the higher bits. Alpha is cut down, not rounded:
    /// 0.9 becomes 229.
    /// </summary>
    static Color Hex(uint rgb, float alpha = 1f) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)(alpha * 255f));

    /// <summary>
    /// The centre of the 128 grid, around which the round icons and the turned arrows are built.
    /// </summary>
    static readonly Vector2 Mid = new(64f, 64f);

    /// <summary>
    /// A kind with no case here comes back as an empty, fully transparent picture, with no error
    /// raised.
    /// </summary>
    static IconPainter Paint(IconKind kind)
    {
        var p = new IconPainter(Size);
        switch (kind)
        {
            case IconKind.Coin: PaintCoin(p); break;
            case IconKind.Crate: PaintCrate(p); break;
            case IconKind.Crew: PaintCrew(p); break;
            case IconKind.Hand: PaintHand(p); break;
            case IconKind.ArrowUp: PaintArrow(p, 90f); break;
            case IconKind.ArrowDown: PaintArrow(p, -90f); break;
            case IconKind.ArrowLeft: PaintArrow(p, 180f); break;
            case IconKind.ArrowRight: PaintArrow(p, 0f); break;
            case IconKind.Fishing: PaintFishing(p); break;
            case IconKind.Cooking: PaintCooking(p); break;
            case IconKind.Helming: PaintHelming(p); break;
        }
        return p;
    }

    static Vector2[] Star(Vector2 c, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart, starting straight up at 90. Even ones lie on the outer
            // radius and odd ones on the inner, which gives five tips: point 0 is the top tip and
            // point 1, at 126 degrees, the first notch.
            float ang = (90f + i * 36f) * Mathf.Deg2Rad;
            float rad = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rad;
        }
        return pts;
    }

    static void PaintCoin(IconPainter p)
    {
        var ink = Hex(0x4a2e08);
        // Radius 61 under 57.5 leaves a dark rim 3.5 pixels wide.
        p.Fill(q => Circle(q, Mid, 61f), ink);
        p.Fill(q => Circle(q, Mid, 57.5f), Vertical(Hex(0xbd7a12), Hex(0xf2bd42), 8f, 120f));
        p.Fill(q => Circle(q, Mid, 47f), Vertical(Hex(0xf3b22c), Hex(0xffe486), 18f, 110f));
        p.Fill(q => Ring(q, Mid, 47f, 1.6f), Hex(0xa86c0e));
        p.Fill(q => Ring(q, Mid, 40f, 1.1f), Hex(0xd69822, 0.8f));
        var star = Star(Mid, 25f, 10.5f);
        var up = new Vector2(-1.4f, 1.4f);
        // Moving the sample point by -up moves the star by +up, so this pale copy shows at the
        // upper left and the dark one below at the lower right. The star painted last covers their
        // middles, and the slivers left over read as a raised edge.
        p.Fill(q => Polygon(q - up, star) - 0.5f, Hex(0xfff4c8, 0.9f));
        p.Fill(q => Polygon(q + up, star) - 0.5f, Hex(0x9c620a));
        p.Fill(q => Polygon(q, star), Vertical(Hex(0xe59d1e), Hex(0xf9c444), 40f, 90f));
        // A glint along the upper-left of the rim.
        var glint = Vector2.Normalize(new Vector2(-1f, 1.1f));
        p.Fill(q =>
        {
            var n = q - Mid;
            float len = n.Length();
            // Negative where the direction from the centre is within about 57 degrees of the
            // glint, since the cosine there exceeds 0.55. The factor 52, close to the ring's
            // radius, turns the cosine into roughly pixels so the ends fade like other edges. The
            // length test avoids dividing by zero at the centre.
            float cone = (0.55f - (len > 0f ? Vector2.Dot(n / len, glint) : 0f)) * 52f;
            return MathF.Max(Ring(q, Mid, 52.5f, 1.8f), cone);
        }, Hex(0xffffff, 0.7f));
    }

    static void PaintCrate(IconPainter p)
    {
        var ink = Hex(0x3a220e);
        var c = new Vector2(64f, 62f);
        // Four pixels larger each way than the box painted next, which leaves the dark rim.
        p.Fill(q => Box(q, c, new Vector2(54f, 48f), 7f), ink);
        p.Fill(q => Box(q, c, new Vector2(50f, 44f), 5f), Vertical(Hex(0x86511f), Hex(0xa96a30), 18f, 106f));
        var panel = new Vector2(38f, 32f);
        p.Fill(q => Box(q, c, panel, 2f) - 1.5f, Hex(0x5e3714));
        p.Fill(q => Box(q, c, panel, 2f), Vertical(Hex(0xb37636), Hex(0xd9a05c), 30f, 94f));
        // Two seams at about a third and two thirds of the panel, which spans heights 30 to 94, so
        // it looks like three planks. The maximum with the panel keeps them off the frame.
        foreach (float y in new[] { 51.5f, 72.5f })
            p.Fill(q => MathF.Max(Box(q, new Vector2(64f, y), new Vector2(38f, 1.1f)), Box(q, c, panel)), Hex(0x7a4a1e, 0.9f));
        var a = new Vector2(30f, 34f); var b = new Vector2(98f, 90f);
        // The brace is cut to the panel, so its round ends do not spill onto the frame. The wider
        // dark stroke leaves a two pixel edge along both sides of the lighter one.
        p.Fill(q => MathF.Max(Capsule(q, a, b, 7.5f), Box(q, c, panel)), Hex(0x5e3714));
        p.Fill(q => MathF.Max(Capsule(q, a, b, 5.5f), Box(q, c, panel)), Vertical(Hex(0x93592a), Hex(0xb4743a), 30f, 94f));
        p.Fill(q => Box(q, new Vector2(64f, 103.5f), new Vector2(44f, 1.2f), 1f), Hex(0xe0a86c, 0.8f));
        foreach (var n in new[] { new Vector2(20f, 24f), new Vector2(108f, 24f), new Vector2(20f, 100f), new Vector2(108f, 100f) })
        {
            p.Fill(q => Circle(q, n, 3.4f), Hex(0x3a220e));
            // A small light spot up and to the left of each nail's middle, on the same side as the
            // coin's glint.
            p.Fill(q => Circle(q, n + new Vector2(-0.8f, 0.8f), 1.2f), Hex(0xc9a27a));
        }
    }

    static void PaintCrew(IconPainter p)
    {
        var ink = Hex(0x2a1c14);
        var head = new Vector2(64f, 80f);
        // The rounded box reaches below the picture, to height -14; the second term cuts it off
        // flat at height 4.
        IconPainter.Sdf shoulders = q => MathF.Max(Box(q, new Vector2(64f, 16f), new Vector2(46f, 30f), 24f), 4f - q.Y);
        IconPainter.Sdf neck = q => Box(q, new Vector2(64f, 50f), new Vector2(9f, 9f), 3f);
        var knot = new Vector2(89f, 90f);
        IconPainter.Sdf tails = q => MathF.Min(Capsule(q, knot, new Vector2(102f, 76f), 4f), Capsule(q, knot, new Vector2(95f, 72f), 3.6f));

        // Head, shoulders and neck share one silhouette, so the ink shows around the whole figure
        // and not between its parts.
        p.Fill(q => MathF.Min(MathF.Min(Circle(q, head, 25f), shoulders(q)), neck(q)) - 3.5f, ink);
        // Stripes 7 pixels high, chosen by whether the band number is even: heights 14 to 21 are
        // light, 21 to 28 blue.
        p.Fill(shoulders, q => MathF.Floor(q.Y / 7f) % 2 == 0 ? Hex(0xf2f2f2) : Hex(0x2f5fb0));
        p.Fill(neck, Hex(0xe8b07c));
        // A triangle of skin pointing down from the neck, which opens the collar over the stripes.
        p.Fill(q => Polygon(q, [new(51f, 46.5f), new(77f, 46.5f), new(64f, 31f)]), Hex(0xe8b07c));
        p.Fill(q => Circle(q, head, 25f), Vertical(Hex(0xe2a672), Hex(0xf7cf9c), 55f, 105f));
        // Bandana: the top of the head, knotted at the side.
        p.Fill(q => MathF.Max(Circle(q, head, 25.5f), 85f - q.Y), Hex(0xd8382c));
        p.Fill(q => MathF.Max(Box(q, new Vector2(64f, 85.5f), new Vector2(26f, 1.4f)), Circle(q, head, 25f)), Hex(0x9e2a1f));
        // The knot gets its own outline after the head is painted, because it has to stand out
        // against the bandana as well as the background.
        p.Fill(q => MathF.Min(Circle(q, knot, 6.5f), tails(q)) - 3f, ink);
        p.Fill(tails, Hex(0xc4302a));
        p.Fill(q => Circle(q, knot, 6.5f), Hex(0xd8382c));
        foreach (var e in new[] { new Vector2(55f, 77f), new Vector2(73f, 77f) }) p.Fill(q => Circle(q, e, 3.3f), ink);
        // Keeps only the part of the ring below height 69, which leaves a smile.
        p.Fill(q => MathF.Max(Ring(q, new Vector2(64f, 75f), 10.5f, 1.7f), q.Y - 69f), ink);
    }

    static void PaintHand(IconPainter p)
    {
        var ink = Hex(0x1f2a36);
        // One outline from six parts: the raised finger, the palm, three short fingers folded to
        // the right, and the thumb on the left. Joined by minimum, they fill as a single shape
        // with no edges where they meet.
        IconPainter.Sdf glove = q =>
        {
            float d = Capsule(q, new Vector2(56f, 72f), new Vector2(56f, 110f), 10f);
            d = MathF.Min(d, Box(q, new Vector2(66f, 48f), new Vector2(27f, 25f), 13f));
            d = MathF.Min(d, Capsule(q, new Vector2(70f, 64f), new Vector2(90f, 64f), 8.5f));
            d = MathF.Min(d, Capsule(q, new Vector2(72f, 49f), new Vector2(92f, 49f), 8.5f));
            d = MathF.Min(d, Capsule(q, new Vector2(70f, 34f), new Vector2(88f, 34f), 8f));
            d = MathF.Min(d, Capsule(q, new Vector2(42f, 52f), new Vector2(33f, 68f), 8.5f));
            return d;
        };
        IconPainter.Sdf cuff = q => Box(q, new Vector2(66f, 15f), new Vector2(23f, 9f), 3f);
        // Outlines glove and cuff together, so no dark line falls between them.
        p.Fill(q => MathF.Min(glove(q), cuff(q)) - 4f, ink);
        p.Fill(cuff, Vertical(Hex(0x2a6cc0), Hex(0x4d93e6), 6f, 24f));
        p.Fill(glove, Vertical(Hex(0xdfe6ee), Hex(0xffffff), 20f, 90f));
        var seam = Hex(0x8a98aa);
        // The first two seams lie midway between neighbouring folded fingers, at 56.5 between 64
        // and 49 and at 41.5 between 49 and 34; the third marks the thumb. Without them the joined
        // glove would have no visible fingers there.
        p.Fill(q => Capsule(q, new Vector2(74f, 56.5f), new Vector2(88f, 56.5f), 1.3f), seam);
        p.Fill(q => Capsule(q, new Vector2(74f, 41.5f), new Vector2(86f, 41.5f), 1.3f), seam);
        p.Fill(q => Capsule(q, new Vector2(45f, 60f), new Vector2(50f, 64f), 1.2f), seam);
        p.Fill(q => Box(q, new Vector2(56f, 104f), new Vector2(4.5f, 3.5f), 3f), Hex(0xe9eef4));
    }

    /// <summary>
    /// The outline of an arrow pointing right, symmetric about height 64; the other directions are
    /// turns of it.
    /// </summary>
    static readonly Vector2[] arrowRight =
    [
        new(16f, 51f), new(64f, 51f), new(64f, 24f), new(112f, 64f), new(64f, 104f), new(64f, 77f), new(16f, 77f),
    ];

    static void PaintArrow(IconPainter p, float degrees)
    {
        // Turning the sample point backwards turns the shape forwards: for 90 degrees, the point
        // (64, 112) is looked up at (112, 64), the tip, so the arrow points up. Subtracting 3
        // rounds the corners.
        IconPainter.Sdf shape = q => Polygon(Rotate(q - Mid, -degrees) + Mid, arrowRight) - 3f;
        p.Fill(q => shape(q) - 4.5f, Hex(0x1c2733));
        // The shading uses the unturned point, so each arrow is lightest at the top of the
        // picture, whichever way it points.
        p.Fill(shape, Vertical(Hex(0xdbe4ee), Hex(0xffffff), 20f, 108f));
    }

    static void PaintFishing(IconPainter p)
    {
        var ink = Hex(0x2a1c14);
        var tip = new Vector2(88f, 116f);
        var butt = new Vector2(14f, 16f);
        p.Fill(q => Capsule(q, butt, tip, 3.2f) - 2.5f, ink);
        p.Fill(q => Capsule(q, butt, tip, 3.2f), Hex(0x8a5a2c));
        p.Fill(q => Capsule(q, butt, new Vector2(30f, 38f), 5.5f) - 2.5f, ink);
        p.Fill(q => Capsule(q, butt, new Vector2(30f, 38f), 5.5f), Hex(0x3b2a1a));
        var reel = new Vector2(37f, 44f);
        p.Fill(q => Circle(q, reel, 7.5f) - 2.5f, ink);
        p.Fill(q => Circle(q, reel, 7.5f), Hex(0xa9b3bc));
        p.Fill(q => Circle(q, reel, 2.5f), ink);
        // Ends at height 68, just inside the fish, whose top is at 70; the fish is painted later
        // and hides the end.
        p.Fill(q => Capsule(q, tip, new Vector2(88f, 68f), 1.1f), Hex(0xeef3f6));

        var body = new Vector2(88f, 47f);
        var radii = new Vector2(14f, 23f);
        Vector2[] tail = [new(88f, 30f), new(74f, 7f), new(102f, 7f)];
        Vector2[] fin = [new(100f, 52f), new(112f, 43f), new(101f, 39f)];
        // Body, tail and fin are outlined as one, and the body is filled after the other two so
        // that it covers their roots.
        p.Fill(q => MathF.Min(MathF.Min(Ellipse(q, body, radii), Polygon(q, tail) - 1.5f), Polygon(q, fin) - 1f) - 3f, ink);
        p.Fill(q => Polygon(q, tail) - 1.5f, Hex(0xdf6f18));
        p.Fill(q => Polygon(q, fin) - 1f, Hex(0xdf6f18));
        p.Fill(q => Ellipse(q, body, radii), Vertical(Hex(0xf07f1f), Hex(0xffb24a), 24f, 70f));
        p.Fill(q => Ellipse(q, body + new Vector2(-5f, -2f), new Vector2(5f, 14f)), Hex(0xffd28a, 0.8f));
        p.Fill(q => MathF.Max(Ring(q, new Vector2(88f, 62f), 10f, 1.3f), 57f - q.Y), Hex(0xb85a12));
        p.Fill(q => Circle(q, new Vector2(93f, 58f), 3.4f), Hex(0xffffff));
        p.Fill(q => Circle(q, new Vector2(93.8f, 58f), 1.8f), ink);
    }

    static void PaintCooking(IconPainter p)
    {
        var ink = Hex(0x1f2630);
        // Each flame is a circle joined to a triangle, with a smaller yellow one inside. The pot,
        // painted later, hides the tips of the outer flames.
        foreach (float x in new[] { 44f, 64f, 84f })
        {
            Vector2[] outer = [new(x - 7f, 13f), new(x, 31f), new(x + 7f, 13f)];
            Vector2[] inner = [new(x - 4f, 11f), new(x, 23f), new(x + 4f, 11f)];
            p.Fill(q => MathF.Min(Circle(q, new Vector2(x, 11f), 7.5f), Polygon(q, outer)), Hex(0xff8a1e));
            p.Fill(q => MathF.Min(Circle(q, new Vector2(x, 10f), 4.5f), Polygon(q, inner)), Hex(0xffd23f));
        }
        // The handles come before the body, which covers their inner ends.
        foreach (var (a, b) in new[] { (new Vector2(13f, 62f), new Vector2(24f, 62f)), (new Vector2(104f, 62f), new Vector2(115f, 62f)) })
        {
            p.Fill(q => Capsule(q, a, b, 6f) - 3f, ink);
            p.Fill(q => Capsule(q, a, b, 6f), Hex(0x333b47));
        }
        var bodyC = new Vector2(64f, 48f);
        p.Fill(q => Box(q, bodyC, new Vector2(40f, 26f), 14f) - 3.5f, ink);
        p.Fill(q => Box(q, bodyC, new Vector2(40f, 26f), 14f), Vertical(Hex(0x353e4b), Hex(0x5e6b7c), 22f, 74f));
        p.Fill(q => Box(q, new Vector2(44f, 50f), new Vector2(3.5f, 13f), 3.5f), Hex(0xffffff, 0.18f));
        var rimC = new Vector2(64f, 77f);
        p.Fill(q => Box(q, rimC, new Vector2(46f, 6f), 5f) - 3f, ink);
        p.Fill(q => Box(q, rimC, new Vector2(46f, 6f), 5f), Vertical(Hex(0x5d6a7a), Hex(0x8795a6), 71f, 83f));
        p.Fill(q => Box(q, new Vector2(64f, 80f), new Vector2(40f, 1.1f), 1f), Hex(0xb9c4d0, 0.8f));
        foreach (var (x, phase) in new[] { (46f, 0f), (64f, 2.2f), (82f, 4.1f) })
        {
            p.Fill(q =>
            {
                // The middle of the steam trail at this height: it sways 4.5 pixels either side of
                // x and repeats about every 31 pixels. The phase keeps the three trails out of
                // step.
                float wave = x + 4.5f * MathF.Sin((q.Y - 90f) * 0.2f + phase);
                float d = MathF.Abs(q.X - wave) - 3f;
                // Cuts the trail to heights 90 to 122. The shade below thins it on the way up,
                // from alpha 0.9 at the bottom through 0.5 at height 106 to the floor of 0.15 near
                // the top.
                return MathF.Max(d, MathF.Max(90f - q.Y, q.Y - 122f));
            }, q => Hex(0xffffff, Math.Clamp(0.9f - (q.Y - 90f) / 40f, 0.15f, 0.9f)));
        }
    }

    static void PaintHelming(IconPainter p)
    {
        var ink = Hex(0x2a1a0e);
        var dirs = new Vector2[8];
        // Eight unit directions 45 degrees apart, shared by the spokes and the handles so that
        // they line up.
        for (int i = 0; i < 8; i++) dirs[i] = new Vector2(MathF.Cos(i * MathF.PI / 4f), MathF.Sin(i * MathF.PI / 4f));
        IconPainter.Sdf spokes = q =>
        {
            // Starts at the largest value so the first spoke always replaces it.
            float d = float.MaxValue;
            foreach (var dir in dirs) d = MathF.Min(d, Capsule(q, Mid, Mid + dir * 48f, 4.2f));
            return d;
        };
        IconPainter.Sdf handles = q =>
        {
            float d = float.MaxValue;
            // Begins at 47 where the spokes end at 48; the overlap leaves no gap between the two.
            foreach (var dir in dirs) d = MathF.Min(d, Capsule(q, Mid + dir * 47f, Mid + dir * 56.5f, 5.6f));
            return d;
        };
        IconPainter.Sdf rim = q => Ring(q, Mid, 38f, 6.5f);
        IconPainter.Sdf hub = q => Circle(q, Mid, 13f);
        // One silhouette for the whole wheel, so the gaps between spokes stay clear. The rim then
        // goes over the spokes, and the hub last hides where they meet.
        p.Fill(q => MathF.Min(MathF.Min(spokes(q), handles(q)), MathF.Min(rim(q), hub(q))) - 3f, ink);
        p.Fill(spokes, Hex(0x9a6230));
        p.Fill(handles, Vertical(Hex(0x9a5f2a), Hex(0xc0803f), 8f, 120f));
        p.Fill(rim, Vertical(Hex(0x8a5424), Hex(0xb9783a), 20f, 108f));
        p.Fill(q => Ring(q, Mid, 38f, 0.9f), Hex(0x6b3e18, 0.8f));
        p.Fill(hub, Hex(0x6b4423));
        p.Fill(q => Circle(q, Mid, 6f), Vertical(Hex(0xc08a2a), Hex(0xf0c660), 58f, 70f));
    }
}
