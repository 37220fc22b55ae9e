/*
 * Checks what DesktopOptions.Parse makes of a command line, how MemoryProbe.Label cleans a label,
 * and which scenes load when the app boots without the kit. Parse returns null and an error text
 * when it refuses its arguments, so the tests of accepted ones assert a non-null result first,
 * with that text as the failure message, and only then read the settings. The parsing and label
 * tests need no set-up and can run in any order. The last test is different: it resets
 * process-wide services and steps a headless host.
 */
using Nubiro.Desktop;
using Nubiro.Engine;
using Nubiro.Engine.Platform;

namespace Nubiro.Desktop.Tests;

/// <summary>The measurement options: booting without the kit, the local backend's own address, the memory reports.</summary>
public class DesktopOptionsTests
{
    /// <summary>
    /// The comparison is exact, so the second row shows that a trailing slash is dropped before the
    /// address is stored. The IPv6 form keeps its brackets.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5190", "http://127.0.0.1:5190")]
    [InlineData("http://127.0.0.1:5190/", "http://127.0.0.1:5190")]
    [InlineData("http://localhost:5190", "http://localhost:5190")]
    [InlineData("http://[::1]:5190", "http://[::1]:5190")]
    public void A_loopback_http_address_is_taken_for_the_backend(string given, string taken)
    {
        var o = DesktopOptions.Parse(["--backend-address", given], out var error);
        Assert.True(o is not null, error);
        Assert.Equal(taken, o.BackendAddress);
    }

    /// <summary>
    /// The rows differ in what rules them out: a host that is not loopback, a scheme other than
    /// http, no scheme at all, a path after the port, or text that is no address. The error
    /// mentions loopback in each case, even when the host itself is 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("http://192.168.1.4:5190")]
    [InlineData("http://example.com:5190")]
    [InlineData("https://127.0.0.1:5190")]
    [InlineData("file:///tmp/backend")]
    [InlineData("127.0.0.1:5190")]
    [InlineData("http://127.0.0.1:5190/apis")]
    [InlineData("not an address")]
    public void Any_other_backend_address_is_refused(string given)
    {
        Assert.Null(DesktopOptions.Parse(["--backend-address", given], out var error));
        Assert.Contains("loopback", error);
    }

    /// <summary>
    /// The last two rows give the same two flags in opposite order and expect opposite results: the
    /// later flag wins.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--draw-every-frame" }, false)]
    [InlineData(new[] { "--keep-unchanged-frames" }, true)]
    [InlineData(new[] { "--draw-every-frame", "--keep-unchanged-frames" }, true)]
    [InlineData(new[] { "--keep-unchanged-frames", "--draw-every-frame" }, false)]
    public void Unchanged_frames_are_kept_unless_every_frame_is_asked_to_draw(string[] args, bool keeps)
    {
        var o = DesktopOptions.Parse(args, out var error);
        Assert.True(o is not null, error);
        Assert.Equal(keeps, o.KeepUnchangedFrames);
    }

    /// <summary>
    /// The third row keeps the two settings apart: asking for every frame to be drawn does not turn
    /// partial drawing off.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--draw-whole-frames" }, false)]
    [InlineData(new[] { "--draw-every-frame" }, true)]
    public void Changed_frames_draw_only_where_they_differ_unless_whole_frames_are_asked_for(string[] args, bool partially)
    {
        var o = DesktopOptions.Parse(args, out var error);
        Assert.True(o is not null, error);
        Assert.Equal(partially, o.DrawsPartially);
    }

    [Fact]
    public void The_partial_proof_needs_a_file()
    {
        // As the last argument the flag has no value to take, so parsing fails and the error names
        // the flag.
        Assert.Null(DesktopOptions.Parse(["--partial-proof"], out var error));
        Assert.Contains("--partial-proof", error);
        Assert.Equal("p.png", DesktopOptions.Parse(["--partial-proof", "p.png"], out _)!.PartialProofFile);
    }

    [Fact]
    public void The_backend_address_needs_a_value()
    {
        Assert.Null(DesktopOptions.Parse(["--backend-address"], out var error));
        Assert.Contains("--backend-address", error);
    }

