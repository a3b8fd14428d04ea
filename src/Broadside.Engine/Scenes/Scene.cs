namespace Broadside.Engine.Scenes;

/// <summary>What a scene holds, built in code when the scene loads.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>
/// A loaded scene: its root objects and a dormant shelf of templates that never wake.
/// </summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();
    Scene? templates;

    public string name { get; }

    /// <summary>Position in the build list; -1 for the persistent and template scenes.</summary>
    public int buildIndex { get; }

    /// <summary>Objects of a live scene run their lifecycle; a scene being built, or a template shelf, is not live.</summary>
    public bool isLive { get; internal set; }

    public bool isLoaded => isLive;

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;

    public int rootCount => roots.Count;

    internal Scene Templates => templates ??= new Scene(name + " templates", -1);

    internal void AddRoot(GameObject go) => roots.Add(go);

    internal void RemoveRoot(GameObject go)
    {
        // New objects sit at the end, and they are the ones usually re-parented.
        int i = roots.LastIndexOf(go);
        if (i >= 0) roots.RemoveAt(i);
    }

    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    internal void DropTemplates() => templates = null;

    public override string ToString() => $"{name} (#{buildIndex})";
}
