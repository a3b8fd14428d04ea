using Broadside.Engine.Scenes;
using Broadside.Engine.UI;

namespace Broadside.Game.Player;

/// <summary>The play area's rectangle: its presses and releases steer through the input manager.</summary>
public sealed class TouchSurface : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    // Positions come from the finger tracking itself, not from the event.
    public void OnPointerDown(PointerEventData eventData) => InputManager.instance?.OnPointerDown();

    public void OnPointerUp(PointerEventData eventData) => InputManager.instance?.OnPointerUp();
}
