/*
 * Shared fixtures for the engine tests: a component that logs its lifecycle callbacks as
 * "Label.Callback" strings, and a factory for a headless host with a single scene. Recorders given
 * the same list interleave their entries, so a test can assert the order of callbacks across
 * objects.
 */
using Triform.Engine;

namespace Triform.Engine.Tests.Core;

/// <summary>A component that writes every callback it receives into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal;
    public string Label = "R";
    public Action<Recorder> OnUpdateAction;
    public Action<Recorder> OnFixedAction;

    /// <summary>
    /// A null Journal drops the entry, so callbacks that come before the list is assigned go
    /// unrecorded.
    /// </summary>
    void W(string what) => Journal?.Add($"{Label}.{what}");
    public override void Awake() => W("Awake");
    public override void OnEnable() => W("OnEnable");
    public override void Start() => W("Start");
    public override void FixedUpdate() { W("FixedUpdate"); OnFixedAction?.Invoke(this); }
    public override void Update() { W("Update"); OnUpdateAction?.Invoke(this); }
    public override void LateUpdate() => W("LateUpdate");
    public override void OnDisable() => W("OnDisable");
    public override void OnDestroy() => W("OnDestroy");
}

public static class TestHost
{
    /// <summary>A host with one registered scene built by the action.</summary>
    public static HeadlessHost With(string scene, Action<Scene> build, float delta = 1f / 60f)
    {
        var h = new HeadlessHost(s => s.Register(scene, build)) { FrameDelta = delta };
        return h;
    }
}
