using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Menu;
using Nubiro.HostGame.Scenes;
using Nubiro.HostGame.Texts;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// Every screen of the host game, in every language it loads, measured with the app's fonts: no text may need
/// more room than its box gives (after wrapping and best fit).
/// </summary>
public class TextFitTests
{
    /// <summary>The system-language names of the loaded languages.</summary>
    private static IEnumerable<string> Languages =>
        LocalizationManager.languages.Select(code => LocalizationManager.systemLanguageCodes.First(p => p.Value == code).Key);

    public static TheoryData<string> MenuScreens => new() { "menu", "gate", "settings", "instructions", "about", "quit" };

    [Theory]
    [MemberData(nameof(MenuScreens))]
    public void No_text_of_a_menu_screen_overflows_in_any_language(string screen)
    {
        using var w = new HostWorld();
        var (manager, texts) = LoadMenu(w);
        var shown = Open(w, manager, screen);
        var problems = new List<string>();
        foreach (var language in Languages)
        {
            texts.ChangeLangueage(language);
            w.Host.Step();
            // The screen's own text is there, in this language: the check looks at what a child sees.
            if (shown(texts, manager) is { } own)
            {
                Assert.True(own.Text.IsActiveAndEnabled, own.Text.Transform.PathName + " is not shown");
                Assert.Equal(Expected(own.Id), own.Text.Value);
            }
            problems.AddRange(TextFit.Check(w.Runtime).Select(o => $"{language}: {o}"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_box_planted_too_small_on_a_real_window_is_found_in_every_language()
    {
        using var w = new HostWorld();
        var (manager, texts) = LoadMenu(w);
        Open(w, manager, "quit");
        texts.quitText!.RectTransform.SizeDelta = new System.Numerics.Vector2(300, 60);
        foreach (var language in Languages)
        {
            texts.ChangeLangueage(language);
            w.Host.Step();
            var found = TextFit.Check(w.Runtime);
            var o = Assert.Single(found);
            Assert.EndsWith("windowQuit/quitText", o.Path);
            Assert.Equal(texts.quitText.Value, o.Text);
        }
    }

    /// <summary>The menu loaded and settled, with its screen manager and its texts.</summary>
    private static (ScreenManagerScript Manager, TextManagerMenu Texts) LoadMenu(HostWorld w)
    {
        SceneManager.LoadScene(HostGameScenes.Menu);
        w.Host.Step(3);
        w.Host.StepSeconds(0.5);
        return (GameObject.FindObjectOfType<ScreenManagerScript>()!, GameObject.FindObjectOfType<TextManagerMenu>()!);
    }

    private static string Expected(string id) =>
        id == LString.INS_TXT ? LocalizationManager.WithLineBreaks(LocalizationManager.i.GetText(id)) : LocalizationManager.i.GetText(id);

    /// <summary>Opens a screen the way a grown-up would; returns the screen's own localized text to look for.</summary>
    private static Func<TextManagerMenu, ScreenManagerScript, (Text Text, string Id)?> Open(HostWorld w, ScreenManagerScript m, string screen)
    {
        if (screen == "menu") return (_, _) => null;
        m.executeButtonLeft(screen == "quit" ? "Button_quit" : "Button_settings");
        w.Host.StepSeconds(0.8);
        if (screen == "gate") return (t, _) => (t.headParentalLock!, LString.PARENT);
        m.executeParentalLock(ParentalGateQuestion.ButtonNames[m.correctButtonIdx]);
        w.Host.StepSeconds(1.2);
        if (screen == "quit") return (t, _) => (t.quitText!, LString.REALLY_QUIT);
        if (screen == "settings") return (t, _) => (t.buttonOptions!, LString.INSTRUCTIONS);
        if (screen == "instructions") m.callInstructions();
        else m.callAbout();
        w.Host.StepSeconds(1.2);
        return screen == "instructions" ? (t, _) => (t.instructionText!, LString.INS_TXT) : (t, _) => (t.headAbout!, LString.ABOUT);
    }

    [Fact]
    public void The_loading_text_fits()
    {
        using var w = new HostWorld();
        SceneManager.LoadScene(HostGameScenes.Loader);
        w.Host.Step(2);
        var loader = GameObject.FindObjectOfType<OrvelLoading>()!;
        Assert.True(w.Host.RunUntil(() => loader.loadingText!.Value.Length > 0, 300));
        Assert.Empty(TextFit.Check(w.Runtime));
        Assert.Null(TextFit.Check(loader.loadingText!));
    }

    /// <summary>The puzzle and its end show no text today; any text added to them is checked here.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void No_text_of_the_puzzle_overflows_from_the_start_to_the_end(int mode)
    {
        using var w = new HostWorld();
        var board = w.OpenPuzzle(mode, page: 2 + mode);
        w.Host.StepSeconds(0.5);
        Assert.Empty(TextFit.Check(w.Runtime));
        for (var j = 0; j < board._pieces.Length; j++)
        {
            PieceHandlingTests.DragPiece(w, board, j, board.puzzleCenters[j]);
            w.Host.StepSeconds(0.3);
        }
        Assert.NotNull(board.LastCelebration);
        Assert.Empty(TextFit.Check(w.Runtime));
        w.Host.StepSeconds(2);
        Assert.Empty(TextFit.Check(w.Runtime));
    }
}
