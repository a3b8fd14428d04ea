using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>The iron ball the captain and the gunners carry.</summary>
public static class Cannonball
{
    public const float Radius = 0.22f;
    public static readonly Color Iron = Color.FromBytes(46, 48, 56);

    static Material? material;
    public static Material Material => material ??= ToonProperties.NewMaterial("Cannonball", Iron);

    /// <summary>A dormant template to copy balls from.</summary>
    public static GameObject CreateTemplate()
    {
        var ball = GameObject.CreateTemplate("Cannonball");
        Visual(ball.transform);
        return ball;
    }

    /// <summary>A ball's look under <paramref name="parent"/>.</summary>
    public static MeshRenderer Visual(Transform parent)
    {
        var r = parent.gameObject.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Sphere(Radius, 10);
        r.sharedMaterial = Material;
        return r;
    }
}
