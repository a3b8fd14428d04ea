using Broadside.Engine;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Ship;

/// <summary>Hides a character standing on a deck the captain cannot see, ten times a second at most.</summary>
public sealed class CharacterVisibilityController : Behaviour
{
    public const float Interval = 0.1f;

    [Designer] public GameObject[] targets = [];
    public float timestamp;

    protected override void LateUpdate()
    {
        if (Time.time < timestamp) return;
        timestamp = (float)Time.time + Interval;
        var manager = ShipVisibilityManager.instance;
        if (manager == null) return;
        bool visible = manager.IsDynamicVisible(transform.position);
        foreach (var t in targets)
            if (t != null && t.activeSelf != visible) t.SetActive(visible);
    }
}
