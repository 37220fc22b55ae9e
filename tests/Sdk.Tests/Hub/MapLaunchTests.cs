using System.Text.Json.Nodes;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Tests.Accounts;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Hub;

/// <summary>
/// Tests of the progress map after a returning math family's launch (one player, grade 1): the home screen up,
/// the map's buttons found in its column and pressed at their centres, the backend asked what it holds.
/// </summary>
public abstract class MapLaunchTests(BackendFixture backend, string folder) : DeviceLaunchTests(backend, folder)
{
    protected const string Map = ProgressMapTests.Map;
    protected const string Subtopic = "/apis/userservice/v1/player/subtopic";
    protected Family? _family;

    protected static NubiroSumoria Sumoria => NubiroSumoria.Instance ?? throw new InvalidOperationException("no progress map");

    protected BootWorld Launch()
    {
        var app = LaunchFamilyAtHome(out var family);
        _family = family;
        return app;
    }

    /// <summary>The live buttons of one kind in the map's column, in order.</summary>
    protected static List<T> Live<T>() where T : Component
    {
        var list = new List<T>();
        if (Sumoria.listManager?.parentTransform is not { } column) return list;
        for (var i = 0; i < column.ChildCount; i++)
        {
            var child = column.GetChild(i).GameObject;
            if (child.ActiveSelf && !child.IsDestroyed && child.GetComponent<T>() is { } c) list.Add(c);
        }
        return list;
    }

    /// <summary>A press where a child's finger would go: at the button's centre.</summary>
    protected static void Tap(BootWorld app, Component c)
    {
        UiSystem.Of(app.Host.Runtime).UpdateLayout();
        UiTestDriver.ClickAt(app.Host, ((RectTransform)c.Transform).ScreenCenter);
        app.Host.Step();
    }

    private JsonNode Ask(HttpMethod method, string path, string? body)
    {
        using var client = new HttpClient { BaseAddress = new Uri(_backend.Root + "/") };
        using var request = new HttpRequestMessage(method, path);
        if (body is not null) request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        request.Headers.TryAddWithoutValidation("Authorization", NubiroDLLManager.GetAuthToken());
        var reply = client.Send(request);
        Assert.True(reply.IsSuccessStatusCode);
        return JsonNode.Parse(reply.Content.ReadAsStream())!;
    }

    /// <summary>The player's subtopic as the backend holds it.</summary>
    protected string BackendSubtopic() =>
        Ask(HttpMethod.Get, "apis/userservice/v1/player/subtopic?playerId=" + _family!.PlayerIds[0], null)["Subtopic"]!.GetValue<string>();

    /// <summary>The subtopic ids of the progression of math, grade 1, as the backend holds it.</summary>
    protected List<string> BackendProgression() =>
        Ask(HttpMethod.Post, "apis/productservice/v1/question/progression", "{\"subject\":\"math\",\"grade\":1,\"language\":\"en\"}")["questionprogressionlist"]!
            .AsArray().Select(i => i!["subtopic_id"]!.GetValue<string>()).ToList();
}
