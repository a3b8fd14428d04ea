using Broadside.Engine.Scenes;

namespace Broadside.Engine.Rendering;

/// <summary>
/// Optional: the water the desktop draws around the camera. Without any in the scene the sea
/// lies at y = 0 with the default look. Put one on the water plane object: its scene height is
/// the water level, and while it is switched off or its object hidden, no sea is drawn (the
/// debug colour backdrops rely on that). The grid itself always follows the camera, and its
/// waves follow the world anchor ("_worldAnchorPos"); <see cref="SeaSwell"/> says what they are.
/// </summary>
public sealed class SeaSurface : Behaviour
{
    /// <summary>Multiplies the water's colours; alpha is ignored.</summary>
    [Designer] public Color tint = Color.white;

    /// <summary>Wave height relative to the default swell; 0 is a flat calm.</summary>
    [Designer] public float waveScale = 1f;

    static readonly List<SeaSurface> known = new();

    /// <summary>Every sea surface that has woken and is not destroyed, switched on or not.</summary>
    public static IReadOnlyList<SeaSurface> All => known;

    protected internal override void Awake() => known.Add(this);
    protected internal override void OnDestroy() => known.Remove(this);
}
