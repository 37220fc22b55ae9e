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
/// --scene): the topic list, one topic's levels with a level's subtopics open, a grade-3 player's Subtraction with
/// all its levels and level 4 open (with the tree of the device's language, as the backend answers it), and a coding player's
/// map with its first level open and the second locked. The trees are the local backend's own, read from its content folder (the
/// shot runs without a backend); the player is put into the session as a player-list reply would.
/// </summary>
public static class MapShots
{
    public static readonly string[] Scenes = ["shot-hub-map", "shot-hub-map-levels", "shot-hub-map-coding", "shot-hub-map-refused", "shot-hub-map-waiting",
        "shot-hub-map-subtraction"];

    public static void RegisterScenes(SceneRegistry registry) => KitShotScenes.Register(registry, Scenes, Build);

    private static void Build(Scene scene, string shot)
    {
        var canvas = KitShotScenes.MenuWithKitCanvas(scene);
        KitShotScenes.HomeScreen(canvas);
        KitShotScenes.OpenWhenMenuIsIn("MapShotOpener", () => Open(shot));
    }

    private static string Tree(string subject) => File.ReadAllText(KitShotScenes.BackendContent("progress-map", subject + ".json"));

    /// <summary>A subject's tree in the device's language, the English one where the backend has none in it.</summary>
    private static string TreeInDeviceLanguage(string subject)
    {
        var code = Constants.GetLanguage(Engine.Platform.PlatformServices.Device.SystemLanguage.ToString());
        var own = Path.Combine(KitShotScenes.BackendContent("progress-map"), code, subject + ".json");
        return File.Exists(own) ? File.ReadAllText(own) : Tree(subject);
    }

    /// <summary>Opens the map as its tree reply would (once the menu's buttons have come in).</summary>
    private static void Open(string shot)
    {
        var home = NubiroHomeGameScreen.Instance!;
        home.avatarSelection!.SetActive(false);
        home.homeGameScreen!.SetActive(false);
        NubiroUI.Instance?.Toggle(true);
        var coding = shot == "shot-hub-map-coding";
        var subtraction = shot.StartsWith("shot-hub-map-subtraction", StringComparison.Ordinal);
        var grade = subtraction ? 3 : 2;
        NubiroDLLManager.CachedAllPlayerData(new AllPlayers
        {
            players = [new Player40 { Id = 1, Nickname = "Ada", Grade = grade, Subject = coding ? "prog" : "math", AvatarIndex = 2, Language = "en" }],
        });
        var setup = SetupManager.Instance;
        var tree = subtraction ? TreeInDeviceLanguage("math") : Tree(coding ? "prog" : "math");
        // The topics' captions in the device's language, from the built-in file the kit's services load.
        if (subtraction && NubiroLocalisation.Instance is null) new GameObject("NubiroLocalisation").AddComponent<NubiroLocalisation>();
        setup.ApplySumoriaTree(setup.ParseSumoriaTree(tree), programming: false);
        var map = NubiroSumoria.Instance!;
        map.listManager!.OperationName = coding ? "Tutorials" : subtraction ? "Subtraction" : "Addition";
        map.listManager.SubtopicName = coding ? "First steps"
            : subtraction ? System.Text.Json.Nodes.JsonNode.Parse(tree)!["Subtraction"]!["4"]![0]!["subtopic_name"]!.GetValue<string>()
            : "Add pictures within 10";
        NubiroPlayerCreator.ShowAvatarWithIndex(2, map.avatarImage, NubiroSettings.AvatarPose.Normal);
        map._playerNameText!.text = "ADA";
        home.SetPlayerGrade(map._playerGradeText, grade);
        map.SetPlayerGrade(grade);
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
        // Subtraction is the third topic, its level 4 the fourth level.
        map.listManager.topicButtons[coding ? 0 : subtraction ? 2 : 1].GetComponent<NubiroTopicButton>()!.OnTopicClickListener();
        map.listManager.levelButtons[coding ? 0 : subtraction ? 3 : 1].GetComponent<NubiroTopicLevelButton>()!.OnTopicLevelClickListener();
        // Level 4's row lies below the list's view until the list scrolls it up, as opening a level does.
    }
}
