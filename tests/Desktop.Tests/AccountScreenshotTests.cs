using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The onboarding panels (with the backend's pictures), the sign-in screen, the pick-player panel and the
/// create-player screen in the real window against the local backend, pressed with xdotool and photographed with
/// ImageMagick's import, at 1280x720 and at 960x720. The pictures are kept under account-shots/ in the test output.
/// </summary>
[Collection("window")]
public sealed class AccountScreenshotTests(DesktopProcess desktop)
{
    private static string Keep => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "account-shots")).FullName;

    private (string Xdotool, string Import) Tools()
    {
        desktop.RequireDisplay();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        var import = new[] { "/usr/bin/import", "/usr/local/bin/import" }.FirstOrDefault(File.Exists);
        if (xdotool is null || import is null)
        {
            if (DesktopProcess.IsCi) Assert.Fail("xdotool and ImageMagick's import are needed under CI.");
            Skip.If(true, "xdotool or import is not installed: the account screenshots are skipped.");
        }
        return (xdotool!, import!);
    }

    /// <summary>A point of the kit's 1280x720 design in a window of this size (the kit's canvas matches width and height half each).</summary>
    private static (double X, double Y) At(int width, int height, double x, double y)
    {
        var s = Math.Sqrt(width / 1280.0 * (height / 720.0));
        return (width / 2.0 + (x - 640) * s, height / 2.0 + (y - 360) * s);
    }

    private sealed class Camera(DesktopProcess desktop, string xdotool, string import, string size)
    {
        public List<string> Files { get; } = [];

        public void Shot(string name)
        {
            Thread.Sleep(700);
            var window = Run(xdotool, "search", "--name", "^Nubiro$").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Trim();
            var file = Path.Combine(Keep, "shot-account-" + name + "-" + size + ".png");
            Run(import, "-window", window, file);
            Assert.True(File.Exists(file), "no picture of " + name);
            var img = Texture2D.LoadPng(File.ReadAllBytes(file), file)!;
            Assert.Equal(size, img.Width.ToString(CultureInfo.InvariantCulture) + "x" + img.Height.ToString(CultureInfo.InvariantCulture));
            Files.Add(file);
        }

        private string Run(string tool, params string[] args)
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = desktop.Display!;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(20_000), tool + " did not finish");
            Assert.True(p.ExitCode == 0, tool + " " + string.Join(' ', args) + ": " + stdout.Result + stderr.Result);
            return stdout.Result;
        }
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    public void The_onboarding_panels_show_their_pictures_and_texts(int width, int height)
    {
        var (xdotool, import) = Tools();
        var size = width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
        var work = Path.Combine(desktop.OutputDir, "account-shots-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        var backend = OwnBackend();
        using var app = new GameUnderTest(desktop, work, xdotool, "--size", size, "--backend-address", backend);
        var camera = new Camera(desktop, xdotool, import, size);
        app.WaitFor(s => s.Scene == "menu" && s.KitOnboarding && s.KitBusy == false, TimeSpan.FromSeconds(60), "the kit's onboarding over the menu");
        app.FindWindow(TimeSpan.FromSeconds(10));
        // The pictures are this checkout's, served by this app's own backend.
        using (var client = new HttpClient())
            Assert.Equal(File.ReadAllBytes(Path.Combine(desktop.Repo, "backend", "content", "media", "onboarding", "getstarted-1.png")),
                client.GetByteArrayAsync(backend + "/media/onboarding/getstarted-1.png").GetAwaiter().GetResult());
        Thread.Sleep(2500);   // the welcome pictures come in
        void Press(double x, double y, int wait = 900)
        {
            app.Click(At(width, height, x, y));
            Thread.Sleep(wait);
        }
        camera.Shot("1-getstarted");
        Press(860, 615);
        Press(640, 285);
        camera.Shot("2-pickgrade");
        Press(860, 615);
        Press(356, 265);
        camera.Shot("3-interest");
        Press(860, 615);
        camera.Shot("4-subjects");
        Press(860, 615);
        Press(640, 250, 300);
        app.Type("parent." + Guid.NewGuid().ToString("N")[..6] + "@example.com");
        Thread.Sleep(300);
        camera.Shot("5-email");
        Press(640, 350);
        camera.Shot("6-terms");
        Press(810, 530);
        Press(860, 615);
        camera.Shot("7-plan");
        // Start now: the account and the default player are made, and the home screen's first-run form comes up
        // with the kit counted as open and onboarding no longer up.
        Press(980, 615);
        app.WaitFor(s => s.KitOpen && s.KitBusy == false && !s.KitOnboarding, TimeSpan.FromSeconds(40), "the home screen after onboarding");
        camera.Shot("12-home");
        Assert.Equal(8, camera.Files.Count);
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    public void The_sign_in_pick_player_and_create_player_screens_in_the_window(int width, int height)
    {
        var (xdotool, import) = Tools();
        var size = width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
        var work = Path.Combine(desktop.OutputDir, "account-shots-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        var backend = OwnBackend();
        using var app = new GameUnderTest(desktop, work, xdotool, "--size", size, "--backend-address", backend);
        var camera = new Camera(desktop, xdotool, import, size);
        app.WaitFor(s => s.Scene == "menu" && s.KitOnboarding && s.KitBusy == false, TimeSpan.FromSeconds(60), "the kit's onboarding over the menu");
        app.FindWindow(TimeSpan.FromSeconds(10));
        Thread.Sleep(1500);
        var (email, passKey) = FamilyWithTwoPlayers(backend);
        void Press(double x, double y, int wait = 900)
        {
            app.Click(At(width, height, x, y));
            Thread.Sleep(wait);
        }
        Press(420, 615);                        // "I already have an account"
        camera.Shot("8-signin");
        Press(640, 226, 300);
        app.Type(email);
        Press(640, 320, 300);
        app.Type(passKey);
        Thread.Sleep(300);
        camera.Shot("9-signin-typed");
        Press(640, 550, 3500);                  // sign in: two players open the pick-player panel
        camera.Shot("10-pickplayer");
        Press(470, 590, 2000);                  // add a player
        camera.Shot("11-createplayer");
        Assert.Equal(4, camera.Files.Count);
    }

    private static string OwnBackend() => GameUnderTest.FreeLoopbackAddress();

    /// <summary>An account with two players made through the current API of the app's own local backend.</summary>
    private static (string Email, string PassKey) FamilyWithTwoPlayers(string backend)
    {
        using var client = new HttpClient { BaseAddress = new Uri(backend.TrimEnd('/') + "/") };
        var email = "shots-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        var register = client.PostAsJsonAsync("apis/userservice/v1/register", new JsonObject
        {
            ["email"] = email, ["language"] = "en", ["locale"] = "EN-US", ["game"] = "jigsaw", ["sdk_version"] = "4.1", ["terms_confirmed"] = 1,
        }).GetAwaiter().GetResult();
        Assert.True(register.IsSuccessStatusCode, "register: " + register.StatusCode);
        var passKey = register.Headers.GetValues("Passkey").Single();
        var token = register.Headers.GetValues("Auth_token").Single();
        foreach (var (name, avatar) in new[] { ("Ada", 2), ("Leo", 4) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "apis/userservice/v1/player")
            {
                Content = JsonContent.Create(new JsonObject
                {
                    ["nickname"] = name, ["gender"] = "female", ["grade"] = 2, ["subject"] = "math", ["avatar_name"] = "Emma", ["avatar_index"] = avatar,
                    ["level"] = 1, ["language"] = "en", ["game"] = "jigsaw", ["sdk_version"] = "4.1", ["time_zone"] = "0",
                }),
            };
            request.Headers.TryAddWithoutValidation("Authorization", token);
            Assert.True(client.Send(request).IsSuccessStatusCode, "player " + name);
        }
        return (email, passKey);
    }
}

public sealed class BackendAddressOptionTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5190", "http://127.0.0.1:5190")]
    [InlineData("http://localhost:5191/", "http://localhost:5191")]
    [InlineData("http://10.0.0.2:5190", null)]
    [InlineData("https://127.0.0.1:5190", null)]
    [InlineData("http://127.0.0.1:5190/apis", null)]
    [InlineData("not an address", null)]
    public void The_backend_address_must_be_a_loopback_http_address(string given, string? taken)
    {
        var o = DesktopOptions.Parse(["--backend-address", given], out var error);
        Assert.Equal(taken, o?.BackendAddress);
        Assert.Equal(taken is null, error is { Length: > 0 });
    }
}
