using Nubiro.Core;
using Nubiro.Core.Entities.Statistic;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Scenes;
using Nubiro.HostGame.Sound;
using Nubiro.Sdk.Interface;
using Nubiro.UI;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// Screenshot scenes of the hub's grown-ups' side over the host's menu (loaded by the desktop app with
/// --scene-assembly and --scene): the home screen's parent button, the parent screen, the statistics panel with a player's figures, the help panel
/// with an answer open, the list of the maker's other games, and the classroom panel. Without a backend the figures are put into the
/// kit's statistics record and the games' icons come from the local backend's own files.
/// </summary>
public static class ParentShots
{
    public static readonly string[] Scenes = ["shot-parent-home", "shot-parent-area", "shot-parent-stats", "shot-parent-help", "shot-parent-games", "shot-parent-classroom"];

    public static void RegisterScenes(SceneRegistry registry) => KitShotScenes.Register(registry, Scenes, Build);

    private static void Build(Scene scene, string shot)
    {
        var canvas = KitShotScenes.MenuWithKitCanvas(scene);
        KitShotScenes.HomeScreen(canvas);
        ParentScreens.CrossPromotionTemplate(canvas.Transform);
        KitShotScenes.OpenWhenMenuIsIn("ParentShotOpener", () => Open(shot));
    }

    /// <summary>Opens the home screen from the host's kit button (once the menu's buttons have come in), then the grown-ups' panel of the shot.</summary>
    private static void Open(string shot)
    {
        var home = KitShotScenes.OpenHomeFromKitButton();
        home.avatarSelection!.SetActive(false);
        home.playerName!.text = "Ada";
        var area = NubiroParentArea.Instance!;
        if (shot == "shot-parent-home") return;
        area.KidsContent!.SetActive(false);
        area.KidsScreenParentButton!.SetActive(false);
        area.ParentScreen!.SetActive(true);

        // Ada's answers: 40 in math (70 % right) and 20 in coding (75 % right), all in this week.
        NubiroDLLManager.statisticObject = new StatisticObject
        {
            subjectStat = [new() { subject = "math", amount = 40, correct = 70 }, new() { subject = "prog", amount = 20, correct = 75 }],
            weekStat = [new() { week = 49, correct = 55 }, new() { week = 50, correct = 0 }, new() { week = 51, correct = 64 }, new() { week = 52, correct = 72 }],
        };
        var statistics = NubiroStatistics.Instance!;
        statistics._statisticsPanel!.GetComponent<NubiroStatsDisplayCreator>()!.DisplayAll();
        statistics.BasicSetup(2);
        switch (shot)
        {
            case "shot-parent-stats":
                statistics._statisticsPanel.SetActive(true);
                break;
            case "shot-parent-help":
                area._helpPanel!.SetActive(true);
                area.PressedFAQListItem(area._helpPanel.Transform.FindDeep("DataEntry")!.GameObject);
                break;
            case "shot-parent-classroom":
                // The classroom panel from its button; no classroom service answers, so after its wait it says so.
                area.ParentScreen.Transform.Find("Window/ClassroomButton")!.GameObject.GetComponent<Nubiro.Engine.UI.Button>()!.OnClick.Invoke();
                break;
            case "shot-parent-games":
                var promotion = NubiroCrossPromotion.Instance!;
                promotion.CrossPromotionGamesRecieved(
                [
                    new("", "https://store.nubiro.example/apps/nubiro-numbers?ref=jigsaw", "Nubiro Numbers", "nubiro-numbers"),
                    new("", "https://store.nubiro.example/apps/nubiro-letters?ref=jigsaw", "Nubiro Letters", "nubiro-letters"),
                    new("", "https://store.nubiro.example/apps/nubiro-shapes?ref=jigsaw", "Nubiro Shapes", "nubiro-shapes"),
                ]);
                for (var i = 0; i < promotion.Content!.ChildCount; i++)
                {
                    var entry = promotion.Content.GetChild(i);
                    entry.Find("Icon")!.GameObject.GetComponent<Nubiro.Engine.UI.Image>()!.Sprite = KitShotScenes.Icon(entry.GameObject.GetComponent<NubiroCrossPromotionElement>()!.Id);
                }
                promotion.OpenCrossPromoPanel();
                break;
        }
    }
}
