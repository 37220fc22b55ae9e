using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Input;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Menu;
using Nubiro.HostGame.Scenes;
using Nubiro.UI;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// Escape is the Back of the topmost screen: with one of the kit's screens over the host's menu the kit takes the
/// key (the screen's close, back or cancel button, or nothing where it has none) and the menu's quit gate stays
/// shut; with none of them up the menu has it as before.
/// </summary>
public sealed class KitBackKeyTests : IDisposable
{
    private const string SceneName = "kit-back-keys";

    private readonly HostWorld _w = new();
    private readonly ScreenManagerScript _menu;

    public KitBackKeyTests()
    {
        LoadKitOverMenu(_w, SceneName);
        _menu = GameObject.FindObjectOfType<ScreenManagerScript>()!;
        Assert.False(_menu.screenParent.ActiveSelf);
    }

    /// <summary>Loads <see cref="BuildKitOverMenu"/> as a scene of that name; the kit then hands the game back, as the boot does.</summary>
    internal static void LoadKitOverMenu(HostWorld w, string sceneName)
    {
        w.Runtime.Scenes.Add(sceneName, BuildKitOverMenu);
        SceneManager.LoadScene(sceneName);
        w.Host.Step(3);
        w.Host.StepSeconds(1);
        NubiroUI.Instance!.Toggle(false);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>The host's menu with the kit's screens over it, as the boot leaves them: the main menu's panels, the gate.</summary>
    internal static void BuildKitOverMenu(Scene scene)
    {
        var canvas = KitShotScenes.MenuWithKitCanvas(scene);
        GameObject.Create("NubiroServices", canvas.Transform).AddComponent<NubiroUI>();
        var panels = UiBuilder.Fill("MenuPanels", canvas.Transform);
        // The main menu as the panel host makes it: the player screens, the home screen under them.
        var menu = AccountScreens.MainMenuTemplate(panels);
        HubScreens.HomeTemplate(menu.Transform).Transform.SetSiblingIndex(0);
        NubiroParentalControl.Template(canvas.Transform);
        NubiroPopUp.Template(canvas.Transform);
    }

    private static NubiroParentArea Area => NubiroParentArea.Instance!;

    private void Escape()
    {
        _w.Pointer.Key(KeyCode.Escape);
        _w.Host.Step();
        // Long enough for the menu's gate to have come in, had it heard the key.
        _w.Host.StepSeconds(0.6);
    }

    private void AssertQuitGateShut()
    {
        Assert.False(_menu.screenParent.ActiveSelf, "the host's quit gate opened under a kit screen");
        Assert.False(_menu.screenQuit.ActiveSelf);
    }

    private NubiroHomeGameScreen OpenHome()
    {
        var home = KitShotScenes.OpenHomeFromKitButton();
        _w.Host.Step(2);
        Assert.True(home.homeGameScreen!.ActiveInHierarchy);
        Assert.True(NubiroUI.IsSdkOpen);
        return home;
    }

    [Fact]
    public void Without_a_kit_screen_Escape_opens_the_menus_quit_gate_as_before()
    {
        Escape();
        Assert.True(_menu.screenParent.ActiveSelf);
        Assert.Equal(1, _menu._nextMode);
    }

    [Fact]
    public void On_the_home_screen_Escape_does_nothing_and_the_menu_never_hears_it()
    {
        var home = OpenHome();
        Escape();
        Assert.True(home.homeGameScreen!.ActiveInHierarchy);
        Assert.True(NubiroUI.IsSdkOpen);
        AssertQuitGateShut();
        Assert.False(_menu.screenParent.ActiveSelf);

        // Play ends by handing the game back (the home screen hidden, the kit closed): the menu has Escape again.
        home.homeGameScreen.SetActive(false);
        NubiroUI.Instance!.Toggle(false);
        _w.Host.Step();
        Assert.False(NubiroUI.IsSdkOpen);
        Escape();
        Assert.True(_menu.screenParent.ActiveSelf);
    }

    [Fact]
    public void The_parent_screen_its_help_and_the_statistics_close_one_at_a_time_from_the_top()
    {
        var home = OpenHome();
        Area.KidsContent!.SetActive(false);
        Area.ParentScreen!.SetActive(true);
        Area.HelpOpen();
        _w.Host.Step();

        Escape();
        Assert.False(Area._helpPanel!.ActiveSelf);
        Assert.True(Area.ParentScreen.ActiveSelf);
        AssertQuitGateShut();

        NubiroStatistics.Instance!._statisticsPanel!.SetActive(true);
        _w.Host.Step();
        Escape();
        Assert.False(NubiroStatistics.Instance._statisticsPanel.ActiveSelf);
        Assert.True(Area.ParentScreen.ActiveSelf);
        AssertQuitGateShut();

        Escape();
        Assert.False(Area.ParentScreen.ActiveSelf);
        Assert.True(Area.KidsContent.ActiveSelf);
        Assert.True(home.homeGameScreen!.ActiveInHierarchy);
        AssertQuitGateShut();
    }

    /// <summary>The home screen, then the progress map over it; how many times the map's Home was pressed.</summary>
    private Func<int> OpenMapCountingHomes()
    {
        OpenHome();
        var map = NubiroSumoria.Instance!;
        map._sumoriaPanel!.SetActive(true);
        var homes = 0;
        map._sumoriaPanel.Transform.Find("Header/HomeButton")!.GetComponent<Button>()!.OnClick.AddListener(() => homes++);
        return () => homes;
    }

    [Fact]
    public void On_the_progress_map_Escape_is_its_Home_button()
    {
        var homes = OpenMapCountingHomes();
        _w.Host.Step();
        Escape();
        Assert.Equal(1, homes());
        AssertQuitGateShut();
    }

    [Fact]
    public void A_pop_up_over_the_progress_map_keeps_Escape_from_the_map_and_once_it_is_answered_the_map_has_it_again()
    {
        var homes = OpenMapCountingHomes();
        // A question over the map (the sign-in question of a failed refresh): its one answer is its button.
        var popUp = NubiroPopUp.instance!;
        var answers = 0;
        popUp.ShowPopUp("ERROR", "YOU NEED TO LOGIN, REFRESH TOKEN EXPIRE TOO", "LOGIN", () => answers++);
        _w.Host.Step();
        Escape();
        Assert.Equal(0, homes());
        Assert.True(popUp.IsShown);
        Assert.Equal(0, answers);
        AssertQuitGateShut();

        popUp.buttonOne!.Press();
        _w.Host.Step();
        Assert.Equal(1, answers);
        Assert.False(popUp.IsShown);
        Escape();
        Assert.Equal(1, homes());
        AssertQuitGateShut();
    }

    [Fact]
    public void Under_the_busy_overlay_Escape_reaches_no_screen_and_once_it_is_down_the_map_has_it_again()
    {
        var homes = OpenMapCountingHomes();
        // The overlay over the kit's canvas, as the boot builds it, up while the map's request is out.
        var overlay = NubiroWorkingScreenTemplate.Build(GameObject.FindByName("MenuPanels")!.Transform.Parent!);
        _w.Host.Step();
        overlay.ToggleWorkingScreen(true);
        _w.Host.Step();
        Escape();
        Assert.Equal(0, homes());
        Assert.True(NubiroSumoria.Instance!.IsShowing());
        AssertQuitGateShut();

        overlay.ToggleWorkingScreen(false);
        _w.Host.Step(2);
        Escape();
        Assert.Equal(1, homes());
        AssertQuitGateShut();
    }

    [Fact]
    public void On_the_pick_player_panel_Escape_is_its_close_button_and_without_one_does_nothing()
    {
        OpenHome();
        var pick = NubiroPickPlayer.Instance!;
        var close = pick.Transform.Find("PickPlayerPanel/PickPlayerCloseButton")!.GameObject;

        // Opened as a pick the family must make: no close button, no way back.
        pick.pickPlayerPanel!.SetActive(true);
        _w.Host.Step();
        Assert.False(close.ActiveSelf);
        Escape();
        Assert.True(pick.pickPlayerPanel.ActiveSelf);
        AssertQuitGateShut();

        close.SetActive(true);
        _w.Host.Step();
        Escape();
        Assert.False(pick.pickPlayerPanel.ActiveSelf);
        AssertQuitGateShut();
    }

    [Fact]
    public void On_the_player_editor_Escape_is_its_back_button_also_while_a_name_is_typed()
    {
        OpenHome();
        var creator = NubiroPlayerCreator.Instance!;
        var screen = creator.Transform.Find("CreatePlayerScreen")!.GameObject;
        creator.ShowCreatePlayerScreen(null, null);
        creator.StartCreatingNewPlayer(false, 1, null, null);
        Assert.True(_w.Host.RunUntil(() => screen.ActiveSelf, 10));
        var field = screen.Transform.Find("Container/Avatar/NicknameField")!.GetComponent<InputField>()!;
        field.ActivateInputField();
        _w.Pointer.Type("Ad");
        _w.Host.Step(2);
        Assert.True(field.IsFocused);
        Assert.Equal("Ad", field.text);

        Escape();
        Assert.False(screen.ActiveSelf);
        AssertQuitGateShut();

        // Editing the current player the screen has no back button: Escape leaves it up.
        creator.StartCreatingNewPlayer(true, 1, null, null);
        screen.SetActive(true);
        _w.Host.Step();
        Assert.False(screen.Transform.Find("BackButton")!.GameObject.ActiveSelf);
        Escape();
        Assert.True(screen.ActiveSelf);
        AssertQuitGateShut();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failure_message_over_the_player_editor_takes_Escape_first_and_the_editor_has_it_again_after(bool currentPlayer)
    {
        OpenHome();
        var creator = NubiroPlayerCreator.Instance!;
        var screen = creator.Transform.Find("CreatePlayerScreen")!.GameObject;
        creator.ShowCreatePlayerScreen(null, null);
        creator.StartCreatingNewPlayer(currentPlayer, 1, null, null);
        screen.SetActive(true);
        Assert.True(_w.Host.RunUntil(() => screen.ActiveSelf, 10));
        // The kit's failure message over every screen, as a refused save of the editor raises it.
        var errors = NubiroErrorView.Template(GameObject.FindByName("MenuPanels")!.Transform.Parent!);
        _w.Host.Step();
        NubiroError.ThrowNubiroError("Updating player profile failed.", "500", null, true);
        Assert.True(_w.Host.RunUntil(() => errors.IsShown, 10));

        Escape();
        Assert.False(errors.IsShown);
        Assert.True(screen.ActiveSelf, "Escape reached the editor under the failure message");
        Assert.True(NubiroUI.IsSdkOpen);
        AssertQuitGateShut();

        // The message gone, Escape is the editor's own again: its back button, or nothing without one.
        Escape();
        Assert.Equal(currentPlayer, screen.ActiveSelf);
        AssertQuitGateShut();
    }

    [Fact]
    public void On_the_slider_gate_Escape_is_its_back_button_also_over_the_host_game()
    {
        var gate = NubiroParentalControl.INSTANCE!;
        var passed = 0;
        var failed = 0;
        // The gate opened from the host's own screens (not from a kit screen).
        gate.ShowParentalControl(() => passed++, () => failed++, false);
        _w.Host.StepSeconds(0.5);
        Assert.True(gate.IsShown);
        Escape();
        Assert.False(gate.IsShown);
        Assert.Equal((0, 1), (passed, failed));
        AssertQuitGateShut();
        Assert.False(NubiroUI.IsSdkOpen);
    }
}
