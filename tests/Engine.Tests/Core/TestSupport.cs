using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>Records what the engine calls, in order, into a shared list.</summary>
public sealed class Recorder : Behaviour
{
    public List<string>? log;
    public Journal? journal;
    public string label = "R";

    private void Add(string what)
    {
        log?.Add(label + "." + what);
        journal?.Lines.Add(label + "." + what);
    }

    protected internal override void Awake() => Add("Awake");

    protected internal override void OnEnable() => Add("OnEnable");

    protected internal override void Start() => Add("Start");

    protected internal override void FixedUpdate() => Add("FixedUpdate");

    protected internal override void Update() => Add("Update");

    protected internal override void LateUpdate() => Add("LateUpdate");

    protected internal override void OnDisable() => Add("OnDisable");

    protected internal override void OnDestroy() => Add("OnDestroy");
}

/// <summary>A list shared by reference between an original and its copies (assets are not copied).</summary>
public sealed class Journal : Asset
{
    public List<string> Lines { get; } = new();
}

/// <summary>Captures log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        Log.WriteToFile = false;
        Log.WriteToConsole = false;
        Log.Logged += OnLogged;
    }

    public List<LogEntry> Entries { get; } = new();

    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Dispose() => Log.Logged -= OnLogged;

    private void OnLogged(LogEntry e)
    {
        lock (Entries)
        {
            Entries.Add(e);
        }
    }
}
