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
public sealed class AccountScreenshotTests(DesktopProcess desktop) : AccountShots(desktop), IClassFixture<DesktopProcess>
{
    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    public void The_onboarding_panels_show_their_pictures_and_texts(int width, int height) => OnboardingPanels(width, height);
}

/// <summary>The sign-in screen, the pick-player panel and the create-player screen of <see cref="AccountShots"/>, beside the onboarding pictures.</summary>
public sealed class AccountSignInScreenshotTests(DesktopProcess desktop) : AccountShots(desktop), IClassFixture<DesktopProcess>
{
    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    public void The_sign_in_pick_player_and_create_player_screens_in_the_window(int width, int height) => SignInScreens(width, height);
}

/// <summary>The two account roads' shared steps: the tools, the kit's design points in the window, the camera, the backend's family.</summary>
public abstract class AccountShots(DesktopProcess desktop)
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

    private sealed class Camera(DesktopProcess desktop, GameUnderTest app, string xdotool, string import, string size)
    {
        public List<string> Files { get; } = [];

        /// <summary>A picture of the window once the screen has settled (pictures in, nothing moving but the welcome drift).</summary>
        public void Shot(string name)
        {
            app.Settled("the screen for the picture " + name, HostGameEndToEndTests.WelcomeDrift);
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

    protected void OnboardingPanels(int width, int height)
    {
        var (xdotool, import) = Tools();
        var size = width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
        var work = Path.Combine(desktop.OutputDir, "account-shots-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        var backend = OwnBackend();
        using var app = new GameUnderTest(desktop, work, xdotool, "--size", size, "--backend-address", backend);
        var camera = new Camera(desktop, app, xdotool, import, size);
        app.WaitFor(s => s.Scene == "menu" && s.KitOnboarding && s.KitBusy == false, TimeSpan.FromSeconds(60), "the kit's onboarding over the menu");
        app.FindWindow(TimeSpan.FromSeconds(10));
        // The pictures are this checkout's, served by this app's own backend.
        using (var client = new HttpClient())
            Assert.Equal(File.ReadAllBytes(Path.Combine(desktop.Repo, "backend", "content", "media", "onboarding", "getstarted-1.png")),
                client.GetByteArrayAsync(backend + "/media/onboarding/getstarted-1.png").GetAwaiter().GetResult());
        // The welcome pictures come in: the first picture waits until no request is in flight and the screen is still.
        void Press(double x, double y, Func<State, bool>? then = null, string what = "the screen")
        {
            var at = At(width, height, x, y);
            app.Click(at);
            app.WaitSettled(then ?? (_ => true), TimeSpan.FromSeconds(30), $"{what} after a press at {at}", HostGameEndToEndTests.WelcomeDrift);
        }
        static Func<State, bool> Shows(string button) => s => s.Buttons.ContainsKey(button);
        camera.Shot("1-getstarted");
        Press(860, 615, Shows("PickGradePanel/ContinueButton"), "the grade panel");
        Press(640, 285);
        camera.Shot("2-pickgrade");
        Press(860, 615, Shows("InterestPanel/ContinueButton"), "the interest panel");
        Press(356, 265);
        camera.Shot("3-interest");
        Press(860, 615, Shows("SubjectsPanel/ContinueButton"), "the subject panel");
        camera.Shot("4-subjects");
        Press(860, 615, Shows("SignUpEmailPanel/EmailField"), "the e-mail panel");
        Press(640, 250, s => s.Fields.TryGetValue("SignUpEmailPanel/EmailField", out var f) && f.Focused, "the e-mail field taking the keyboard");
        app.Type("parent." + Guid.NewGuid().ToString("N")[..6] + "@example.com");
        camera.Shot("5-email");
        Press(640, 350, Shows("Panel/TermsYesButton"), "the terms");
        camera.Shot("6-terms");
        Press(810, 530, s => !s.Buttons.ContainsKey("Panel/TermsYesButton"), "the terms closed");
        Press(860, 615, Shows("PlanPanel/ContinueButton"), "the plan panel");
        camera.Shot("7-plan");
        // Start now: the account and the default player are made, and the home screen's first-run form comes up
        // with the kit counted as open and onboarding no longer up.
        var start = At(width, height, 980, 615);
        app.Click(start);
        app.WaitSettled(s => s.KitOpen && s.KitBusy == false && !s.KitOnboarding, TimeSpan.FromSeconds(40), $"the home screen after onboarding (the plan's start at {start})");
        camera.Shot("12-home");
        Assert.Equal(8, camera.Files.Count);
    }

    protected void SignInScreens(int width, int height)
    {
        var (xdotool, import) = Tools();
        var size = width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
        var work = Path.Combine(desktop.OutputDir, "account-shots-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        var backend = OwnBackend();
        using var app = new GameUnderTest(desktop, work, xdotool, "--size", size, "--backend-address", backend);
        var camera = new Camera(desktop, app, xdotool, import, size);
        app.WaitFor(s => s.Scene == "menu" && s.KitOnboarding && s.KitBusy == false, TimeSpan.FromSeconds(60), "the kit's onboarding over the menu");
        app.FindWindow(TimeSpan.FromSeconds(10));
        app.Settled("the welcome panel", HostGameEndToEndTests.WelcomeDrift);
        var (email, passKey) = FamilyWithTwoPlayers(backend);
        static string Buttons(State s) => string.Join(' ', s.Buttons.Keys.Order(StringComparer.Ordinal));
        static string? FocusedField(State s) => s.Fields.FirstOrDefault(f => f.Value.Focused).Key;
        // A press that leads to another screen: its buttons differ from those before the press, and it has settled.
        void PressOn(double x, double y, string what)
        {
            var before = Buttons(app.Read());
            var at = At(width, height, x, y);
            app.Click(at);
            app.WaitSettled(s => Buttons(s) != before, TimeSpan.FromSeconds(30), $"{what} after a press at {at}", HostGameEndToEndTests.WelcomeDrift);
        }
        // A press on a field: it takes the keyboard.
        string PressField(double x, double y, string? other, string what)
        {
            var at = At(width, height, x, y);
            app.Click(at);
            return FocusedField(app.WaitFor(s => FocusedField(s) is { } f && f != other, TimeSpan.FromSeconds(30), $"{what} taking the keyboard after a press at {at}"))!;
        }
        PressOn(420, 615, "the sign-in screen");          // "I already have an account"
        camera.Shot("8-signin");
        var emailField = PressField(640, 226, null, "the e-mail field");
        app.Type(email);
        PressField(640, 320, emailField, "the pass key field");
        app.Type(passKey);
        camera.Shot("9-signin-typed");
        PressOn(640, 550, "the pick-player panel");       // sign in: two players open the pick-player panel
        camera.Shot("10-pickplayer");
        PressOn(470, 590, "the create-player screen");    // add a player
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
