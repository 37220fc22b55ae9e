using Nubiro.Engine;
using Nubiro.HostGame.Scenes;

namespace Nubiro.HostGame.Tests;

/// <summary>What a child sees of the loader: the icon and the text from the start, the bar filling, then the menu.</summary>
public class LoaderProgressTests
{
    [Fact]
    public void The_loader_shows_its_icon_and_text_at_once_and_the_bar_filling_before_the_menu()
    {
        using var w = new HostWorld();
        SceneManager.LoadScene(HostGameScenes.Loader);
        w.Host.Step(2);
        var loader = GameObject.FindObjectOfType<OrvelLoading>()!;
        var overlay = loader.fadeOverlay!;
        w.Host.StepSeconds(0.5);
        // Still the overlay's first second: dark, but the icon, the empty bar and the text lie above it.
        Assert.Equal(1f, overlay.Color.A, 3);
        Assert.True(loader.loadingIcon!.ActiveInHierarchy);
        Assert.Equal("Loading...", loader.loadingText!.Value);
        var order = overlay.Transform.GetSiblingIndex();
        foreach (var shown in new[] { loader.loadingIcon.Transform, loader.progressBar!.Transform, loader.loadingText.Transform })
            Assert.True(shown.GetSiblingIndex() > order, $"{shown.Name} lies under the fading overlay");
        Assert.Equal(0f, loader.progressBar.FillAmount);

        var fills = new List<float>();
        var fullBeforeMenu = false;
        var iconWhileFilling = true;
        while (!w.LoadedScenes.Contains(HostGameScenes.Menu) && Time.GameTime < 5)
        {
            w.Host.Step();
            if (loader.IsDestroyed) break;
            var f = loader.progressBar.FillAmount;
            if (f > 0 && f < 1)
            {
                fills.Add(f);
                iconWhileFilling &= loader.loadingIcon.ActiveInHierarchy;
            }
            if (f >= 1) fullBeforeMenu = true;
        }
        Assert.Contains(HostGameScenes.Menu, w.LoadedScenes);
        Assert.True(fills.Distinct().Count() >= 5, $"the bar jumped: {string.Join(", ", fills)}");
        Assert.Equal(fills.OrderBy(f => f), fills);
        Assert.True(iconWhileFilling, "the icon went away before the bar was full");
        Assert.True(fullBeforeMenu, "the full bar was never shown");
        // The timings stay: 1 s, then the load (while the overlay fades in), the end wait and the fade out.
        Assert.InRange(Time.GameTime, 1f + 0.25f + 0.25f, 1.8f);
    }
}
