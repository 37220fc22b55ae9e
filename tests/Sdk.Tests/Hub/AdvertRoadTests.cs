/*
 * Drives whole app launches to check when the cross-promotion advert is fetched, placed, shown and
 * closed. LaunchToHome is the common entry: it writes the family's record to the test's device,
 * launches, and waits for the home screen and the advert's start. Launches within one test share
 * that device, so the stored session and shown counters carry over from one to the next. Tests
 * that need another backend answer script it before launching, then check the request log, the
 * counters and the controller's Advertisement.
 */
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Tests.Accounts;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Hub;

/// <summary>
/// The maker's advert against the test backend: the first home screen of a launch fetches the advert's settings and the
/// cross-promotion package, the root controller places the package's advert under the main menu, and the backend's
/// frequency (every fourth launch, twice a day) decides whether it shows, with the backend's picture and text.
/// </summary>
public sealed class AdvertRoadTests(BackendFixture backend) : DeviceLaunchTests(backend, "advert")
{
    /// <summary>
    /// Ends in a slash so that the names of the advert's children can be appended directly.
    /// </summary>
    private const string Advert = "MenuPanels/NubiroMainMenu/" + CrossPromotionAdvert.AssetName + "/";
    private const string Settings = "/v1.8/test/settings/get";
    private const string Package = "/v1.8/test/settings/getAssetsBundle";
    /// <summary>
    /// Created on the first launch and reused, so repeated launches in a test belong to the same
    /// family.
    /// </summary>
    private Family? _family;

    /// <summary>A launch on this test's device up to the home screen, with the advert's road run to its end.</summary>
    private BootWorld LaunchToHome(string locale = "en_US")
    {
        _family ??= Family.Create(_backend, ("Ada", "math", "en"));
        // Written before the launch so that the app finds a known family when it starts.
        BootWorld.WriteRecord(_device, _family.Record());
        var app = LaunchOnDevice(locale);
        // AdvertRoadStarted only says that the work has begun, so the settle after this wait is
        // needed before a test may conclude that no advert was placed.
        app.Until(() => NubiroHomeGameScreen.Instance is { AreAllImagesLoaded: true } && NubiroCrossPromotion.Instance is { AdvertRoadStarted: true }, 30);
        Press.Settle(app);
        return app;
    }

    /// <summary>
    /// Reads Instance on each use, so after a relaunch a test gets the current controller and not
    /// one kept from the launch before.
    /// </summary>
    private static NubiroCrossPromotion Controller => NubiroCrossPromotion.Instance ?? throw new InvalidOperationException("no cross-promotion controller");

    [Fact]
    public void The_fourth_launch_shows_the_backends_advert_over_the_home_screen_and_closing_it_goes_back()
    {
        for (var launch = 1; launch <= 3; launch++)
        {
            var before = LaunchToHome();
            Assert.True(Controller.Advertisement is { ActiveSelf: false }, "launch " + launch + " placed no hidden advert");
            // The stored number runs one ahead: launches 1, 2 and 3 leave 2, 3 and 4. The launch
            // that finds 4 shows the advert and sets the count back to 1, as checked further down.
            Assert.Equal(launch + 1, NubiroSettingsStore.GetIntPrefs(NubiroCrossPromotion.SessionsKey));
            Assert.Equal(0, NubiroSettingsStore.GetIntPrefs(NubiroCrossPromotion.ShownKey));
            Assert.False(Press.Shown(before, Advert));
        }
        // Drops the requests of the three earlier launches, so the Single checks count the fourth
        // launch alone.
        _backend.ClearRequests();
        var app = LaunchToHome();
        app.Until(() => Press.Shown(app, Advert));
        Assert.Single(_backend.Requests(Settings));
        Assert.Single(_backend.Requests(Package));
        Assert.Single(_backend.Requests("/media/crosspromotion/banner.png"));

        // Placed under the kit's main menu, over the home screen, with the backend's picture and text.
        var advert = Controller.Advertisement!;
        Assert.Same(app.Controller.MainMenuPanels!.Transform, advert.Transform.Parent);
        // The last sibling is drawn on top, so the advert must be the final child to cover the
        // home screen.
        Assert.Equal(advert.Transform.Parent!.ChildCount - 1, advert.Transform.GetSiblingIndex());
        var picture = Controller.crossPromoImage!.Sprite!.Texture;
        Assert.Equal((720, 300), (picture.Width, picture.Height));
        Assert.Equal("Try Nubiro Numbers!", Controller.downloadText!.text);
        Assert.Equal("Download", Controller.downloadButtonText!.text);
        Assert.True(NubiroUI.IsSdkOpen);
        Assert.Equal(1, NubiroSettingsStore.GetIntPrefs(NubiroCrossPromotion.ShownKey));
        Assert.Equal(1, NubiroSettingsStore.GetIntPrefs(NubiroCrossPromotion.SessionsKey));
        Assert.Empty(app.Errors);

        // The store page only behind the gate: a failed gate opens nothing, a passed one the backend's link.
        Press.Click(app, Advert + "Panel/DownloadButton");
        var gate = NubiroParentalControl.INSTANCE!;
        Assert.True(gate.IsShown);
        // The fake slider is the wrong answer to the gate. Two seconds of frames follow because a
        // link opened late would otherwise slip past the empty check.
        Slide(app, gate.FakeSlider!);
        app.Host.StepSeconds(2);
        Assert.Empty(app.Platform.Device.OpenedUrls);
        // The failed attempt grants nothing, so the button has to be pressed again before the real
        // slider can pass the gate.
        Press.Click(app, Advert + "Panel/DownloadButton");
        Slide(app, gate.RealSlider!);
        app.Until(() => app.Platform.Device.OpenedUrls.Count == 1);
        Assert.Equal("https://store.nubiro.example/apps/nubiro-numbers", app.Platform.Device.OpenedUrls[0]);
        app.Until(() => !gate.IsShown);

        Press.Click(app, Advert + "Panel/CloseButton");
        Assert.False(Press.Shown(app, Advert));
        Assert.True(Press.Shown(app, HomeScreenTests.Root));
        // Closing the advert must not report the SDK as closed, because the home screen beneath it
        // is still open.
        Assert.True(NubiroUI.IsSdkOpen);
    }

