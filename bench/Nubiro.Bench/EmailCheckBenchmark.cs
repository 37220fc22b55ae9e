using BenchmarkDotNet.Attributes;
using Nubiro.UI;

namespace Nubiro.Bench;

/// <summary>
/// The account screens' e-mail check on an address and on the text that makes a backtracking engine take
/// exponential time (a long name part that fails at its last character); both stay far below a frame.
/// </summary>
[MemoryDiagnoser]
public class EmailCheckBenchmark
{
    [Params("anna.berg@mail.school.example.org", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaa!", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa!")]
    public string Text { get; set; } = "";

    [Benchmark]
    public bool Check() => AccountChecks.IsValidEmail(Text);
}
