using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>Records every callback as "node.Callback" in <see cref="Journal"/>; hooks let a test act inside one.</summary>
public class Probe : Component
{
    public static readonly List<string> Journal = new();
    public Action<Probe>? onUpdate;
    public Action<Probe>? onStart;

    private void Note(string what) => Journal.Add($"{name}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() { Note("Start"); onStart?.Invoke(this); }
    protected override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationQuit() => Note("Quit");
}

/// <summary>Takes part in no per-frame call: it overrides neither Update nor LateUpdate.</summary>
public sealed class Passive : Component
{
}
