using System.Numerics;

namespace Broadside.Engine.UI;

/// <summary>A pointer (finger) event delivered to the interface element under it.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Screen pixels from the bottom-left corner, y up.</summary>
    public Vector2 position;
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
