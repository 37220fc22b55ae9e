using Nubiro.Core;
using Nubiro.Core.Entities;
using Nubiro.Engine;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Scenes;
using Nubiro.HostGame.Sound;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.UI;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// Screenshot scenes of the progress map over the host's menu (loaded by the desktop app with --scene-assembly and
/// --scene): the topic list, one topic's levels with a level's subtopics open, and a coding player's map with its
/// first level open and the second locked. The trees are the local backend's own, read from its content folder (the
/// shot runs without a backend); the player is put into the session as a player-list reply would.
/// </summary>
public static class MapShots
{
    public static readonly string[] Scenes = ["shot-hub-map", "shot-hub-map-levels", "shot-hub-map-coding", "shot-hub-map-refused", "shot-hub-map-waiting"];

    public static void RegisterScenes(SceneRegistry registry) => KitShotScenes.Register(registry, Scenes, Build);

    private static void Build(Scene scene, string shot)
    {
        var canvas = KitShotScenes.MenuWithKitCanvas(scene);
        KitShotScenes.HomeScreen(canvas);
        KitShotScenes.OpenWhenMenuIsIn("MapShotOpener", () => Open(shot));
    }

    private static string Tree(string subject) => File.ReadAllText(KitShotScenes.BackendContent("progress-map", subject + ".json"));

    /// <summary>Opens the map as its tree reply would (once the menu's buttons have come in).</summary>
    private static void Open(string shot)
    {
        var home = NubiroHomeGameScreen.Instance!;
        home.avatarSelection!.SetActive(false);
        home.homeGameScreen!.SetActive(false);
        NubiroUI.Instance?.Toggle(true);
        var coding = shot == "shot-hub-map-coding";
        NubiroDLLManager.CachedAllPlayerData(new AllPlayers
        {
            players = [new Player40 { Id = 1, Nickname = "Ada", Grade = 2, Subject = coding ? "prog" : "math", AvatarIndex = 2, Language = "en" }],
        });
        var setup = SetupManager.Instance;
        setup.ApplySumoriaTree(setup.ParseSumoriaTree(Tree(coding ? "prog" : "math")), programming: false);
        var map = NubiroSumoria.Instance!;
        map.listManager!.OperationName = coding ? "Tutorials" : "Addition";
        map.listManager.SubtopicName = coding ? "First steps" : "Add pictures within 10";
        NubiroPlayerCreator.ShowAvatarWithIndex(2, map.avatarImage, NubiroSettings.AvatarPose.Normal);
        map._playerNameText!.text = "ADA";
        home.SetPlayerGrade(map._playerGradeText, 2);
        map.SetPlayerGrade(2);
        if (coding) map.ProgrammingToggle();
        else map.MathsToggle();
        map._sumoriaPanel!.SetActive(true);
        // The map whose backend did not answer: no tree, and its line saying so.
        if (shot == "shot-hub-map-waiting")
        {
            map.ShowNotice(NubiroSumoria.NotLoadedText());
            return;
        }
        map.listManager.InstantiateTopic();
        if (shot == "shot-hub-map") return;
        if (shot == "shot-hub-map-refused")
        {
            // A level-1 choice refused for a grade-2 player: the topics again, and the map's line.
            map.ShowNotice(map.RefusalText("Find the number"));
            return;
        }
        map.listManager.topicButtons[coding ? 0 : 1].GetComponent<NubiroTopicButton>()!.OnTopicClickListener();
        map.listManager.levelButtons[coding ? 0 : 1].GetComponent<NubiroTopicLevelButton>()!.OnTopicLevelClickListener();
    }
}
