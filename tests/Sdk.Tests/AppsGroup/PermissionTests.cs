/*
 * Checks how a storage permission request travels from the faked device to the game's handlers.
 * The tests set an outcome on the device, ask through the facade or the component, then step the
 * host, because the answers wait for a frame on the main thread. The "don't ask again" answer also
 * leaves a mark in the stored settings, which lasts until it is reset.
 */
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;

namespace Nubiro.Sdk.Tests.AppsGroup;

public class PermissionTests : IDisposable
{
    private readonly StorageKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Theory]
    [InlineData(PermissionOutcome.Granted, "granted", "Granted permisiion", 0)]
    [InlineData(PermissionOutcome.Denied, "denied", "Denied permisiion", 0)]
    [InlineData(PermissionOutcome.DeniedAndDontAskAgain, "dontask", "DeniedPermissionAndDontAskAgain permisiion", 1)]
    public void Each_outcome_reaches_its_callback_on_the_main_thread(PermissionOutcome outcome, string expectedHandler, string expectedText, int storedMark)
    {
        _kit.Device.StoragePermission.Outcome = outcome;
        var heard = new List<(string Handler, string Text, bool MainThread)>();
        NubiroDLLManager.RequestPermissions(
            t => heard.Add(("granted", t, MainThread.IsMainThread)),
            t => heard.Add(("denied", t, MainThread.IsMainThread)),
            t => heard.Add(("dontask", t, MainThread.IsMainThread)));
        // Nothing may be heard before a frame runs: the answer is queued, not delivered inside the
        // request call.
        Assert.Empty(heard);
        _kit.Sdk.Host.Step(3);
        var only = Assert.Single(heard);
        Assert.Equal(expectedHandler, only.Handler);
        Assert.Equal(expectedText, only.Text);
        Assert.True(only.MainThread);
        // The default of 0 covers a mark that was not written, so a plain denial and a grant both
        // read as 0 here.
        Assert.Equal(storedMark, Prefs.GetInt("PermissionDeniedAndDontAskAgain", 0));
        Assert.Equal(outcome == PermissionOutcome.Granted, NubiroDLLManager.IsPermissionGranted());
    }

    [Fact]
    public void The_dont_ask_mark_holds_until_reset()
    {
        _kit.Device.StoragePermission.Outcome = PermissionOutcome.DeniedAndDontAskAgain;
        Assert.False(NubiroDLLManager.IsPermissionDeniedAndDontAskAgain());
        NubiroDLLManager.RequestPermissions(null, null, null);
        _kit.Sdk.Host.Step(3);
        Assert.True(NubiroDLLManager.IsPermissionDeniedAndDontAskAgain());
        // More frames and the earlier read must not use the mark up; the reset below is what
        // clears it.
        _kit.Sdk.Host.Step(3);
        Assert.True(NubiroDLLManager.IsPermissionDeniedAndDontAskAgain());
        NubiroDLLManager.ResetDeniedAndDontAskPermission();
        Assert.False(NubiroDLLManager.IsPermissionDeniedAndDontAskAgain());
    }

    [Fact]
    public void Dont_ask_again_without_its_own_handler_calls_the_denied_handler()
    {
        var heard = new List<string>();
        var proxy = new NubiroPermissionCallback(null, n => heard.Add("denied " + n), null);
        // Calls the proxy from a thread of its own, as a plugin may. Join makes sure the call has
        // ended, so the empty list below shows that it was queued for the main thread and not
        // merely late.
        var worker = new Thread(() => proxy.OnPermissionDeniedAndDontAskAgain("perm"));
        worker.Start();
        worker.Join();
        Assert.Empty(heard);
        _kit.Sdk.Host.Step();
        Assert.Equal(["denied perm"], heard);
    }

    [Fact]
    public void Granted_callback_gets_the_fixed_text_whatever_the_plugin_reports()
    {
        var heard = new List<string>();
        _kit.AppsGroup.RequestPermissions(heard.Add, null, null);
        _kit.Sdk.Host.Step(3);
        Assert.Equal(["Granted permisiion"], heard);
        Assert.Equal(1, _kit.Device.StoragePermission.RequestCount);
    }
}
