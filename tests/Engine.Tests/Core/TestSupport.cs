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
