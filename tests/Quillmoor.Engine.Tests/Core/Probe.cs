
namespace Quillmoor.Engine.Tests.Core;

/// <summary>Writes every hook the engine calls into the running test's journal, as "name:hook".</summary>
public sealed class Probe : Component
{
    // One journal per test flow, so tests running side by side do not write into each other's.
    private static readonly AsyncLocal<List<string>?> s_journal = new();

    public static List<string> Journal => s_journal.Value ??= [];

    public string Label { get; set; } = "?";

    private void Note(string hook) => Journal.Add($"{Label}:{hook}");

    protected override void Created() => Note("created");

    protected override void Start() => Note("start");

    protected override void FixedUpdate() => Note("fixed");

    protected override void Update() => Note("update");

    protected override void LateUpdate() => Note("late");

    protected override void OnGui() => Note("gui");

    protected override void OnEnabled() => Note("enabled");

    protected override void OnDisabled() => Note("disabled");

    protected override void OnDestroyed() => Note("destroyed");

    protected override void OnApplicationQuit() => Note("quit");
}
