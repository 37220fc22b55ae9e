using Nubiro.Engine.Platform;

namespace Nubiro.Engine.Tests.Platform;

public class DeviceServicesTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, which needs its path for the reset.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly PlatformEnvironment _env;

    public DeviceServicesTests() => _env = PlatformServices.Reset(PlatformOptions.ForTests(_dir.Path));

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Follows this test's own environment, not PlatformServices.Current, so it keeps pointing at
    /// the first one after another Reset.
    /// </summary>
    private DeviceServices Device => _env.Device;

    [Fact]
    public void Reset_makes_a_fresh_environment_current_under_the_test_folder()
    {
        Assert.Same(_env, PlatformServices.Current);
        Assert.Same(_env.Device, PlatformServices.Device);
        Assert.StartsWith(_dir.Path, PlatformServices.Files.PersistentDataPath);
        Assert.StartsWith(_dir.Path, PlatformServices.Files.ExternalStorageRoot);
        Assert.StartsWith(_dir.Path, PlatformServices.Settings.FilePath);
        // Leaves a mark in the first settings, so that its absence after the second Reset shows
        // that nothing was carried over.
        PlatformServices.Settings.SetInt("x", 1);

        var again = PlatformServices.Reset(PlatformOptions.ForTests(_dir.File("second")));
        Assert.NotSame(_env, again);
        Assert.False(PlatformServices.Settings.HasKey("x"));
    }

    [Fact]
    public void Defaults_stand_in_for_an_android_device_at_api_level_28()
    {
        Assert.True(Device.IsAndroid);
        Assert.Equal(28, Device.ApiLevel);
        Assert.True(Device.AnalyticsEnabled);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Device.InternetReachability);
        Assert.Equal(_env.Files.ExternalStorageRoot, Device.ExternalStorageRoot);
        Device.ApiLevel = 29;
        Device.InternetReachability = NetworkReachability.NotReachable;
        Device.AnalyticsEnabled = false;
        Assert.Equal(29, Device.ApiLevel);
        // Read through the static entry on purpose: a value set on the instance must be visible
        // there, as both are the same object.
        Assert.Equal(NetworkReachability.NotReachable, PlatformServices.Device.InternetReachability);
        Assert.False(Device.AnalyticsEnabled);
    }

    /// <summary>
    /// Both "_" and "-" separate the parts, a missing country gives an empty string, and a script
    /// part such as Hans is not taken for the country. Chinese is split further: zh_TW gives
    /// Traditional, zh-Hans-CN Simplified. An unmapped language still gives its codes, with Unknown
    /// as the system language.
    /// </summary>
    [Theory]
    [InlineData("en_US", "en", "US", SystemLanguage.English)]
    [InlineData("sv_SE", "sv", "SE", SystemLanguage.Swedish)]
    [InlineData("da-DK", "da", "DK", SystemLanguage.Danish)]
    [InlineData("nb_NO", "nb", "NO", SystemLanguage.Norwegian)]
    [InlineData("es_MX", "es", "MX", SystemLanguage.Spanish)]
    [InlineData("nl_NL", "nl", "NL", SystemLanguage.Dutch)]
    [InlineData("de", "de", "", SystemLanguage.German)]
    [InlineData("zh_TW", "zh", "TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hans-CN", "zh", "CN", SystemLanguage.ChineseSimplified)]
    [InlineData("xx_YY", "xx", "YY", SystemLanguage.Unknown)]
    public void Locale_gives_language_country_and_system_language(string locale, string language, string country, SystemLanguage expected)
    {
        Device.DefaultLocale = locale;
        Assert.Equal(language, Device.LocaleLanguage);
        Assert.Equal(country, Device.LocaleCountry);
        Assert.Equal(expected, Device.SystemLanguage);
    }

    [Fact]
    public void The_locale_defaults_to_the_current_ui_culture()
    {
        // The culture belongs to the thread, which later tests may use again, so it is put back
        // even when an assertion fails.
        var saved = System.Globalization.CultureInfo.CurrentUICulture;
        try
        {
            System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo("sv-SE");
            var env = new PlatformEnvironment(new PlatformOptions { DataFolder = _dir.File("c"), LaunchExternalUrls = false });
            // The culture's "sv-SE" comes out with an underscore, the form the locale cases above
            // mostly use.
            Assert.Equal("sv_SE", env.Device.DefaultLocale);
            Assert.Equal(SystemLanguage.Swedish, env.Device.SystemLanguage);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentUICulture = saved;
        }
    }

    [Fact]
    public void The_device_identifier_is_stable_and_does_not_reveal_the_machine_id()
    {
        // The two environments have different data folders, so an equal id cannot come from a
        // value saved in a shared folder.
        var a = new PlatformEnvironment(new PlatformOptions { DataFolder = _dir.File("id1"), LaunchExternalUrls = false });
        var b = new PlatformEnvironment(new PlatformOptions { DataFolder = _dir.File("id2"), LaunchExternalUrls = false });
        var id = a.Device.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, a.Device.DeviceUniqueIdentifier);
        // Equality between folders is demanded just where this file exists. The file holds 32
        // lower-case hex digits, the same shape as the id, so the pattern above would not notice
        // the raw value being passed on.
        if (File.Exists("/etc/machine-id"))
        {
            Assert.Equal(id, b.Device.DeviceUniqueIdentifier);
            Assert.DoesNotContain(id, File.ReadAllText("/etc/machine-id"));
        }
        // The environment made with ForTests has a fixed id, independent of the machine.
        Assert.Equal("test-device", Device.DeviceUniqueIdentifier);
    }

    /// <summary>
    /// The refused cases include other schemes, a path, a host without a scheme, a scheme with
    /// nothing after it, and addresses holding a space or a line break. A known scheme at the front
    /// is thus not enough.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/store/apps/details?id=com.example.game", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("mailto:support@example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("example.com", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n; rm -rf ~", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("", false)]
    [InlineData("mailto:", false)]
    public void OpenUrl_accepts_only_absolute_http_https_and_mailto(string url, bool accepted)
    {
        using var log = Log.Capture();
        Assert.Equal(accepted, Device.OpenUrl(url));
        // An accepted address is recorded unchanged; a refused one leaves the list empty and logs
        // exactly one error.
        Assert.Equal(accepted ? new[] { url } : [], Device.OpenedUrls);
        Assert.Equal(accepted ? 0 : 1, log.Count(LogLevel.Error));
    }

    /// <summary>An opener script in the test's folder that writes its argument to a file and ends with the code given.</summary>
    private string Opener(int exitCode)
    {
        // The exit code is part of the name, so scripts for different codes do not overwrite each
        // other.
        var script = _dir.File("opener-" + exitCode + ".sh");
        // The script writes its first argument to its own path plus ".arg". printf adds no line
        // end, so the test can compare the text exactly.
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s' \"$1\" > \"$0.arg\"\nexit " + exitCode + "\n");
        // The script cannot be started without the execute bit, and setting Unix modes is not
        // supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    public static TheoryData<string, bool> Openers => new()
    {
        // opener (a script ending with that code, or a program that is not there), whether the address counts as opened
        { "exit 0", true },
        { "exit 3", false },
        { "exit 4", false },
        { "missing", false },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public async Task An_opener_that_is_missing_or_fails_is_reported_with_the_address(string opener, bool opens)
    {
        // The openers are shell scripts, so on Windows the test ends here and checks nothing.
        if (OperatingSystem.IsWindows()) return;
        const string url = "https://example.com/help?a=1&b=2";
        // Cutting the first five characters, "exit ", leaves the code: "exit 3" gives 3.
        Device.Opener = opener == "missing" ? _dir.File("no-such-opener") : Opener(int.Parse(opener[5..], System.Globalization.CultureInfo.InvariantCulture));
        // The option keeps the rest of the test from running inside the callback that reports the
        // failure. SetResult throws on a second call, so the callback is meant to come once at
        // most.
        var failed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var log = Log.Capture();
        var accepted = Device.OpenUrl(url, failed.SetResult);
        // The return value tells whether the opener could be started, not how it ended. With "exit
        // 3" the call returns true and the failure arrives later through the callback; a missing
        // program gives false at once.
        Assert.Equal(opener != "missing", accepted);
        if (opens)
        {
            // The opener got the address as its one argument; the report of its end is awaited on the file it wrote.
            var written = Device.Opener + ".arg";
            // Bounds the wait, so an opener that never writes its file fails the test at the read
            // below and does not hang it.
            var end = DateTime.UtcNow.AddSeconds(30);
            while (!File.Exists(written) && DateTime.UtcNow < end) await Task.Delay(10);
            Assert.Equal(url, File.ReadAllText(written));
            Assert.False(failed.Task.IsCompleted);
            return;
        }
        // The callback must hand back the address itself, and the wait ends in a timeout exception
        // if it never comes.
        Assert.Equal(url, await failed.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith("OpenUrl: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_opener_nothing_is_started_and_nothing_fails()
    {
        // The ForTests options set no opener. An address that passes the checks still counts as
        // opened, so code under test sees success without a browser starting.
        Assert.Null(Device.Opener);
        var failures = 0;
        Assert.True(Device.OpenUrl("https://example.com/", _ => failures++));
        Assert.Equal(0, failures);
        // Outside the tests the default is a real program, so an environment built from plain
        // options can start one.
        Assert.Equal("xdg-open", new PlatformOptions().UrlOpener);
    }

    [Fact]
    public void Vibrate_clipboard_and_quit_are_recorded()
    {
        var quits = 0;
        Device.QuitRequested += () => quits++;
        Device.Vibrate();
        Device.Vibrate();
        Device.ClipboardText = "copied";
        Device.Quit();
        Assert.Equal(2, Device.VibrateCount);
        Assert.Equal("copied", Device.ClipboardText);
        Assert.Equal(1, quits);
        Assert.Equal(1, Device.QuitCount);
    }

    /// <summary>
    /// Writes the three possible answers into one list, so a test can check which came, for which
    /// permission, and that no second one followed.
    /// </summary>
    private sealed class PermissionRecorder : IPermissionRequestResult
    {
        public List<string> Calls { get; } = [];
        public void OnPermissionGranted(string permissionName) => Calls.Add("granted:" + permissionName);
        public void OnPermissionDenied(string permissionName) => Calls.Add("denied:" + permissionName);
        public void OnPermissionDeniedAndDontAskAgain(string permissionName) => Calls.Add("dontask:" + permissionName);
    }

    [Theory]
    [InlineData(PermissionOutcome.Granted, "granted", true)]
    [InlineData(PermissionOutcome.Denied, "denied", false)]
    [InlineData(PermissionOutcome.DeniedAndDontAskAgain, "dontask", false)]
    public void The_permission_answer_arrives_on_a_later_frame_with_the_scripted_outcome(PermissionOutcome outcome, string call, bool grantedAfter)
    {
        const string name = "android.permission.WRITE_EXTERNAL_STORAGE";
        // Answers are delivered while this host steps; without it the request would stay
        // unanswered.
        using var host = new HeadlessHost();
        var plugin = Device.StoragePermission;
        // The permission is granted at the start by default, so it is taken away first; otherwise
        // the state after the answer would prove nothing.
        plugin.SetGranted(false);
        plugin.Outcome = outcome;
        Assert.False(plugin.IsPermissionGranted(Device.CurrentActivity, name));

        var rec = new PermissionRecorder();
        plugin.RequestPermissionAsync(Device.CurrentActivity, [name], rec);
        Assert.Empty(rec.Calls); // never inside the call
        host.Step();

        Assert.Equal(new[] { call + ":" + name }, rec.Calls);
        // Of the three outcomes just Granted changes the state; both kinds of denial leave the
        // permission off.
        Assert.Equal(grantedAfter, plugin.IsPermissionGranted(Device.CurrentActivity, name));
        Assert.Equal(1, plugin.RequestCount);
    }

    [Fact]
    public void The_permission_counts_as_granted_at_start_unless_the_options_say_otherwise()
    {
        // A null activity and a made-up permission name are accepted here: the answer is the
        // plugin's one granted state.
        Assert.True(Device.StoragePermission.IsPermissionGranted(null, "p"));
        // Built directly and not through Reset, so the options apply to this object and
        // PlatformServices.Current stays as it was.
        var env = new PlatformEnvironment(new PlatformOptions
        {
            DataFolder = _dir.File("p"), StoragePermissionInitiallyGranted = false,
            StoragePermissionOutcome = PermissionOutcome.Denied, LaunchExternalUrls = false,
        });
        Assert.False(env.Device.StoragePermission.IsPermissionGranted(null, "p"));
        Assert.Equal(PermissionOutcome.Denied, env.Device.StoragePermission.Outcome);
    }

    [Fact]
    public void In_app_review_and_rate_dialog_are_recorded()
    {
        var review = Device.InAppReview;
        var request = review.RequestReviewFlow();
        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        // The launch takes the Info of a request that succeeded, so the request has to come first.
        var launch = review.LaunchReviewFlow(request.Info!);
        Assert.Null(launch.Error);
        // Makes the next request fail with this text. The failed request is still counted, hence
        // two requests but one launch.
        review.FailWith = "no store";
        Assert.Equal("no store", review.RequestReviewFlow().Error);
        Assert.Equal(2, review.RequestCount);
        Assert.Equal(1, review.LaunchCount);

        var dialog = Device.RateDialog;
        using (var log = Log.Capture())
        {
            // Without Initialize the dialog refuses to show and logs an error. That attempt is not
            // counted, so ShowCount is 1 after the later success.
            Assert.False(dialog.Show());
            Assert.Equal(1, log.Count(LogLevel.Error));
        }
        // The second argument is escaped, "&" to %26 and "=" to %3D, so it cannot add a parameter
        // of its own to the address. The first argument does not appear in the result.
        var address = dialog.StoreAddress("123", "com.example.game&x=1");
        Assert.Equal("https://play.google.com/store/apps/details?id=com.example.game%26x%3D1", address);
        dialog.Initialize(new RateDialogSetup(3, 60, "Rate", "Like it?", "Rate now", "Later", false, address));
        Assert.True(dialog.Show());
        Assert.Equal(1, dialog.ShowCount);
        Assert.Equal("Rate", dialog.Setup!.Title);
    }
}
