using BenchmarkDotNet.Running;

namespace Nubiro.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Nubiro.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Nubiro.Bench -- coding-frames   (bytes allocated per frame of a coding run)
    public static void Main(string[] args)
    {
        if (args is ["coding-frames"]) CodingRun.Report();
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
