using Broadside.Engine.Hosting;
using Broadside.Engine.Logging;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests;

/// <summary>Builds small hosts for tests: one or more scenes described by lambdas.</summary>
internal static class TestScenes
{
    public static HeadlessHost Host(Action<Scene> build) => HeadlessHost.Start([new SceneDefinition("Test", build)]);

    public static HeadlessHost Host(params Action<Scene>[] builds) =>
        HeadlessHost.Start(builds.Select((b, i) => new SceneDefinition("Scene" + i, b)).ToArray());

    public static HeadlessHost Empty() => Host(_ => { });
}

/// <summary>Collects the engine's log lines for the duration of a test.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly MemoryLogSink Sink = new();
    public LogCapture() => Debug.AddSink(Sink);
    public IEnumerable<string> Errors => Sink.Lines.Where(l => l.type == LogType.Error).Select(l => l.message);
    public IEnumerable<string> Warnings => Sink.Lines.Where(l => l.type == LogType.Warning).Select(l => l.message);
    public void Dispose() => Debug.RemoveSink(Sink);
}

/// <summary>Writes every lifecycle call it receives into a shared journal.</summary>
internal class Recorder : Behaviour
{
    /// <summary>Used by recorders that wake before a test can hand them a journal.</summary>
    public static List<string>? Ambient;

    public List<string>? journal;
    public string tag = "";

    void Note(string what) => (journal ?? Ambient)?.Add(tag + ":" + what);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
