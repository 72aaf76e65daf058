namespace Brakmar.Engine.Tests;

/// <summary>A component that writes each hook it receives into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "p";
    public string? SeenAtAwake;
    protected internal override void Awake() { SeenAtAwake = Label; Journal.Add(Label + ":Awake"); }
    protected internal override void OnEnable() => Journal.Add(Label + ":OnEnable");
    protected internal override void Start() => Journal.Add(Label + ":Start");
    protected internal override void Update() => Journal.Add(Label + ":Update");
    protected internal override void LateUpdate() => Journal.Add(Label + ":LateUpdate");
    protected internal override void OnDisable() => Journal.Add(Label + ":OnDisable");
    protected internal override void OnDestroy() => Journal.Add(Label + ":OnDestroy");
}

/// <summary>A component with no hooks that hosts routines.</summary>
internal sealed class Host : Component { }
