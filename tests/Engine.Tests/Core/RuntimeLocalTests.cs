using Nubiro.Engine;

namespace Nubiro.Engine.Tests.Core;

public class RuntimeLocalTests
{
    private sealed class Counter { public int Value; }

    [Fact]
    public void Each_runtime_keeps_its_own_state_and_the_same_one_across_calls()
    {
        var a = new EngineRuntime();
        var b = new EngineRuntime();
        a.Local<Counter>().Value = 3;
        b.Local<Counter>().Value++;

        Assert.Equal(3, a.Local<Counter>().Value);
        Assert.Equal(1, b.Local<Counter>().Value);
        Assert.Same(a.Local<Counter>(), a.Local<Counter>());
    }

    [Fact]
    public void Threads_asking_at_once_get_one_instance()
    {
        var rt = new EngineRuntime();
        var seen = new Counter[16];
        Parallel.For(0, seen.Length, i => seen[i] = rt.Local<Counter>());
        Assert.All(seen, c => Assert.Same(seen[0], c));
    }
}
