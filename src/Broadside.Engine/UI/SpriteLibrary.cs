using Broadside.Engine.Rendering;

namespace Broadside.Engine.UI;

/// <summary>
/// Sprites known by name, for rich text's &lt;sprite name="..."&gt;; names are matched without
/// regard to case. The game registers its icons at start-up.
/// </summary>
public static class SpriteLibrary
{
    static readonly Dictionary<string, Sprite> sprites = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<string, Func<Sprite>> painters = new(StringComparer.OrdinalIgnoreCase);
    static readonly object gate = new();

    /// <summary>Bumped when a sprite is added so cached text layouts are redone.</summary>
    public static int version { get; private set; }

    public static void Register(string name, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        lock (gate)
        {
            sprites[name] = sprite;
            painters.Remove(name);
            version++;
        }
    }

    /// <summary>A sprite made the first time it is asked for, so start-up paints nothing it does not show.</summary>
    public static void Register(string name, Func<Sprite> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        lock (gate)
        {
            sprites.Remove(name);
            painters[name] = paint;
            version++;
        }
    }

    public static Sprite? Find(string name)
    {
        lock (gate)
        {
            if (sprites.TryGetValue(name, out var s)) return s;
            if (!painters.Remove(name, out var paint)) return null;
            return sprites[name] = paint();
        }
    }
}
