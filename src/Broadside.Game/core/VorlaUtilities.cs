using System.Collections;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Logging;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Presentation;

namespace Broadside.Game.Core;

/// <summary>Smoothing, arcs, colour ramps and random picks shared across the game.</summary>
public static class VorlaUtilities
{
    public static readonly Vector3 redHSV = new(0f, 1f, 1f);
    public static readonly Vector3 greenHSV = new(0.33333334f, 1f, 1f);

    /// <summary>Frame-rate independent exponential approach: the same feel at 30 or 120 frames a second.</summary>
    public static float Decay(float from, float to, float lambda, float dt)
    {
        if (Mathf.Approximately(from, to)) return to;
        float k = Math.Clamp(1f - MathF.Exp(-lambda * dt), 0f, 1f);
        return from + (to - from) * k;
    }

    public static Vector3 Decay(Vector3 from, Vector3 to, float lambda, float dt) =>
        new(Decay(from.X, to.X, lambda, dt), Decay(from.Y, to.Y, lambda, dt), Decay(from.Z, to.Z, lambda, dt));

    public static Color LerpFromRedToGreen(float t)
    {
        t = Mathf.Clamp01(t);
        var hsv = Vector3.Lerp(redHSV, greenHSV, t);
        return Color.HSVToRGB(hsv.X, hsv.Y, hsv.Z);
    }

    /// <summary>
    /// A straight line from start to end with an arc added on top. The arc uses the raw t, so it
    /// peaks at height/2 halfway and dips below the line past t = 1 while x and z stay at the end.
    /// </summary>
    public static Vector3 ParabolicLerp(Vector3 start, Vector3 end, float height, float t)
    {
        float a = Mathf.Clamp01(t);
        float x = start.X + (end.X - start.X) * a;
        float z = start.Z + (end.Z - start.Z) * a;
        float y = start.Y + (end.Y - start.Y) * a + 2f * height * t - 2f * height * t * t;
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// Fades a renderer's tint alpha to <paramref name="to"/> at 1/<paramref name="duration"/> per second,
    /// then calls back one frame after the last step. Runs on the game manager so it keeps going while
    /// the faded object's own components are switched off; gives the renderer its own transparent
    /// material first if it has none.
    /// </summary>
    public static void Fade(Renderer renderer, float to, float duration, Action<Renderer>? callback)
    {
        var shared = renderer.sharedMaterial;
        if (shared != null && shared.shader != VorlaShaderUtilities.transparentShader)
            renderer.material = new Material(shared) { shader = VorlaShaderUtilities.transparentShader };

        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        var tintId = VorlaShaderUtilities.VorlaToonKeywords.tint;
        var start = block.GetColor(tintId);
        if (!(start.r + start.g + start.b + start.a > 0f) && renderer.sharedMaterial != null)
            start = renderer.sharedMaterial.GetColor(tintId);

        var runner = GameManager.instance;
        if (runner == null)
        {
            // Nothing to run the fade on: land on the end value at once.
            block.SetColor(tintId, start.WithAlpha(to));
            renderer.SetPropertyBlock(block);
            callback?.Invoke(renderer);
            return;
        }
        runner.StartRoutine(FadeRoutine(renderer, block, start, to, duration, callback));
    }

    static IEnumerator FadeRoutine(Renderer renderer, MaterialPropertyBlock block, Color start, float to, float duration, Action<Renderer>? callback)
    {
        string name = renderer.gameObject.name;
        float speed = duration > 0f ? 1f / duration : float.PositiveInfinity;
        float alpha = start.a;
        var tintId = VorlaShaderUtilities.VorlaToonKeywords.tint;
        while (true)
        {
            if (!renderer.IsAlive())
            {
                Debug.Log($"Fade stopped: '{name}' was destroyed.");
                yield break;
            }
            if (Mathf.Approximately(alpha, to))
            {
                callback?.Invoke(renderer);
                yield break;
            }
            alpha = Mathf.MoveTowards(alpha, to, speed * Time.deltaTime);
            block.SetColor(tintId, new Color(start.r, start.g, start.b, alpha));
            renderer.SetPropertyBlock(block);
            yield return null;
        }
    }

    /// <summary>
    /// Finds a component on the rigid body that carries <paramref name="collider"/>: what entered a
    /// trigger is known by its body, not by the collider's own object.
    /// </summary>
    public static bool TryGetRigidbodyComponent<T>(Broadside.Engine.Physics.Collider collider, out T? component) where T : class
    {
        var body = collider.attachedRigidbody;
        if (body == null)
        {
            component = null;
            return false;
        }
        component = body.gameObject.GetComponent<T>();
        return component != null;
    }

    /// <summary>Forward Fisher-Yates on the game's random source.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        for (int i = 0; i < list.Count - 1; i++)
        {
            int j = Rng.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public static T? GetRandom<T>(IList<T> list) where T : class =>
        list.Count == 0 ? null : list[Rng.Range(0, list.Count)];

    public static T? PopRandom<T>(IList<T> list) where T : class
    {
        var pick = GetRandom(list);
        if (pick != null) list.Remove(pick);
        return pick;
    }
}
