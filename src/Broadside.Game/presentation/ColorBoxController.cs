using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Presentation;

/// <summary>Paints every mesh under it one flat colour for debug backdrops, and back.</summary>
public sealed class ColorBoxController : Behaviour
{
    public List<MeshRenderer> renderers = new();

    static readonly int PulseId = Shader.PropertyToID(ShaderNames.Pulse);
    static readonly int PulseColorId = Shader.PropertyToID(ShaderNames.PulseColor);

    /// <summary>Raised when a colour box starts, so the debug colour menu can list it.</summary>
    public static event Action<ColorBoxController>? Registered;

    protected override void Awake()
    {
        renderers.Clear();
        gameObject.GetComponentsInChildren(includeInactive: true, renderers);
    }

    protected override void Start() => Registered?.Invoke(this);

    public void SetColorOverride(ColorOverride o)
    {
        foreach (var r in renderers)
        {
            var m = r.material;
            if (m == null) continue;
            m.SetFloat(PulseId, o == ColorOverride.Default ? 0f : 1f);
            m.SetColor(PulseColorId, o == ColorOverride.Default ? Color.white : ColorOverrides.ColorOf(o));
        }
    }
}
