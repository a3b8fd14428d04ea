using Broadside.Engine.Cameras;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using PhysicsQuery = Broadside.Engine.Physics.Physics;

namespace Broadside.Game.Player;

/// <summary>On the captain: while he sits in the crow's nest, a touch on a floating good collects it.</summary>
public sealed class CollectSeaGoods : Behaviour
{
    public const float RayLength = 500f;

    /// <summary>The layers a tap can collect from: only the floating goods, whatever stands between.</summary>
    [Designer] public int goodsMask = ~0;
    public bool currentState;
    InputManager? input;

    public void ToggleState(bool state)
    {
        if (state == currentState) return;
        currentState = state;
        input ??= InputManager.instance;
        if (input == null) return;
        if (state) input.TouchStartEvent += OnTouch;
        else input.TouchStartEvent -= OnTouch;
    }

    protected override void OnDestroy() => ToggleState(false);

    void OnTouch(InputManager.TouchData data)
    {
        var cam = Camera.main;
        if (cam == null || input == null) return;
        var ray = cam.ScreenPointToRay(input.fingerScreenPos);
        if (!PhysicsQuery.Raycast(ray.origin, ray.direction, out var hit, RayLength, goodsMask)) return;
        var good = hit.collider?.transform.parent?.GetComponent<NestCollectibleGoods>();
        good?.Collect();
    }
}
