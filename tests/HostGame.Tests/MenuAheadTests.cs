using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Engine.World;
using Nubiro.HostGame.Menu;
using Nubiro.HostGame.Scenes;

namespace Nubiro.HostGame.Tests;

/// <summary>The menu built while the loader shows: nothing of it runs before the loader lets it in, and its pictures are decoded ahead.</summary>
public class MenuAheadTests
{
    [Fact]
    public void The_loader_has_the_menu_built_while_it_waits_and_nothing_of_it_runs_or_shows_before_the_loader_ends()
    {
        using var w = new HostWorld();
        SceneManager.LoadScene(HostGameScenes.Loader);
        w.Host.Step(2);
        var loader = GameObject.FindObjectOfType<OrvelLoading>()!;

        Assert.True(w.Host.RunUntil(() => w.Runtime.Scenes.PreparedSceneName == HostGameScenes.Menu, 60));
        // Built while the loader still shows and waits (how soon depends on the worker decoding its pictures, which
        // runs in real time beside the frames).
        Assert.False(loader.Activated, $"built at {Time.GameTime} s, after the loader let the menu in");
        Assert.Equal(HostGameScenes.Loader, SceneManager.GetActiveScene().Name);
        while (!loader.Activated)
        {
            Assert.Equal(HostGameScenes.Loader, SceneManager.GetActiveScene().Name);
            Assert.Null(GameObject.FindObjectOfType<ScreenManagerScript>(includeInactive: true));
            Assert.Null(GameObject.FindByName("MenuCanvas"));
            Assert.DoesNotContain(HostGameScenes.Menu, w.LoadedScenes);
            w.Host.Step();
        }
        w.Host.Step();
        Assert.Equal(HostGameScenes.Menu, SceneManager.GetActiveScene().Name);
        Assert.Null(w.Runtime.Scenes.PreparedSceneName);
        var manager = GameObject.FindObjectOfType<ScreenManagerScript>()!;
        // Drawn once: in the frame it came in, never while it waited.
        Assert.Equal(1, GameObject.FindByName("MenuCanvas")!.GetComponent<Canvas>()!.FreshDraws);
        // Its starts ran in the frame it came in, as after a plain load: the windows are hidden, the main menu shown.
        Assert.False(manager.screenOptions.ActiveSelf);
        Assert.True(manager.screenMainMenu.ActiveSelf);
        Assert.True(loader.IsDestroyed);
    }

    [Fact]
    public void Every_picture_the_menu_decodes_is_among_those_decoded_ahead()
    {
        using var w = new HostWorld();
        SceneManager.LoadScene(HostGameScenes.Menu);
        w.Host.Step(2);
        var manager = GameObject.FindObjectOfType<ScreenManagerScript>()!;
        var sprites = new List<Sprite?> { manager.ic_on, manager.ic_off, manager.ic_snd_on, manager.ic_snd_off };
        sprites.AddRange(GameObject.FindObjectsOfType<Image>(includeInactive: true).Select(i => i.Sprite));
        sprites.AddRange(GameObject.FindObjectsOfType<SpriteRenderer>(includeInactive: true).Select(r => r.Sprite));
        sprites.AddRange(GameObject.FindObjectsOfType<Animator>(includeInactive: true).SelectMany(a => a.States).SelectMany(s => s.Frames));
        sprites.AddRange(GameObject.FindObjectsOfType<ButtonsScript>(includeInactive: true).Select(b => b.buttonSprite2));

        // The art is named by its path; the carousel's thumbnails come from the pictures' own preload.
        var art = sprites.OfType<Sprite>().Select(s => s.Texture.Name).Where(n => n.Contains('/', StringComparison.Ordinal) && !n.EndsWith("+thumbnail", StringComparison.Ordinal)).Distinct().ToList();
        Assert.True(art.Count >= 25, $"only {art.Count} pictures found");
        Assert.All(art, n => Assert.Contains(n, MenuScene.Pictures));
    }
}
