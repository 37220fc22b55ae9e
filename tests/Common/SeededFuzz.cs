using System.Diagnostics;
using System.Text;

namespace Nubiro.Tests;

/// <summary>
/// The seeded, bounded random-input run of the fuzz tests (linked into each test project that has one): every seed
/// and then a fixed number of mutations of them, on a worker watched for hangs. The first input the target throws on
/// fails the test with that input and its round (the seeds are the rounds below 0); an input still running after
/// <see cref="HangAfter"/> fails it as a hang. The same seed gives the same inputs on every run.
/// </summary>
internal static class SeededFuzz
{
    public static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(20);

    /// <summary>How much of an input a failure shows.</summary>
    private const int ShownChars = 2000;

    public static void Run(string name, IReadOnlyList<string> seeds, int seed, int rounds, Func<Random, string, string> mutate, Action<string> target) =>
        Run(name, seeds, seed, rounds, mutate, target, text => text);

    public static void Run(string name, IReadOnlyList<byte[]> seeds, int seed, int rounds, Func<Random, byte[], byte[]> mutate, Action<byte[]> target) =>
        Run(name, seeds, seed, rounds, mutate, target, Encoding.UTF8.GetString);

    private static void Run<T>(string name, IReadOnlyList<T> seeds, int seed, int rounds, Func<Random, T, T> mutate, Action<T> target, Func<T, string> text)
        where T : class
    {
        Assert.NotEmpty(seeds);
        T? current = null;
        var round = 0;
        var started = Stopwatch.StartNew();
        var gate = new object();
        Exception? failure = null;
        var work = Task.Run(() =>
        {
            var rng = new Random(seed);
            for (var i = -seeds.Count; i < rounds; i++)
            {
                var input = i < 0 ? seeds[i + seeds.Count] : mutate(rng, seeds[rng.Next(seeds.Count)]);
                lock (gate) { current = input; round = i; started.Restart(); }
                try { target(input); }
                catch (Exception ex) { failure = ex; return; }
            }
            lock (gate) current = null;
        });
        while (!work.Wait(200))
        {
            lock (gate)
                if (current is not null && started.Elapsed > HangAfter)
                    Assert.Fail($"{name} round {round}: still running after {HangAfter.TotalSeconds:0} s\ninput: {Show(text(current))}");
        }
        // The worker stopped on the failing input: it is still the current one.
        if (failure is not null)
            Assert.Fail($"{name} round {round}: {failure.GetType().Name}: {failure.Message}\ninput: {Show(text(current!))}\n{failure.StackTrace}");
    }

    private static string Show(string input) => input.Length > ShownChars ? input[..ShownChars] + "…" : input;
}
