using System.Text;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// What ships carries no test code: neither the window tests' state writer (a plug-in the tests hand the app) nor
/// the backend's test controls (a test-only assembly). Checked in the app's build here, and in the package by
/// <see cref="PackageLaunchTests"/>.
/// </summary>
public sealed class ShippedCodeTests
{
    /// <summary>The test-only assemblies, which no shipped folder holds.</summary>
    public static readonly string[] TestAssemblies = ["Nubiro.TestState.dll", "Nubiro.Backend.TestMode.dll"];

    /// <summary>Texts only test code holds: the state writer's variable and the controls' route.</summary>
    public static readonly string[] TestTexts = ["NUBIRO_TEST_STATE", "/__test"];

    /// <summary>Every test assembly in the folder and every one of our assemblies there that holds a test text; empty when clean.</summary>
    public static List<string> TestCodeIn(string folder)
    {
        var found = new List<string>();
        foreach (var name in TestAssemblies)
            if (File.Exists(Path.Combine(folder, name))) found.Add(name + " is there");
        foreach (var file in Directory.GetFiles(folder, "Nubiro.*.dll"))
        {
            // A literal string lives in the assembly's metadata as UTF-16, also in a ReadyToRun image.
            var bytes = File.ReadAllBytes(file);
            foreach (var text in TestTexts)
                if (bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(text)) >= 0) found.Add(Path.GetFileName(file) + " holds \"" + text + "\"");
        }
        return found;
    }

    [Fact]
    public void The_apps_build_carries_neither_the_state_writer_nor_the_backends_test_controls()
    {
        var app = Path.Combine(Repository.Root, "desktop", "bin", DesktopProcess.Configuration, "net10.0", "linux-x64");
        Assert.True(File.Exists(Path.Combine(app, "Nubiro.Backend.dll")), "the app's build has no backend beside it: " + app);
        Assert.True(File.Exists(Path.Combine(app, "Nubiro.HostGame.dll")), "the app's build has no host game beside it: " + app);
        var testCode = TestCodeIn(app);
        Assert.True(testCode.Count == 0, "the app's build carries test code:\n" + string.Join('\n', testCode));
    }
}
