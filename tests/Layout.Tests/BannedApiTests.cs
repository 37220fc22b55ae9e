namespace Nubiro.Layout.Tests;

/// <summary>
/// The banned-API list (BannedSymbols.txt) fails the build of shipped code on a use: a throw-away project under the
/// repository's own build settings, named as a shipped one, is built with one planted use per file.
/// </summary>
public class BannedApiTests
{
    // (file, its code, the banned symbol the build must name for it; null: the file must build clean)
    public static readonly (string File, string Code, string? Symbol)[] Cases =
    [
        ("LocalTime.cs", "static class LocalTime { public static DateTime F() => DateTime.Now; }", "DateTime.Now"),
        ("ServerTime.cs", "static class ServerTime { public static long F() => DateTimeOffset.UtcNow.ToUnixTimeSeconds(); }", "DateTimeOffset.UtcNow"),
        ("Provider.cs", "static class Provider { public static object F() => TimeProvider.System; }", "TimeProvider.System"),
        ("Nap.cs", "static class Nap { public static void F() => System.Threading.Thread.Sleep(100); }", "Thread.Sleep(int)"),
        ("Shell.cs", "static class Shell { public static object F() => new System.Diagnostics.ProcessStartInfo(\"xdg-open\") { UseShellExecute = true }; }", "ProcessStartInfo.UseShellExecute"),
        ("Print.cs", "static class Print { public static void F() => Console.WriteLine(\"hello\"); }", "Console"),
        ("Dice.cs", "static class Dice { public static int F() => new Random().Next(6); }", "Random.Random()"),
        ("Exit.cs", "static class Exit { public static void F() => Environment.Exit(0); }", "Environment.Exit(int)"),
        // What the list leaves alone: a seeded random, a program started without a shell, a use that says why.
        ("Allowed.cs", """
            static class Allowed
            {
                public static int Dice() => new Random(7).Next(6);
                public static object Opener() => new System.Diagnostics.ProcessStartInfo("xdg-open");
            #pragma warning disable RS0030 // the one place that reads it
                public static DateTime Now() => DateTime.UtcNow;
            #pragma warning restore RS0030
            }
            """, null),
    ];

    [Fact]
    public void A_planted_banned_call_fails_the_build()
    {
        var root = Path.Combine(Path.GetTempPath(), "nubiro-banned-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var file in new[] { "Directory.Build.props", "Directory.Packages.props", "BannedSymbols.txt", "global.json" })
                if (File.Exists(Path.Combine(RepoFiles.Root, file))) File.Copy(Path.Combine(RepoFiles.Root, file), Path.Combine(Directory.CreateDirectory(root).FullName, file));
            // Named as the engine is, so the build settings take it for shipped code as they take the engine.
            var project = Directory.CreateDirectory(Path.Combine(root, "engine")).FullName;
            File.WriteAllText(Path.Combine(project, "Nubiro.Engine.csproj"), "<Project Sdk=\"Microsoft.NET.Sdk\" />");
            foreach (var (file, code, _) in Cases) File.WriteAllText(Path.Combine(project, file), code);

            // No compiler server either: the build ends with its process.
            var (exit, stdout, stderr) = Dotnet.Run(project, "build", "-nologo", "-nodeReuse:false", "-p:UseSharedCompilation=false", "-clp:NoSummary", "-v:q");
            var output = stdout + "\n" + stderr;

            Assert.NotEqual(0, exit);
            var reported = output.Split('\n').Where(l => l.Contains("error RS0030", StringComparison.Ordinal)).ToList();
            foreach (var (file, _, symbol) in Cases)
            {
                var lines = reported.Where(l => l.Contains(Path.DirectorySeparatorChar + file + "(", StringComparison.Ordinal)).ToList();
                if (symbol is null) Assert.True(lines.Count == 0, file + " should build clean:\n" + string.Join("\n", lines));
                else Assert.True(lines.Any(l => l.Contains("'" + symbol + "'", StringComparison.Ordinal)),
                    file + ": no RS0030 for " + symbol + " in the build's output:\n" + output);
            }
            // Nothing else failed the build: every error is the list's.
            Assert.DoesNotContain(output.Split('\n'), l => l.Contains(": error ", StringComparison.Ordinal) && !l.Contains("error RS0030", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