    /// <summary>
    /// A capture ends the run even without a frame count, and it also fixes the step. A frame count
    /// alone ends the run but leaves the step free.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "--frames", "600" }, true, false)]
    [InlineData(new[] { "--screenshot", "/tmp/a.png" }, true, true)]
    [InlineData(new[] { "--screenshot", "/tmp/a.png", "--frames", "30" }, true, true)]
    [InlineData(new[] { "--render-texture", "/tmp/a.png", "--frames", "30" }, true, true)]
    [InlineData(new[] { "--scene", "Menu" }, false, false)]
    public void Frames_end_the_run_with_or_without_a_picture_and_only_a_capture_fixes_the_step(string[] args, bool exits, bool fixedStep)
    {
        var o = DesktopOptions.Parse(args, out var error);
        Assert.True(o is not null, error);
        Assert.Equal(exits, o.ExitsAfterFrames);
        Assert.Equal(fixedStep, o.FixedStep);
    }

    [Fact]
    public void Without_kit_is_off_unless_asked_for()
    {
        Assert.False(DesktopOptions.Parse([], out _)!.WithoutKit);
        Assert.True(DesktopOptions.Parse(["--without-kit"], out _)!.WithoutKit);
    }

    [Fact]
    public void No_plug_in_is_loaded_unless_one_is_given_and_each_needs_a_file()
    {
        Assert.Empty(DesktopOptions.Parse([], out _)!.Plugins);
        var given = DesktopOptions.Parse(["--plugin", "/tmp/a.dll", "--plugin", "/tmp/b.dll"], out var error);
        Assert.True(given is not null, error);
        // The option may be repeated; the files are kept in the order given.
        Assert.Equal(["/tmp/a.dll", "/tmp/b.dll"], given.Plugins);
        // A plug-in is no scene assembly: the app keeps its own scenes and its local backend.
        Assert.Empty(given.SceneAssemblies);
        Assert.Null(DesktopOptions.Parse(["--plugin"], out error));
        Assert.Contains("--plugin", error);
    }

    [Fact]
    public void The_memory_options_are_off_unless_asked_for_and_the_probe_needs_a_file()
    {
        var none = DesktopOptions.Parse([], out _)!;
        Assert.False(none.ReportMemory);
        Assert.Null(none.MemoryProbeFile);
        var asked = DesktopOptions.Parse(["--report-memory", "--memory-probe", "/tmp/probe"], out var error);
        Assert.True(asked is not null, error);
        Assert.True(asked.ReportMemory);
        Assert.Equal("/tmp/probe", asked.MemoryProbeFile);
        Assert.Null(DesktopOptions.Parse(["--memory-probe"], out error));
        Assert.Contains("--memory-probe", error);
    }

    /// <summary>
    /// Other characters are removed, not replaced, so the words around a space or tab join up: "kit
    /// round 3" becomes "kitround3". When nothing is left, the label is a single dash.
    /// </summary>
    [Theory]
    [InlineData("kit-round-3-menu", "kit-round-3-menu")]
    [InlineData("kit round 3\tmenu", "kitround3menu")]
    [InlineData("step-07; rm -rf /", "step-07rm-rf")]
    [InlineData("", "-")]
    [InlineData(null, "-")]
    [InlineData("¤%&", "-")]
    public void A_probe_label_keeps_only_letters_digits_and_dashes(string? given, string label) =>
        Assert.Equal(label, MemoryProbe.Label(given));

    /// <summary>
    /// This holds only while MaxLabelLength is at most 200, the length of the input.
    /// </summary>
    [Fact]
    public void A_probe_label_is_cut_to_its_longest() =>
        Assert.Equal(MemoryProbe.MaxLabelLength, MemoryProbe.Label(new string('a', 200)).Length);

    [Fact]
    public void Without_the_kit_the_bare_boot_scene_goes_straight_to_the_hosts_loader()
    {
        PlatformServices.Reset(PlatformOptions.ForTests());
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost();
        var loaded = new List<(string Name, int Index)>();
        // Subscribed before LoadStart, so that the first scene's load is recorded too.
        host.Runtime.Scenes.SceneLoaded += s => loaded.Add((s.Name, s.BuildIndex));
        foreach (var register in AppScenes.HostWithoutKit) register(host.Runtime.Scenes);

        AppScenes.LoadStart(null);
        host.Step(3);

        // Checks order and build index together; Take(2) ignores whatever loads after the loader
        // within the three steps.
        Assert.Equal([(Nubiro.UI.NubiroScenes.Boot, 0), (Nubiro.HostGame.HostGameScenes.Loader, 1)], loaded.Take(2));
        // A null instance shows that no kit set-up controller is present after those steps.
        Assert.Null(Nubiro.UI.NubiroSetupController.Instance);
    }
}
