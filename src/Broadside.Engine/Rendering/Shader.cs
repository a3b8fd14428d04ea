using System.Numerics;

namespace Broadside.Engine.Rendering;

/// <summary>
/// A shader variant known by name (the desktop renderer owns the programs), plus the property
/// names as small integers and the global values every material sees (the world anchor, the
/// captain's position, sky and fog colours...).
/// </summary>
public sealed class Shader
{
    public const string ToonName = "Toon-v4";
    public const string ToonTransparentName = "Toon-v4-Transparent";
    public const string UnlitName = "Unlit";

    static readonly Dictionary<string, Shader> known = new(StringComparer.Ordinal)
    {
        [ToonName] = new Shader(ToonName, transparent: false),
        [ToonTransparentName] = new Shader(ToonTransparentName, transparent: true),
        [UnlitName] = new Shader(UnlitName, transparent: false),
        // The toon look plus the sea's vertex waves, anchored to the moving world.
        ["Toon-Sea"] = new Shader("Toon-Sea", transparent: false),
    };

    public string name { get; }

    /// <summary>Drawn after every opaque object, back to front, blended.</summary>
    public bool isTransparent { get; }

    Shader(string name, bool transparent)
    {
        this.name = name;
        isTransparent = transparent;
    }

    public static Shader? Find(string name) => known.TryGetValue(name, out var s) ? s : null;

    public static Shader Toon => known[ToonName];
    public static Shader ToonTransparent => known[ToonTransparentName];

    public override string ToString() => name;

    // ---- property ids and globals -------------------------------------------------------

    static readonly NameTable properties = new();
    static Vector4[] globals = new Vector4[32];
    static bool[] globalSet = new bool[32];

    public static int PropertyToID(string name) => properties.Of(name);

    public static string NameOf(int id) => properties.NameOf(id);

    public static void SetGlobalVector(int id, Vector4 value)
    {
        if (id >= globals.Length)
        {
            Array.Resize(ref globals, Math.Max(id + 1, globals.Length * 2));
            Array.Resize(ref globalSet, globals.Length);
        }
        globals[id] = value;
        globalSet[id] = true;
    }

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);
    public static void SetGlobalFloat(int id, float value) => SetGlobalVector(id, new Vector4(value, 0, 0, 0));
    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);
    public static void SetGlobalColor(int id, Color value) => SetGlobalVector(id, value.ToVector4());
    public static void SetGlobalColor(string name, Color value) => SetGlobalColor(PropertyToID(name), value);

    public static Vector4 GetGlobalVector(int id) => id < globals.Length ? globals[id] : default;
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));
    public static float GetGlobalFloat(int id) => GetGlobalVector(id).X;
    public static Color GetGlobalColor(int id) => Color.FromVector4(GetGlobalVector(id));
    public static bool HasGlobal(int id) => id < globalSet.Length && globalSet[id];

    /// <summary>Forgets every global value (a new game starts); property ids stay valid.</summary>
    public static void ResetGlobals()
    {
        Array.Clear(globals);
        Array.Clear(globalSet);
    }
}
