/*
 * Builds a fixed scene once and then times single frames of 1/60 s over it, with no objects or
 * routines added between measurements.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Nubiro.Engine;

namespace Nubiro.Bench;

/// <summary>One steady-state frame: 1,000 objects with an update callback and 200 routines waiting on a timer.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private HeadlessHost _host = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [Params(200)]
    public int Routines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _host = new HeadlessHost();
        for (var i = 0; i < Objects; i++) new GameObject("o" + i).AddComponent<Spinner>();
        var owner = new GameObject("routines").AddComponent<RoutineOwner>();
        // One wait of 1,000,000 s is shared by all routines; that is 60 million frames of 1/60 s,
        // so they stay waiting while frames are timed.
        var wait = new WaitForSeconds(1e6f);
        for (var i = 0; i < Routines; i++) owner.StartCoroutine(Waiting(wait));
        // Ten frames run first so that the scene's start-up work is not counted in the measured
        // ones.
        _host.Step(10);
    }

    private static IEnumerator Waiting(WaitForSeconds wait)
    {
        while (true) yield return wait;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Runtime.Frame(1.0 / 60);

    private sealed class Spinner : Component
    {
        private float _angle;
        protected override void Update() => _angle += Time.DeltaTime;
    }

    private sealed class RoutineOwner : Component
    {
    }
}
