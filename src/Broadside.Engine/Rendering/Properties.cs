/*
 * Stores shader values in two sets of parallel arrays, one for vectors and one for textures, where
 * slot i of the id array belongs to slot i of the value array. Name overloads turn the string into
 * an id through Shader.PropertyToID, and floats and colours are packed into a Vector4, so writes
 * end in SetVector or SetTexture by id. Those two overwrite a matching id or append a new one,
 * which keeps ids unique within each set. Material adds a shader to this store, and ToonProperties
 * fills new materials using ids it has already looked up.
 */
using System.Numerics;

namespace Broadside.Engine.Rendering;

/// <summary>Named shader values (floats, colours, vectors as four floats; textures) keyed by property id.</summary>
public class ShaderProperties
{
    // Small and linear: a material or block holds a handful of values.
    int[] vectorIds = new int[4];
    Vector4[] vectors = new Vector4[4];
    int vectorCount;
    /// <summary>
    /// Starts with no capacity, so a store that holds only vectors allocates no texture arrays.
    /// </summary>
    int[] textureIds = Array.Empty<int>();
    Texture2D?[] textures = Array.Empty<Texture2D?>();
    int textureCount;

    /// <summary>Bumped on every change so renderers can cache what they uploaded.</summary>
    public int version { get; private set; }

    public int VectorCount => vectorCount;
    /// <summary>
    /// Here i is a slot from 0 to VectorCount - 1, not a property id. The arrays are usually longer
    /// than the count, so a larger i can return a spare slot instead of throwing.
    /// </summary>
    public int VectorIdAt(int i) => vectorIds[i];
    public Vector4 VectorAt(int i) => vectors[i];
    public int TextureCount => textureCount;
    public int TextureIdAt(int i) => textureIds[i];
    public Texture2D? TextureAt(int i) => textures[i];

    public bool isEmpty => vectorCount == 0 && textureCount == 0;

    public void SetVector(int id, Vector4 value)
    {
        for (int i = 0; i < vectorCount; i++)
            if (vectorIds[i] == id)
            {
                // Writing an equal value leaves version alone, so setting the same value each
                // frame does not make cached uploads stale.
                if (vectors[i] != value) { vectors[i] = value; version++; }
                return;
            }
        // The id array's length stands for the capacity of both arrays, so they must grow
        // together: 4 slots become 8 on the fifth id.
        if (vectorCount == vectorIds.Length)
        {
            Array.Resize(ref vectorIds, vectorCount * 2);
            Array.Resize(ref vectors, vectorCount * 2);
        }
        vectorIds[vectorCount] = id;
        vectors[vectorCount++] = value;
        version++;
    }

    /// <summary>
    /// The float goes in X and the rest become zero, so 1.5 is stored as (1.5, 0, 0, 0). Floats,
    /// colours and vectors share one id space: a float written over a colour replaces all four
    /// components.
    /// </summary>
    public void SetFloat(int id, float value) => SetVector(id, new Vector4(value, 0, 0, 0));
    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    /// <summary>
    /// A null texture is stored as an entry like any other: TryGetTexture then returns true with
    /// null, and isEmpty is false.
    /// </summary>
    public void SetTexture(int id, Texture2D? texture)
    {
        for (int i = 0; i < textureCount; i++)
            if (textureIds[i] == id)
            {
                if (textures[i] != texture) { textures[i] = texture; version++; }
                return;
            }
        if (textureCount == textureIds.Length)
        {
            // Doubling alone would stay at zero from the empty start; the minimum of 2 gives
            // capacities of 2, 4, 8.
            Array.Resize(ref textureIds, Math.Max(2, textureCount * 2));
            Array.Resize(ref textures, textureIds.Length);
        }
        textureIds[textureCount] = id;
        textures[textureCount++] = texture;
        version++;
    }

    public void SetTexture(string name, Texture2D? texture) => SetTexture(Shader.PropertyToID(name), texture);

    public bool TryGetVector(int id, out Vector4 value)
    {
        for (int i = 0; i < vectorCount; i++)
            if (vectorIds[i] == id) { value = vectors[i]; return true; }
        value = default;
        return false;
    }

    public bool HasProperty(int id) => TryGetVector(id, out _) || TryGetTexture(id, out _);

