/*
 * Records a component's lifecycle calls in a list shared by the caller, so tests can compare the
 * order of calls across several objects.
 */
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Tests.Support;

/// <summary>A component that writes its lifecycle calls to a shared journal.</summary>
internal sealed class Probe(List<string> journal, string id) : Component, IUpdatable
{
    /// <summary>
    /// For AddComponent&lt;Probe&gt;(), where only an owner for routines is needed; its journal is
    /// private.
    /// </summary>
    public Probe() : this([], "probe") { }

    public Action? OnUpdate { get; set; }

    protected override void Awake() => journal.Add($"{id}.Awake");
    protected override void OnEnable() => journal.Add($"{id}.OnEnable");
    protected override void Start() => journal.Add($"{id}.Start");
    protected override void OnDisable() => journal.Add($"{id}.OnDisable");
    protected override void OnDestroy() => journal.Add($"{id}.OnDestroy");

    public void Update()
    {
        // Written before the callback, so an update that throws is still recorded.
        journal.Add($"{id}.Update");
        OnUpdate?.Invoke();
    }
}
