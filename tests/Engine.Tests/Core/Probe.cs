using System.Collections;
using Nubiro.Engine;

namespace Nubiro.Engine.Tests.Core;

/// <summary>A component that records its callbacks into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>The journal new probes on this thread write to from their first callback on.</summary>
    [ThreadStatic] public static List<string>? NextJournal;

    public List<string> Journal { get; set; } = NextJournal ?? [];
    public string Tag2 { get; set; } = "";
    public Action<Probe>? OnUpdate { get; set; }

    private string Who => Tag2.Length > 0 ? Tag2 : GameObject.Name;

    protected internal override void Awake() => Journal.Add($"{Who}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{Who}.OnEnable");
    protected internal override void Start() => Journal.Add($"{Who}.Start");
    protected internal override void Update()
    {
        Journal.Add($"{Who}.Update@{Time.FrameCount}");
        OnUpdate?.Invoke(this);
    }
    protected internal override void OnDisable() => Journal.Add($"{Who}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Who}.OnDestroy");
}

/// <summary>A bare component for hosting routines.</summary>
public class Host : Component
{
}

public static class RoutineExtensions
{
    public static IEnumerator Steps(Action<string> record, params object?[] yields)
    {
        record("step0");
        for (var i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            record($"step{i + 1}@{Time.FrameCount}");
        }
    }
}