    /// <summary>
    /// Takes its rows from the kit's own language list, so a language added there is tested without
    /// a change here.
    /// </summary>
    public static TheoryData<string, string> Languages()
    {
        var data = new TheoryData<string, string>();
        foreach (var l in Shell.KitLanguages.All) data.Add(l.Locale, l.Code);
        return data;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_advert_s_text_is_in_the_device_s_language(string locale, string code)
    {
        LaunchToHome(locale);
        Assert.Equal(code, NubiroDLLManager.ConvertedCurrLang());
        // One launch is enough: the text is set when the advert is placed, even though the first
        // launch keeps it hidden.
        var text = Controller.DisplayText;
        Assert.Contains("Nubiro Numbers", text, StringComparison.Ordinal);
        // Other languages must differ from the English sentence, which exposes a silent fallback
        // that the product name alone would not.
        if (code == "en") Assert.Equal("Try Nubiro Numbers!", text);
        else Assert.NotEqual("Try Nubiro Numbers!", text);
        // The requests of this launch are no other test's.
        _backend.ClearRequests();
    }

    [Fact]
    public void A_language_without_its_own_advert_text_gets_the_english_one()
    {
        // Covers three lookups: "da" has its own entry, "fi" is missing from texts, and the last
        // table has no texts at all. Both gaps fall back to text.
        var table = new System.Collections.Hashtable { ["text"] = "Try it!", ["texts"] = new System.Collections.Hashtable { ["da"] = "Prøv det!" } };
        Assert.Equal("Prøv det!", NubiroCrossPromotion.AdvertText(table, "da"));
        Assert.Equal("Try it!", NubiroCrossPromotion.AdvertText(table, "fi"));
        Assert.Equal("Try it!", NubiroCrossPromotion.AdvertText(new System.Collections.Hashtable { ["text"] = "Try it!" }, "da"));
    }

    [Fact]
    public void An_advert_switched_off_by_the_backend_fetches_no_package_and_counts_no_session()
    {
        // Only active is meant to stop the advert here: no sessions are required first and two
        // showings a day are allowed. A count of 2 gives a repeated request the same answer.
        _backend.Script(Settings, 200, "{\"crosspromotionSettings\":{\"active\":false,\"link\":\"https://store.nubiro.example/x\",\"maxTimesInDay\":2,\"afterAppSessionsCount\":0,\"imageLink\":\"\",\"text\":\"\"}}", count: 2);
        LaunchToHome();
        Assert.Empty(_backend.Requests(Package));
        Assert.Null(Controller.Advertisement);
        // Checks that the key is absent and not merely zero, since a launch with the advert
        // switched off must not write the counter at all.
        Assert.False(NubiroSettingsStore.HasKey(NubiroCrossPromotion.SessionsKey));
    }

    /// <summary>
    /// One row fails by status, the other answers 200 with bytes that are no package, so both the
    /// download and the loading step are covered.
    /// </summary>
    [Theory]
    [InlineData(404, "{\"message\":\"no package\"}")]
    [InlineData(200, "not a zip")]
    public void A_missing_or_broken_package_places_no_advert_and_leaves_the_home_screen_usable(int status, string body)
    {
        _backend.Script(Package, status, body, count: 2);
        var app = LaunchToHome();
        Assert.Null(Controller.Advertisement);
        Assert.True(Press.Shown(app, HomeScreenTests.Root));
        // A failed package must not leave the overlay switched on over the home screen.
        Assert.False(app.Overlay.GetToggleStatus());
    }

    private static void Slide(BootWorld app, Slider s) => ParentAreaTests.Slide(app, s);
}
