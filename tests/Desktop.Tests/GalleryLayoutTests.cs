/*
 * Builds the gallery scene under a headless host, steps it once and only then reads the layout: no
 * text under the canvas may overflow, and the scroll list must be longer than its view.
 */
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Gallery;

namespace Nubiro.Desktop.Tests;

/// <summary>The gallery scene laid out headless: what the screenshot must show is inside its boxes.</summary>
public class GalleryLayoutTests
{
    [Fact]
    public void Every_text_fits_its_box_and_the_masked_list_scrolls()
    {
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost();
        GalleryScenes.BuildGallery(extraSprites: 0);
        host.Step();
        var canvas = GameObject.FindByName("Canvas")!;
        var texts = canvas.GetComponentsInChildren<Text>();
        // With no texts found, the loop below would pass without checking anything.
        Assert.NotEmpty(texts);
        foreach (var t in texts)
            Assert.False(t.Layout.Overflowed, $"'{t.Transform.PathName}' loses text: {t.text}");
        var scroll = canvas.Find("Panel/Scroll")!.GetComponent<ScrollRect>()!;
        Assert.True(scroll.Content!.Height > scroll.Viewport.Height + 100, "the list's content does not outgrow its view");
        // Both sides are rounded to two decimals, so 0.604 passes and 0.61 fails.
        Assert.Equal(0.6f, scroll.VerticalNormalizedPosition, 2);
    }
}
