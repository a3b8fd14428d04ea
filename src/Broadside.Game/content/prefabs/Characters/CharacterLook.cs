/*
 * Turns a character's role into the colours, hat and trimming flags it is dressed with. A caller
 * picks a CharacterLook, as CrewFigures does from the crew type, and LookStyle.For answers with a
 * new immutable style. Nothing is cached or changed between calls; the only shared state is the
 * read-only palette.
 */
using Broadside.Engine;

namespace Broadside.Game.Content.Prefabs.Characters;

/// <summary>Who a figure is dressed as; the colour tells the role at a glance.</summary>
public enum CharacterLook
{
    Captain,
    Gunner,
    Boatswain,
    Cook,
    FirstMate,
    Bandit,
    /// <summary>The crew of an enemy ship: black and blood red, so they never pass for one of ours.</summary>
    EnemyGunner,
    EnemyCaptain,
}

/// <summary>Headwear a look wears.</summary>
internal enum Headwear { Tricorn, Bandana, ChefHat }

/// <summary>The colours and trimmings of one look.</summary>
internal sealed record LookStyle(
    Color shirt, Color sleeve, Color trousers, Color boots, Color skin, Color headwear, Headwear hat,
    Color trim, bool coatTails = false, bool beard = false, bool stripes = false, bool vest = false,
    bool apron = false, bool eyePatch = false, bool sash = false)
{
    /// <summary>
    /// Splits 0xRRGGBB into bytes: 0xf2c230 gives red 242, green 194, blue 48. Each cast keeps just
    /// the low eight bits, so it relies on unchecked conversion, and anything above bit 23 is
    /// dropped.
    /// </summary>
    static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Also the trim of both Boatswain and FirstMate, so a new value here recolours the two
    /// together.
    /// </summary>
    public static readonly Color Leather = Hex(0x5a3a22);
    public static readonly Color Dark = Hex(0x1c1820);
    public static readonly Color Gold = Hex(0xf2c230);
    public static readonly Color Cream = Hex(0xf1e6c8);
    public static readonly Color Hair = Hex(0x4a2e1c);

    /// <summary>
    /// The six leading colours are positional and share one type, so swapping two still compiles:
    /// shirt, sleeve, trousers, boots, skin, headwear. Only EnemyGunner has sleeves unlike its
    /// shirt. A new enum member needs an arm here, or asking for it throws.
    /// </summary>
    public static LookStyle For(CharacterLook look) => look switch
    {
        CharacterLook.Captain => new(Hex(0xc81e1e), Hex(0xc81e1e), Cream, Hex(0x2a1c16), Hex(0xf4c9a0), Hex(0x231c24), Headwear.Tricorn,
            Gold, coatTails: true, beard: true),
        CharacterLook.Gunner => new(Hex(0x2f6fe0), Hex(0x2f6fe0), Hex(0x3a3f58), Hex(0x2a1c16), Hex(0xd9a27a), Hex(0x1f4fb0), Headwear.Bandana,
            Hex(0xf4f4f4), stripes: true),
        CharacterLook.Boatswain => new(Hex(0x2f9e4a), Hex(0x2f9e4a), Hex(0x6b4a2e), Hex(0x2a1c16), Hex(0x9c6a45), Hex(0x1f7a36), Headwear.Bandana,
            Leather, sash: true),
        CharacterLook.Cook => new(Hex(0xf6f6f2), Hex(0xf6f6f2), Hex(0x4a4e5a), Hex(0x2a1c16), Hex(0xf0c8a4), Hex(0xffffff), Headwear.ChefHat,
            Hex(0xd23a3a), apron: true),
        CharacterLook.FirstMate => new(Hex(0xf4c430), Hex(0xf4c430), Hex(0x5c4030), Hex(0x2a1c16), Hex(0xc98e64), Hex(0xe0a820), Headwear.Bandana,
            Leather, vest: true),
        CharacterLook.Bandit => new(Hex(0x4a2262), Hex(0x4a2262), Hex(0x2c1a36), Hex(0x1a1418), Hex(0xb98868), Hex(0x341446), Headwear.Bandana,
            Dark, eyePatch: true, beard: true),
        CharacterLook.EnemyGunner => new(Hex(0x2a2630), Hex(0x8e1c22), Hex(0x1e1a22), Hex(0x141014), Hex(0xc89a78), Hex(0x8e1c22), Headwear.Bandana,
            Dark, stripes: true),
        CharacterLook.EnemyCaptain => new(Hex(0x17141c), Hex(0x17141c), Hex(0x3a1418), Hex(0x100c10), Hex(0xe0b490), Hex(0x0e0c10), Headwear.Tricorn,
            Hex(0xb8202a), coatTails: true, beard: true, eyePatch: true),
        _ => throw new ArgumentOutOfRangeException(nameof(look), look, null),
    };
}
