using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.UI;

namespace Nubiro.Bench;

/// <summary>
/// The progress map on the headless host: from the topic tree's reply to the map drawn (the reply read into the
/// facade's tree, the map's reply handler building the topic buttons, and the next frame with its layout), for a
/// tree of 500 nodes and for one of 500 topics; and one steady frame of the open map with a level's rows listed.
/// </summary>
[MemoryDiagnoser]
public class ProgressMapBenchmark
{
    private HeadlessHost _host = null!;
    private NubiroSumoria _map = null!;
    private string _tree500Nodes = "";
    private string _tree500Topics = "";

    /// <summary>50 topics of 3 levels with 2 subtopics each: 50 + 150 + 300 nodes.</summary>
    internal static string Tree(int topics, int levels, int subtopics)
    {
        var root = new JsonObject();
        for (var t = 0; t < topics; t++)
        {
            var levelMap = new JsonObject();
            for (var l = 1; l <= levels; l++)
            {
                var list = new JsonArray();
                for (var s = 0; s < subtopics; s++)
                    list.Add(new JsonObject { ["subtopic_id"] = $"{t}-{l}-{s}", ["subtopic_name"] = $"Subtopic {s + 1} of level {l}" });
                levelMap[l.ToString(System.Globalization.CultureInfo.InvariantCulture)] = list;
            }
            root["Topic_" + t] = levelMap;
        }
        return root.ToJsonString();
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        PlatformServices.Reset(PlatformOptions.ForTests());
        _host = new HeadlessHost();
        var services = new GameObject("NubiroSetupController");
        NubiroDLLManager.CreateInstance(services);
        var canvas = ShellUi.Canvas();
        GameObject.Create("NubiroServices", canvas.Transform).AddComponent<NubiroUI>();
        HubScreens.HomeTemplate(Nubiro.Engine.UI.UiBuilder.Fill("MenuPanels", canvas.Transform));
        _host.Step(2);
        NubiroHomeGameScreen.Instance!.avatarSelection!.SetActive(false);
        _map = NubiroSumoria.Instance!;
        _map.MathsToggle();
        _tree500Nodes = Tree(50, 3, 2);
        _tree500Topics = Tree(500, 0, 0);
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Clear()
    {
        _map.listManager!.DestroyAllChildButtons();
        _host.Step();
    }

    private void Open(string reply)
    {
        NubiroDLLManager.sumoRiaDataContainer.Clear();
        var setup = SetupManager.Instance;
        setup.ApplySumoriaTree(setup.ParseSumoriaTree(reply), programming: false);
        _map.OnSuccessSumoRiaData(reply);
        _host.Step();
    }

    [IterationSetup(Targets = [nameof(TreeReplyToMapShown500Nodes), nameof(TreeReplyToMapShown500Topics)])]
    public void ClearMap() => Clear();

    /// <summary>A tree of 500 nodes (50 topics): reply read, buttons built, one frame drawn.</summary>
    [Benchmark]
    public void TreeReplyToMapShown500Nodes() => Open(_tree500Nodes);

    /// <summary>A tree of 500 topics (the list shows the first 200): reply read, buttons built, one frame drawn.</summary>
    [Benchmark]
    public void TreeReplyToMapShown500Topics() => Open(_tree500Topics);

    /// <summary>The map with a topic's levels and its first level's rows listed.</summary>
    internal void OpenMapWithRows()
    {
        Clear();
        Open(_tree500Nodes);
        var topic = _map.listManager!.topicButtons[0].GetComponent<NubiroTopicButton>()!;
        topic.OnTopicClickListener();
        _map.listManager.levelButtons[0].GetComponent<NubiroTopicLevelButton>()!.OnTopicLevelClickListener();
        _host.Step(3);
    }

    internal void Frame() => _host.Step();
}

/// <summary>One steady frame of the open progress map (a topic's levels and one level's rows listed).</summary>
[MemoryDiagnoser]
public class ProgressMapFrameBenchmark
{
    private readonly ProgressMapBenchmark _map = new();

    [GlobalSetup]
    public void Setup()
    {
        _map.Setup();
        _map.OpenMapWithRows();
    }

    [GlobalCleanup]
    public void Cleanup() => _map.Cleanup();

    [Benchmark]
    public void SteadyFrameOfTheOpenMap() => _map.Frame();
}
