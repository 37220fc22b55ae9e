/*
 * Covers small helpers that have little to do with each other: colour parsing, cloning, the
 * database path, the debug console, onboarding pages and objects kept across scenes. Each test
 * starts a ShellKit before touching them, because many are reached through static members that
 * work on the current runtime. Where a result depends on time or on object destruction, the test
 * steps frames before it checks.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

public class SmallComponentTests
{
    /// <summary>
    /// Accepts 3, 4, 6 or 8 hex digits without a leading #. Short forms double each digit, so 0F08
    /// becomes 00FF0088 with alpha 136, and the 80 in 00ff0080 gives 128. Colour names, a wrong
    /// length such as 7 digits, and null all give transparent black.
    /// </summary>
    [Theory]
    [InlineData("FF0000", 255, 0, 0, 255)]
    [InlineData("00ff0080", 0, 255, 0, 128)]
    [InlineData("F00", 255, 0, 0, 255)]
    [InlineData("0F08", 0, 255, 0, 136)]
    [InlineData("", 0, 0, 0, 0)]
    [InlineData("zz", 0, 0, 0, 0)]
    [InlineData("#FF0000", 0, 0, 0, 0)]
    [InlineData("red", 0, 0, 0, 0)]
    [InlineData("FF00000", 0, 0, 0, 0)]
    [InlineData(null, 0, 0, 0, 0)]
    public void A_colour_text_parses_as_an_html_colour_or_gives_transparent_black(string? text, int r, int g, int b, int a)
    {
        using var kit = new ShellKit();
        var c = NubiroDynamicColor.GetInstance().GetColor(text);
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), (c.R8, c.G8, c.B8, c.A8));
        Assert.Same(NubiroDynamicColor.GetInstance(), NubiroDynamicColor.instance);
    }

    [Fact]
    public void A_remote_grid_colour_reads_through_the_texts()
    {
        using var kit = new ShellKit();
        // The colour is stored as a JSON text, quotes included, and passes through the same lookup
        // as ordinary texts before it is parsed.
        ShellKit.RemoteTexts(("Grid", "Math", [("Grid_Math_DarkColor", "\"336699\"")]));
        var dark = NubiroDynamicColor.GetInstance().GetColor(LocalisationHandler.Localise(Nubiro.NubiroDynamicJsonKeys.Grid_Math_DarkColor));
        Assert.Equal((0x33, 0x66, 0x99), (dark.R8, dark.G8, dark.B8));
        // No remote value: the key itself is no colour.
        var light = NubiroDynamicColor.GetInstance().GetColor(LocalisationHandler.Localise(Nubiro.NubiroDynamicJsonKeys.Grid_Math_LightColor));
        Assert.Equal(Color.Clear, light);
    }

    [Fact]
    public void A_clone_of_an_inactive_template_is_active_under_its_parent()
    {
        using var kit = new ShellKit();
        var parent = new GameObject("Parent");
        // Gives the template inactive, so the active copy below can only be the work of Clone.
        static GameObject Template(Transform? p)
        {
            var go = new GameObject("Copy");
            go.Transform.SetParent(p, false);
            go.SetActive(false);
            return go;
        }
        var copy = NubiroInstantiateObject.Clone<GameObject>(Template, parent.Transform)!;
        Assert.True(copy.ActiveSelf);
        Assert.Same(parent.Transform, copy.Transform.ParentTransform);
        var made = 0;
        // A type other than a game object gives null, and the factory is not even called, so no
        // stray object is left behind.
        Assert.Null(NubiroInstantiateObject.Clone<string>(_ => { made++; return "x"; }, parent.Transform));
        Assert.Equal(0, made);
        Assert.Null(NubiroInstantiateObject.Clone<GameObject>(null, parent.Transform));

        // The gap in the array must be skipped. Both an array and a list are accepted, and
        // destruction is checked one frame later.
        var others = new[] { Template(parent.Transform), null, Template(parent.Transform) };
        NubiroInstantiateObject.DestroyClonesObject(others);
        NubiroInstantiateObject.DestroyClonesObject(new List<GameObject?> { copy });
        kit.Host.Step();
        Assert.True(others[0]!.IsDestroyed && others[2]!.IsDestroyed && copy.IsDestroyed);
    }

    [Fact]
    public void The_database_path_is_computed_once()
    {
        using var kit = new ShellKit();
        // In a fresh runtime the path is empty until GetPath is first called.
        Assert.Equal("", NubiroDatabase.path);
        var first = NubiroDatabase.GetPath();
        Assert.Equal(kit.Platform.Device.PersistentDataPath, first);
        // Compares references, not just text: the second call must hand back the stored string.
        Assert.Same(first, NubiroDatabase.GetPath());
    }

    [Fact]
    public void The_debug_console_removes_itself_and_shows_nothing()
    {
        using var kit = new ShellKit();
        var console = new GameObject("DebugConsole").AddComponent<DebugConsole>();
        // Logging through the static method must work even though the console is about to remove
        // itself.
        DebugConsole.Log("hello");
        kit.Host.Step();
        Assert.True(console.IsDestroyed);
        Assert.Null(DebugConsole.instance);
    }

    [Fact]
    public void A_page_shows_its_hand_two_seconds_after_it_was_made_also_while_the_image_loads()
    {
        using var kit = new ShellKit();
        // The page loads its image through the download handler, so one must exist in the scene.
        new GameObject("NubiroDownloadHandler").AddComponent<NubiroDownloadHandler>();
        var canvas = UiBuilder.Canvas("Canvas", new Vector2(1280, 720));
        var page = NubiroScreen.Template(canvas.Transform, "Onboarding_GetStarted_KEY_IMAGE", Sprite.Create(Texture2D.Solid(4, 4, Color.White)));
        var before = page.image!.Sprite;
        // Stops just short of two seconds; the next 0.2 brings the total to 2.1, and the hand must
        // have appeared between the two.
        kit.Host.StepSeconds(1.9);
        Assert.False(page.hand!.ActiveSelf);
        kit.Host.StepSeconds(0.2);
        Assert.True(page.hand.ActiveSelf);
        // The key has no text: it is the address, which is no web address; the image stays as it was.
        kit.Host.Step(5);
        Assert.Same(before, page.image.Sprite);

        var plain = NubiroScreen.Template(canvas.Transform, "x");
        Assert.Null(plain.hand);
        // Runs past the two-second mark on a page without a hand, where the delayed step must cope
        // with having nothing to show.
        kit.Host.StepSeconds(2.5);
    }

    [Fact]
    public void A_downloaded_picture_becomes_the_page_image()
    {
        using var kit = new ShellKit();
        var canvas = UiBuilder.Canvas("Canvas", new Vector2(1280, 720));
        var image = UiBuilder.Image("Image", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        // Width and height differ, so a sprite rectangle with swapped sides would be noticed.
        var tex = Texture2D.Solid(8, 6, Color.Red);
        NubiroScreen.AssignScreenImage(image, tex);
        Assert.Same(tex, image.Sprite!.Texture);
        Assert.Equal(new Rect(0, 0, 8, 6), image.Sprite.Rect);
        // A null texture, as after a failed download, leaves the present picture in place.
        NubiroScreen.AssignScreenImage(image, null);
        Assert.Same(tex, image.Sprite!.Texture);
    }

    [Fact]
    public void Dont_destroy_keeps_its_object_across_a_scene_load()
    {
        using var kit = new ShellKit();
        // Two empty scenes: the objects are made while "a" is current, so loading "b" clears
        // whatever is not marked to stay.
        kit.Host.Runtime.Scenes.Add("a", _ => { });
        kit.Host.Runtime.Scenes.Add("b", _ => { });
        SceneManager.LoadScene("a");
        kit.Host.Step();
        var kept = new GameObject("Kept");
        kept.AddComponent<DontDestroy>();
        var gone = new GameObject("Gone");
        SceneManager.LoadScene("b");
        kit.Host.Step(2);
        Assert.False(kept.IsDestroyed);
        Assert.True(gone.IsDestroyed);
    }
}
