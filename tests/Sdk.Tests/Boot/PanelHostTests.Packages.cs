/*
 * Tests the two coroutines with which the controller takes in a downloaded content package: one
 * swaps the pictures of a sprite set, the other places a cross-promotion advert under the main
 * menu. The tests build a package in memory from name and byte pairs, run the step on the headless
 * host's frames, then check both its effect and that the package's asset list is empty. The last
 * test calls the template reader directly, without a package or a frame. The controller, host and
 * log capture are set up by the class's constructor.
 */
using Nubiro.Engine;
using Nubiro.Engine.Imaging;
using Nubiro.Engine.Rendering;
using Nubiro.FileSystem;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Boot;

// The root controller's package steps: what a package brings is handed over on a later frame, then the package is let go.
public sealed partial class PanelHostTests
{
    private static NubiroContentPackage Package(params (string Name, byte[] Bytes)[] entries) => TestPackages.Make(entries);

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Steps the host until the coroutine ends, within the limit of 60, so a step that hangs fails
    /// here with its own message and not at a later assertion.
    /// </summary>
    private void Run(System.Collections.IEnumerator routine)
    {
        var co = _controller.StartCoroutine(routine);
        Assert.True(_host.RunUntil(() => co.IsDone, 60), "the package step did not end");
    }

    [Fact]
    public void A_picture_sheet_package_hands_its_pictures_to_the_sprite_sets_on_a_later_frame_and_is_let_go()
    {
        var set = NubiroSpriteManager.SpriteAssets.Single(s => s.Name == "Nubiro/graph");
        var sheet = set.Sprites[0].Texture;
        var green = new Color(0, 1, 0);
        // The replacement has the old sheet's width and height but one solid colour, so a single
        // pixel tells old from new. The sound entry is there to show that an entry which is no
        // picture gets no "downloaded" message.
        var package = Package(("graph.png", ImageOps.EncodePng(Texture2D.Solid(sheet.Width, sheet.Height, green))), ("voice_en.wav", [1, 2, 3]));
        var co = _controller.StartCoroutine(_controller.DownloadedSpritesheetPackage(package));
        // The load does not block the frame that asked for it.
        Assert.False(co.IsDone);
        // Compared by reference: until a later frame the set must still hold the very texture it
        // had before the request.
        Assert.Same(sheet, set.Sprites[0].Texture);
        Assert.True(_host.RunUntil(() => co.IsDone, 60));
        Assert.All(set.Sprites, p => Assert.Equal(green, p.Texture.GetPixel(3, 3)));
        Assert.Empty(package.Assets);
        Assert.Contains("Sprite image downloaded: graph", _logs.AllText);
        Assert.DoesNotContain("Sprite image downloaded: voice_en", _logs.AllText);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the advert's JSON and whether an advert is
    /// expected. A null document means the package carries only the banner.
    /// </summary>
    public static TheoryData<string, string?, bool> AdvertPackages => new()
    {
        { "the app's advert", """{ "template": "CrossPromoAdvertisement" }""", true },
        { "a template the app does not carry", """{ "template": "SomethingElse" }""", false },
        { "no template named", """{ "panel": "CrossPromoAdvertisement" }""", false },
        { "not a document", "{ not json", false },
        { "no advert in the package", null, false },
    };

    [Theory]
    [MemberData(nameof(AdvertPackages))]
    public void A_cross_promotion_package_places_its_advert_hidden_under_the_main_menu_only_when_it_names_the_apps_template(string what, string? document, bool placed)
    {
        CrossPromotionAdvert.Register();
        // An active advert with room left today, so the frequency rule counts the session.
        NubiroSettingsStore.Save(Nubiro.Sdk.Interface.CrossPromotionInterface.ActiveKey, 1);
        NubiroSettingsStore.Save(Nubiro.Sdk.Interface.CrossPromotionInterface.DisplayLimitKey, 2);
        _controller.LoadMainMenuPanels();
        // The component that receives the advert is created and given a frame before the package
        // step runs, because the outcome is read back from it.
        var promotion = new GameObject("NubiroCrossPromotion").AddComponent<NubiroCrossPromotion>();
        _host.Step();
        var package = document is null ? Package(("banner.png", [1, 2])) : Package(("CrossPromoAdvertisement.json", Utf8(document)), ("banner.png", [1, 2]));
        Run(_controller.DownloadedCrosspromotionPackage(package));
        Assert.Empty(package.Assets);
        if (!placed)
        {
            Assert.True(promotion.Advertisement is null, what);
            // A refused package must not count as a session either, so the key itself has to be
            // absent, not just zero.
            Assert.False(NubiroSettingsStore.HasKey(NubiroCrossPromotion.SessionsKey), what);
            return;
        }
        var advert = promotion.Advertisement!;
        Assert.False(advert.ActiveSelf);
        Assert.Same(_controller.MainMenuPanels!.Transform, advert.Transform.Parent);
        // Its parts were found, so the advert can be shown and closed; the frequency rule counted the session.
        Assert.NotNull(promotion.closeButton);
        Assert.NotNull(promotion.downloadButton);
        Assert.NotNull(promotion.downloadButtonText);
        Assert.NotNull(promotion.downloadText);
        Assert.NotNull(promotion.crossPromoImage);
        Assert.Equal(2, NubiroSettingsStore.GetIntPrefs(NubiroCrossPromotion.SessionsKey));
    }

    [Fact]
    public void A_panel_document_larger_than_the_bound_is_no_template()
    {
        CrossPromotionAdvert.Register();
        // The padding alone is MaxDocumentBytes characters of one byte each, so the JSON around it
        // takes the document over the bound. The template name is valid, which leaves the size as
        // the reason for the null.
        var big = Utf8("{ \"template\": \"CrossPromoAdvertisement\", \"pad\": \"" + new string('x', PanelTemplates.MaxDocumentBytes) + "\" }");
        Assert.Null(PanelTemplates.FromAsset(new ContentPackageAsset(CrossPromotionAdvert.AssetName, ".json", big)));
        // A small valid document is refused under the .png extension and accepted under .json on
        // the next line, so the extension decides here.
        Assert.Null(PanelTemplates.FromAsset(new ContentPackageAsset(CrossPromotionAdvert.AssetName, ".png", Utf8("""{ "template": "CrossPromoAdvertisement" }"""))));
        Assert.NotNull(PanelTemplates.FromAsset(new ContentPackageAsset(CrossPromotionAdvert.AssetName, ".json", Utf8("""{ "template": "CrossPromoAdvertisement" }"""))));
    }
}
