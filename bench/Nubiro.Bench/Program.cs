using BenchmarkDotNet.Running;

namespace Nubiro.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Nubiro.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
