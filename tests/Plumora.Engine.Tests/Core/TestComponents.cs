/*
 * Shared helpers for the engine tests: a component that reports its lifecycle and pointer calls as
 * "label.Event" strings, and a factory that pairs it with a fresh headless host. With no trace
 * list set, the component stays silent and serves only to own routines.
 */
using System.Collections;

namespace Plumora.Engine.Tests.Core;

/// <summary>A component that runs whatever routine a test hands it and writes its lifecycle to a shared list.</summary>
internal sealed class Probe : Component
{
    public List<string>? Trace;
    public string Label = "p";

    protected internal override void Awake() => Trace?.Add(Label + ".Awake");
    protected internal override void Start() => Trace?.Add(Label + ".Start");
    protected internal override void Update() => Trace?.Add(Label + ".Update");
    protected internal override void OnDestroy() => Trace?.Add(Label + ".OnDestroy");
    protected internal override void OnPointerDown() => Trace?.Add(Label + ".Down");
    protected internal override void OnPointerEnter() => Trace?.Add(Label + ".Enter");
    protected internal override void OnPointerUp() => Trace?.Add(Label + ".Up");

    public RoutineHandle Run(IEnumerator routine, string? name = null) => StartRoutine(routine, name);
}

internal static class Hosts
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. Trace is filled in after
    /// AddComponent, so an Awake run there goes unrecorded.
    /// </summary>
    public static (HeadlessHost host, Probe probe) WithProbe(List<string>? trace = null)
    {
        var host = new HeadlessHost(seed: 7);
        var go = new GameObject("probe");
        var probe = go.AddComponent<Probe>();
        probe.Trace = trace;
        return (host, probe);
    }
}
