using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Scenes;
using Nubiro.HostGame.Sound;
using Nubiro.UI;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// The set-up the screenshot scenes of the kit's screens share: the host's menu on its first picture, the kit's
/// canvas over it, the home screen under "MenuPanels", and the local backend's content files (the shots run
/// without a backend).
/// </summary>
public static class KitShotScenes
{
    /// <summary>Registers one scene per name, each built by <paramref name="build"/> with its own name.</summary>
    public static void Register(SceneRegistry registry, IEnumerable<string> names, Action<Scene, string> build)
    {
        foreach (var name in names)
        {
            var n = name;
            registry.Add(n, s => build(s, n));
        }
    }

    /// <summary>The host's menu on its first page and picture, with its sounds.</summary>
    public static void Menu(Scene scene)
    {
        var data = GameDataManager.Ensure();
        data.iSelectedMode = 0;
        data.iActualPage = 0;
        data.levelImage = HostAssets.Picture(0);
        SoundManagerScript.Create();
        MenuScene.Build(scene);
    }

    /// <summary>The menu with the kit's canvas and its audio over it.</summary>
    public static Canvas MenuWithKitCanvas(Scene scene)
    {
        Menu(scene);
        var canvas = ShellUi.Canvas();
        NubiroAudioManagerTemplate.Build(canvas.Transform);
        return canvas;
    }

    /// <summary>The kit's services object and "MenuPanels" with the home screen in it, on the kit's canvas.</summary>
    public static Transform HomeScreen(Canvas canvas)
    {
        GameObject.Create("NubiroServices", canvas.Transform).AddComponent<NubiroUI>();
        var panels = UiBuilder.Fill("MenuPanels", canvas.Transform);
        HubScreens.HomeTemplate(panels);
        return panels;
    }

    /// <summary>The frame of a shot scene at which the menu's buttons have come in and a shot opens its screen.</summary>
    public const int MenuReadyFrame = 40;

    /// <summary>Runs <paramref name="open"/> once, at <see cref="MenuReadyFrame"/>, from a component on an object of its own.</summary>
    public static void OpenWhenMenuIsIn(string objectName, Action open) => new GameObject(objectName).AddComponent<Opener>().Open = open;

    /// <summary>
    /// The home screen as the host's kit button opens it for a player who has chosen an avatar (the first-run
    /// form stays closed; it opens again on every redraw while no avatar is noted).
    /// </summary>
    public static NubiroHomeGameScreen OpenHomeFromKitButton()
    {
        var home = NubiroHomeGameScreen.Instance!;
        Nubiro.Utilities.NubiroSettingsStore.Save(NubiroHomeGameScreen.AvatarShownKey, 1);
        home.avatarSelection!.SetActive(false);
        GameObject.FindByName("nubiroHomeBtn")!.GetComponent<ShowSumoriaScript>()!.DisplaySumoriaScreen();
        return home;
    }

    /// <summary>A folder or file of the repository's backend content, found upwards from the test output.</summary>
    public static string BackendContent(params string[] parts)
    {
        var relative = Path.Combine(["backend", "content", .. parts]);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (Directory.Exists(candidate) || File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(relative);
    }

    /// <summary>One of the local backend's game icons as a sprite.</summary>
    public static Sprite Icon(string name)
    {
        var file = Path.Combine(BackendContent("media", "icons"), name + ".png");
        var tex = Texture2D.LoadPng(File.ReadAllBytes(file), file)!;
        return Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new System.Numerics.Vector2(0.5f, 0.5f));
    }

    /// <summary>Counts the scene's frames and opens the shot's screen at <see cref="MenuReadyFrame"/>.</summary>
    private sealed class Opener : Component
    {
        public Action? Open;
        private int _frame;

        protected override void Update()
        {
            if (++_frame == MenuReadyFrame) Open?.Invoke();
        }
    }
}
