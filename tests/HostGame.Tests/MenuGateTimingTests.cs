using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Menu;
using Nubiro.HostGame.Scenes;
using Nubiro.HostGame.Sound;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// The grown-ups' gate answered while the menu is still sliding away under it: a wrong answer brings the menu back,
/// and the menu's buttons stay there once every slide has ended (the window is never left without a screen).
/// </summary>
public class MenuGateTimingTests
{
    [Theory]
    [InlineData("Button_settings", 2)]
    [InlineData("Button_settings", 12)]
    [InlineData("Button_quit", 6)]
    [InlineData("Button_quit", 20)]
    [InlineData("Button_settings", 40)]
    public void A_wrong_answer_while_the_menu_slides_away_leaves_the_menu_up(string mainButton, int framesBeforeTheAnswer)
    {
        using var world = new HostWorld();
        SoundManagerScript.Create();
        GameDataManager.Ensure();
        SceneManager.LoadScene(HostGameScenes.Menu);
        world.Host.Step(3);
        world.Host.StepSeconds(1);
        var manager = GameObject.FindObjectOfType<ScreenManagerScript>()!;
        var canvas = GameObject.FindByName("MenuCanvas")!;
        UiTestDriver.Click(world.Host, canvas, "screenMainMenu/" + mainButton + "Holder/" + mainButton);
        Assert.True(manager.screenParent.ActiveSelf, "the gate should open");
        world.Host.Step(framesBeforeTheAnswer);
        // The gate's answer button does this (it takes presses while the gate window slides in).
        var wrong = Enumerable.Range(0, 3).First(i => i != manager.correctButtonIdx);
        manager.executeParentalLock(ParentalGateQuestion.ButtonNames[wrong]);
        world.Host.StepSeconds(2);
        Assert.False(manager.screenParent.ActiveSelf, "the gate should have closed");
        Assert.True(manager.screenMainMenu.ActiveSelf, $"the menu should be back after a wrong answer {framesBeforeTheAnswer} frames after the gate opened");
    }
}
