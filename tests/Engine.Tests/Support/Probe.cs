namespace Corvane.Engine.Tests.Support;

/// <summary>A component that writes every lifecycle hook into a journal as "name.hook".</summary>
public class Probe : Component
{
    public Journal Journal { get; set; } = new();

    public string Label { get; set; } = "probe";

    protected internal override void Awake() => Journal.Add(Label + ".awake");

    protected internal override void Start() => Journal.Add(Label + ".start");

    protected internal override void Update() => Journal.Add(Label + ".update");

    protected internal override void OnDestroy() => Journal.Add(Label + ".destroy");
}
