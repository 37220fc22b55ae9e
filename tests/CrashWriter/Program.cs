using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Nubiro.Backend;
using Nubiro.CrashWriter;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.FileSystem;

// The child process of the crash-consistency tests: makes writes from..199 of one kind through the app's own code
// and prints "ack N" once write N has returned, then waits for a line on its input before the next write (the test
// keeps it in step, so however busy the machine, it never runs ahead of the kill; at the end of its input it goes on
// alone). The tests kill it with SIGKILL at random points.
// usage: Nubiro.CrashWriter settings|record|media|database FOLDER FROM

if (args.Length != 3)
{
    Console.Error.WriteLine("usage: Nubiro.CrashWriter settings|record|media|database FOLDER FROM");
    return 2;
}
var mode = args[0];
var folder = args[1];
var from = int.Parse(args[2], CultureInfo.InvariantCulture);
Log.ConsoleEnabled = false;
var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
var input = Console.In;
void Ack(int n)
{
    output.WriteLine("ack " + n.ToString(CultureInfo.InvariantCulture));
    input.ReadLine();
}

switch (mode)
{
    case "settings":
    {
        var store = new SettingsStore(Path.Combine(folder, "settings.json"));
        for (var n = from; n < CrashPlan.Writes; n++)
        {
            store.SetString("w" + n.ToString(CultureInfo.InvariantCulture), CrashPlan.Text(n));
            store.SetInt("last", n);
            Ack(n);
        }
        return 0;
    }
    case "record":
    case "media":
    {
        PlatformServices.Reset(PlatformOptions.ForTests(folder));
        using var host = new HeadlessHost();
        var root = new GameObject("NubiroSetupController");
        var files = NubiroFileSystem.CreateInstance(root)!;
        NubiroAndroidAppsGroup.PassPhrase = CrashPlan.PassPhrase;
        var record = NubiroAndroidAppsGroup.CreateInstance(root)!;
        host.Step();
        var media = Path.Combine(PlatformServices.Files.PersistentDataPath, "SplashVideo", "splash.mp4");
        for (var n = from; n < CrashPlan.Writes; n++)
        {
            if (mode == "record")
            {
                record.CreateDirectory(new Nubiro.Core.Bodies.NubiroAndroidAppsGroupBody
                {
                    email = "crash@example.com", password = CrashPlan.Text(n), authToken = "a" + n, refreshToken = "r" + n,
                    gameName = "nubiro-jigsaw", lastTimeUpdated = "", NUBIRO_SESSION_COUNT = n, NUBIRO_SESSION_ID = "s", SESSION_TIME_SPENT = n,
                });
                if (!File.Exists(Path.Combine(PlatformServices.Files.ExternalStorageRoot, "nubiro", "appsgroup.h"))) return 3;
            }
            else
            {
                // What a finished media download does with its bytes (the folder is made by the first one).
                if (!files.IsDirectoryExist(media)) files.CreateDirectory(media);
                files.WriteAllData(media, CrashPlan.Media(n));
            }
            Ack(n);
        }
        return 0;
    }
    case "database":
    {
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            Address = "http://127.0.0.1:0", DatabasePath = Path.Combine(folder, "backend.db"), PasswordHashIterations = 1000,
            CredentialAttemptsPerAddress = 1_000_000, CredentialAttemptsPerAccount = 1_000_000,
        });
        using var http = new HttpClient { BaseAddress = new Uri(server.ApiBaseAddress + "/") };
        HttpResponseMessage Send(string path, JsonObject body, string? auth)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
            if (auth is not null) request.Headers.TryAddWithoutValidation("Authorization", auth);
            var reply = http.Send(request);
            reply.EnsureSuccessStatusCode();
            return reply;
        }
        for (var n = from; n < CrashPlan.Writes; n++)
        {
            // Each write: an account of its own, its player and one solution of that player, each its own commit.
            var email = "crash-" + n.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
            var reg = Send("userservice/v1/register", new JsonObject
            {
                ["email"] = email, ["language"] = "en", ["locale"] = "EN-US", ["game"] = "nubiro-jigsaw", ["sdk_version"] = "4.1", ["terms_confirmed"] = 1,
            }, null);
            var auth = reg.Headers.GetValues("Auth_token").First();
            var player = Send("userservice/v1/player", new JsonObject
            {
                ["nickname"] = "Kim", ["gender"] = "female", ["grade"] = 1, ["subject"] = "math", ["avatar_name"] = "Emma", ["level"] = 1,
                ["language"] = "en", ["game"] = "nubiro-jigsaw", ["sdk_version"] = "4.1", ["time_zone"] = "0",
            }, auth);
            var id = JsonNode.Parse(player.Content.ReadAsStringAsync().GetAwaiter().GetResult())!["Id"]!.GetValue<long>();
            Send("productservice/v1/solution?l=en", new JsonObject
            {
                ["player_id"] = id.ToString(CultureInfo.InvariantCulture), ["question_id"] = "crash-" + n.ToString(CultureInfo.InvariantCulture),
                ["subtopic_id"] = "sub-1", ["game"] = "nubiro-jigsaw", ["answer"] = 1, ["grade"] = 1, ["mode"] = "practice", ["subject"] = "math",
                ["platform"] = "Linux", ["answer_time"] = 1.5, ["attempts"] = 1, ["sdk_version"] = "4.1", ["session_id"] = "s-" + n.ToString(CultureInfo.InvariantCulture),
                ["category"] = "category",
            }, auth);
            Ack(n);
        }
        return 0;
    }
    default:
        Console.Error.WriteLine("unknown mode " + mode);
        return 2;
}
