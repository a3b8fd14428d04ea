using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;

namespace Broadside.Engine.Tests.UI;

/// <summary>Writes every pointer event it gets into a shared journal as "tag:event:finger".</summary>
internal sealed class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> journal = new();
    public string tag = "";

    public void OnPointerDown(PointerEventData e) => journal.Add($"{tag}:down:{e.pointerId}");
    public void OnPointerUp(PointerEventData e) => journal.Add($"{tag}:up:{e.pointerId}");
    public void OnPointerClick(PointerEventData e) => journal.Add($"{tag}:click:{e.pointerId}");
}

/// <summary>
/// Screen canvases on a 1080x1920 screen, which matches the reference layout, so canvas units
/// are pixels and the centre of the screen is the canvas origin.
/// </summary>
internal static class Ui
{
    public static readonly Vector2 Centre = new(540f, 960f);

    public static HeadlessHost Host(Action<Scene> build) => HeadlessHost.Start([new SceneDefinition("UI", build)], screenWidth: 1080, screenHeight: 1920);

    /// <summary>An image centred on its canvas at an offset, with a probe on it.</summary>
    public static Probe Target(Transform parent, string tag, List<string> journal, Vector2 position, Vector2 size)
    {
        var img = UiFactory.Image(tag, parent, Color.white, new Vector2(0.5f), position, size);
        var probe = img.gameObject.AddComponent<Probe>();
        probe.tag = tag;
        probe.journal = journal;
        return probe;
    }

    /// <summary>Touches down at a pixel, holds for a frame, lifts.</summary>
    public static void Tap(HeadlessHost host, Vector2 at)
    {
        host.Finger.Down(at.X, at.Y);
        host.StepFrames(1);
        host.Finger.Up();
        host.StepFrames(1);
    }
}

/// <summary>Collects what a canvas walk hands out, by object name.</summary>
internal sealed class Collector : IUiVisitor
{
    public readonly Dictionary<string, UiNode> nodes = new();
    public readonly List<string> order = new();

    public void Visit(Graphic graphic, in UiNode node)
    {
        nodes[graphic.name] = node;
        order.Add(graphic.name);
    }

    public static Collector Walk()
    {
        var c = new Collector();
        var list = new List<Canvas>();
        Canvas.GetDrawOrder(list);
        foreach (var canvas in list) UiTraversal.Walk(canvas, c, skipInvisible: false);
        return c;
    }
}
