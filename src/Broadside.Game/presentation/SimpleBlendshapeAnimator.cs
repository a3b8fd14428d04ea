using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Presentation;

/// <summary>
/// Makes one mesh breathe: a weight that swings between 0 and 30 at (sin 8t + 1) / 2 × 30. Our
/// meshes carry no blend shapes, so the weight swells the object's scale by up to
/// <see cref="swell"/> at full weight.
/// </summary>
public sealed class SimpleBlendshapeAnimator : Behaviour
{
    public const float MaxWeight = 30f;

    [Designer] public float swell = 0.08f;
    Vector3 restScale;

    public float weight { get; private set; }

    protected override void Awake() => restScale = transform.localScale;

    protected override void Update()
    {
        weight = (MathF.Sin(8f * Time.time) + 1f) * 0.5f * MaxWeight;
        transform.localScale = restScale * (1f + swell * weight / MaxWeight);
    }
}