    public bool TryGetTexture(int id, out Texture2D? texture)
    {
        for (int i = 0; i < textureCount; i++)
            if (textureIds[i] == id) { texture = textures[i]; return true; }
        texture = null;
        return false;
    }

    /// <summary>
    /// A missing id reads as zeros, and so as 0 through GetFloat; use TryGetVector to tell that
    /// from a stored zero.
    /// </summary>
    public Vector4 GetVector(int id) => TryGetVector(id, out var v) ? v : default;
    public float GetFloat(int id) => GetVector(id).X;
    public Color GetColor(int id) => Color.FromVector4(GetVector(id));
    public Texture2D? GetTexture(int id) => TryGetTexture(id, out var t) ? t : null;
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public void Clear()
    {
        if (isEmpty) return;
        vectorCount = 0;
        textureCount = 0;
        // Resetting the count is enough for vectors, but texture references must be dropped or the
        // spare slots would keep them alive.
        Array.Clear(textures);
        version++;
    }

    public void CopyFrom(ShaderProperties other)
    {
        // The counts are zeroed before the source is read, so copying from itself would lose every
        // value.
        if (ReferenceEquals(this, other)) return;
        vectorCount = 0;
        textureCount = 0;
        for (int i = 0; i < other.vectorCount; i++) SetVector(other.vectorIds[i], other.vectors[i]);
        for (int i = 0; i < other.textureCount; i++) SetTexture(other.textureIds[i], other.textures[i]);
        // Counts as a change even when the source is empty. Two vectors and one texture raise
        // version by 4: one per append, plus this.
        version++;
    }
}

/// <summary>Per-renderer values written on top of the shared material, so objects share materials yet differ.</summary>
public sealed class MaterialPropertyBlock : ShaderProperties { }

/// <summary>A shader and its values. Shared by every renderer that uses it; copy it to change one object alone.</summary>
public sealed class Material : ShaderProperties
{
    public string name;
    public Shader shader;

    /// <summary>Draw order hint within its pass (lower first); the transparent pass also sorts by distance.</summary>
    public int renderQueue;

    public Material(Shader shader, string name = "Material")
    {
        this.shader = shader;
        this.name = name;
    }

    /// <summary>A copy with every value of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        // Copies the values but shares the texture objects; version counts this material's own
        // changes and is not taken from the source.
        CopyFrom(source);
    }

    public override string ToString() => $"{name} ({shader.name})";
}

/// <summary>Names of the toon shader's properties as the game writes them.</summary>
public static class ToonProperties
{
    public static readonly int Tint = Shader.PropertyToID(ShaderNames.Tint);
    public static readonly int Texture = Shader.PropertyToID(ShaderNames.Texture);
    public static readonly int AlphaOverride = Shader.PropertyToID(ShaderNames.AlphaOverride);
    public static readonly int Exposure = Shader.PropertyToID(ShaderNames.Exposure);
    public static readonly int Alpha = Shader.PropertyToID(ShaderNames.Alpha);
    public static readonly int Pulse = Shader.PropertyToID(ShaderNames.Pulse);
    public static readonly int PulseColor = Shader.PropertyToID(ShaderNames.PulseColor);
    public static readonly int OutlineColor = Shader.PropertyToID(ShaderNames.OutlineColor);
    public static readonly int OutlineThickness = Shader.PropertyToID(ShaderNames.OutlineThickness);

    /// <summary>A toon material with the look's defaults: white tint, full alpha, neutral exposure, a dark outline.</summary>
    public static Material NewMaterial(string name, Color tint, bool transparent = false, float outline = 0.15f)
    {
        // The flag only picks the shader; the values below are the same for both. Texture and
        // AlphaOverride are left unset, so HasProperty is false for them.
        var m = new Material(transparent ? Shader.ToonTransparent : Shader.Toon, name);
        m.SetColor(Tint, tint);
        m.SetFloat(Alpha, 1f);
        m.SetFloat(Exposure, 1f);
        m.SetFloat(Pulse, 0f);
        m.SetColor(PulseColor, Color.white);
        m.SetColor(OutlineColor, new Color(0.08f, 0.06f, 0.1f, 1f));
        m.SetFloat(OutlineThickness, outline);
        return m;
    }
}
