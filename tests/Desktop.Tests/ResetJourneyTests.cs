using System.Net;
using System.Text.RegularExpressions;
using Nubiro.Backend;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// A family's account reached again from a second computer: onboarding makes the account (with the e-mail only), the
/// child answers questions, the parent area shows their statistics and a link the desktop cannot open (no opener on
/// the PATH) is told in the app; sign-out; "Forgot password?" on the new family's road; the mail lands in the local
/// backend's mail drop; its link's page (plain HTTP, its form) sets a new password; then, on a fresh data folder
/// against the same backend, the parent signs in with that password and finds the same child and statistics. The
/// backend runs in the test, so it outlives the first computer's app. Screenshots of the forgot-password screen, its
/// answer and the sign-in are taken at 1280x720 and 960x720; every step's under journey-shots/reset/.
/// </summary>
public sealed class ResetJourneyTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableFact]
    public async Task A_parent_resets_the_password_by_mail_and_signs_in_on_another_computer_to_the_same_child_and_statistics()
    {
        var xdotool = Journey.RequireTools(desktop);
        using var j = new Journey(desktop, "reset", xdotool);
        var settings = LocalBackend.ReadSettings();
        var backendFolder = Directory.CreateDirectory(Path.Combine(desktop.OutputDir, "reset-backend-" + Guid.NewGuid().ToString("N")[..8])).FullName;
        await using var backend = await BackendServer.StartAsync(new BackendOptions
        {
            Address = GameUnderTest.LoopbackAddress(j.Port),
            DatabasePath = Path.Combine(backendFolder, "nubiro-backend.db"),
            OlderApiAccount = settings.OlderApiAccount,
            OlderApiPassword = settings.OlderApiPassword,
        });
        Assert.Equal(Path.Combine(backendFolder, "mail-drop"), backend.MailDropFolder);
        j.AppEnvironment["PATH"] = ResetSteps.PathWithoutOpener(desktop.OutputDir);
        var email = "parent." + Guid.NewGuid().ToString("N")[..6] + "@example.com";
        const string password = "Sunflower-42-garden";
        try
        {
            j.FirstLaunch();
            j.App.WaitForOutput("A backend already answers at " + GameUnderTest.LoopbackAddress(j.Port), TimeSpan.FromSeconds(30), "the app's word that it found the running backend");
            j.Onboarding(email);
            j.FirstRunForm("Mia");
            Assert.Equal(["Mia"], j.App.Read().Players);
            j.PlayFromHome("game-menu-after-play");
            j.PlayUntilCompulsoryQuestions();
            Assert.Equal(3, j.AnswerCompulsoryQuestions(2, wrong: 0));
            j.BackToMenuFromThePuzzle();
            j.KitButtonToHome("home-screen-before-the-parent-area");
            j.ParentAreaStatistics(s => s == ("3", "67%"), "3 answers, 2 of them right");
            j.LinkWithoutOpener();
            j.SignOut();

            j.RelaunchNewFamily();
            j.OpenSignInFromOnboarding("on the first computer after sign-out");
            var link = j.ForgotPassword(email, backend.MailDropFolder!);
            await ResetSteps.SetPasswordOnThePage(link, password);

            j.AnotherComputer("second-computer");
            j.Launch("the first launch on another computer");
            j.App.WaitSettled(s => s.Scene == "menu" && s.KitOnboarding && s.KitBusy == false, TimeSpan.FromSeconds(90),
                "onboarding on the other computer", HostGameEndToEndTests.WelcomeDrift);
            j.Shot("second-computer-onboarding");
            j.OpenSignInFromOnboarding("on the second computer");
            j.SignIn(email, password);
            j.ParentAreaStatistics(s => s == ("3", "67%"), "the same 3 answers, 2 of them right, on the other computer");
            Assert.Equal(["Mia"], j.App.Read().Players);
        }
        catch
        {
            try { if (j.Shots.Count > 0) j.ContactSheet(); } catch (Exception sheet) { j.Log("no contact sheet: " + sheet.Message); }
            throw;
        }
        j.ContactSheet();
        j.Log($"journey took {j.Elapsed.TotalSeconds:0} s");
    }
}

/// <summary>The steps of the reset road, beside the family journey's own (<see cref="JourneySteps"/>).</summary>
internal static partial class ResetSteps
{
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(30);

    /// <summary>Window sizes the screens of the road are pictured at, besides the journey's own 1280x720.</summary>
    private static readonly (int Width, int Height)[] OtherSizes = [(960, 720)];

    /// <summary>
    /// A PATH for the app with no desktop opener on it: the test's PATH less every folder that holds xdg-open, with a
    /// folder of its own in front that links to the programs the app runs from those folders (ffmpeg, ffprobe).
    /// </summary>
    public static string PathWithoutOpener(string outputDir)
    {
        var own = Directory.CreateDirectory(Path.Combine(outputDir, "path-without-opener-" + Guid.NewGuid().ToString("N")[..8])).FullName;
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (var tool in new[] { "ffmpeg", "ffprobe" })
            if (folders.Select(f => Path.Combine(f, tool)).FirstOrDefault(File.Exists) is { } found) File.CreateSymbolicLink(Path.Combine(own, tool), found);
        return string.Join(':', new[] { own }.Concat(folders.Where(f => !File.Exists(Path.Combine(f, "xdg-open")))));
    }

    /// <summary>The puzzle the reward opened, left with Back (Escape) for the menu.</summary>
    public static void BackToMenuFromThePuzzle(this Journey j)
    {
        j.Log("back to the menu from the reward's puzzle (Escape)");
        j.App.Key("Escape");
        j.App.WaitSettled(s => s.Scene == "menu" && !s.KitOpen && s.Ui.ContainsKey("Button_puzzle"), Answer, "the menu after Back from the reward's puzzle");
    }

    /// <summary>
    /// From the home screen: the parent area behind the slider gate, its privacy page asked for (the gate again); no
    /// program on this computer can open it, so the app says so in its message panel; closed, back on the home screen.
    /// </summary>
    public static void LinkWithoutOpener(this Journey j)
    {
        j.Press("ParentsPanel/ParentButton");
        j.PassTheSliderGate();
        j.App.WaitSettled(s => s.Buttons.ContainsKey("Window/PrivacyButton"), Answer, "the parent screen behind the gate");
        j.Press("Window/PrivacyButton");
        j.PassTheSliderGate();
        j.App.WaitSettled(s => s.Buttons.ContainsKey("Panel/CloseButton") && !s.Buttons.ContainsKey("ParentCheckPanel/Slider"), Answer,
            "the message that the link could not be opened");
        j.ShotAtEverySize("link-could-not-be-opened", s => s.Buttons.ContainsKey("Panel/CloseButton"));
        var log = File.ReadAllText(Path.Combine(j.DataFolder, "logs", "nubiro.log"));
        Assert.Contains("Link: the desktop could not open \"http://127.0.0.1:" + j.Port + "/pages/privacy\"", log);
        j.Press("Panel/CloseButton");
        j.App.WaitSettled(s => !s.Buttons.ContainsKey("Panel/CloseButton"), Answer, "the message closed");
        j.Click((1145, 135), "the parent screen's close button");
        j.App.WaitSettled(s => s.Buttons.ContainsKey("KidsPanel/PlayButton") && !s.Buttons.ContainsKey("Window/StatisticsButton"), Answer,
            "the children's home screen after the parent screen");
    }

    private static void PassTheSliderGate(this Journey j)
    {
        var gate = j.App.WaitSettled(s => s.Buttons.ContainsKey("ParentCheckPanel/Slider"), Answer, "the grown-ups' slider gate");
        var slider = gate.Buttons["ParentCheckPanel/Slider"];
        j.Log($"pull the green slider from {slider} to its end");
        j.App.Drag((slider.X - 232, slider.Y), (slider.X + 300, slider.Y));
        j.App.WaitFor(s => !s.Buttons.ContainsKey("ParentCheckPanel/Slider"), Answer, "the slider gate passed");
    }

    /// <summary>Onboarding's "already have an account": the sign-in screen.</summary>
    public static void OpenSignInFromOnboarding(this Journey j, string where)
    {
        j.Press("GetStartedPanel/AlreadyHaveAccount");
        j.SettledWith("SigninScreen/ForgotPasswordButton");
        j.Log("the sign-in screen " + where);
    }

    /// <summary>Keeps the screen as it is at 1280x720 and at the other sizes, and comes back to 1280x720.</summary>
    private static void ShotAtEverySize(this Journey j, string caption, Func<State, bool> shown)
    {
        j.Shot(caption + "-1280x720");
        foreach (var (w, h) in OtherSizes)
        {
            j.App.Resize(w, h);
            j.App.WaitSettled(shown, Answer, $"{caption} at {w}x{h}", HostGameEndToEndTests.WelcomeDrift);
            j.Shot($"{caption}-{w}x{h}");
        }
        j.App.Resize(1280, 720);
        j.App.WaitSettled(shown, Answer, caption + " back at 1280x720", HostGameEndToEndTests.WelcomeDrift);
    }

    /// <summary>
    /// "Forgot password?": the e-mail typed, Send; the app's answer; the mail the backend wrote into its mail drop.
    /// Returns the mail's link.
    /// </summary>
    public static Uri ForgotPassword(this Journey j, string email, string mailDrop)
    {
        var before = Directory.Exists(mailDrop) ? Directory.GetFiles(mailDrop, "*.eml").Length : 0;
        Assert.Equal(0, before);
        j.Press("SigninScreen/ForgotPasswordButton");
        j.Press("ForgotPasswordPanel/ForgottenPasswordField");
        j.App.WaitFor(s => s.Fields.TryGetValue("ForgotPasswordPanel/ForgottenPasswordField", out var f) && f.Focused, Answer, "the reset's e-mail field taking the keyboard");
        j.Log("type " + email);
        j.App.Type(email);
        bool Panel(State s) => s.Buttons.ContainsKey("ForgotPasswordPanel/SendButton");
        j.App.WaitSettled(Panel, Answer, "the forgot-password panel with the e-mail typed");
        j.ShotAtEverySize("forgot-password", Panel);
        j.Press("ForgotPasswordPanel/SendButton");
        var answer = j.App.WaitSettled(s => s.KitBusy == false && !Panel(s) || s.Buttons.Keys.Any(k => k.EndsWith("/ButtonOne", StringComparison.Ordinal)),
            Answer, "the app's answer to the reset");
        j.Log("answer buttons: " + string.Join(", ", answer.Buttons.Keys));
        var shownAnswer = new HashSet<string>(answer.Buttons.Keys);
        j.ShotAtEverySize("forgot-password-answer", s => s.Buttons.Keys.ToHashSet().SetEquals(shownAnswer));

        // The mail reaches the mail drop beside the backend's database: one .eml file.
        var end = DateTime.UtcNow + Answer;
        string[] mails;
        while ((mails = Directory.Exists(mailDrop) ? Directory.GetFiles(mailDrop, "*.eml") : []).Length == 0 && DateTime.UtcNow < end) Thread.Sleep(20);
        var mail = Assert.Single(mails);
        var message = MimeKit.MimeMessage.Load(mail);
        Assert.Equal(email, message.To.Mailboxes.Single().Address);
        Assert.Equal("Set a new Nubiro password", message.Subject);
        File.Copy(mail, Path.Combine(j.ShotsDir, "reset-mail.eml"), overwrite: true);
        var link = ResetLink().Match(message.TextBody ?? "");
        Assert.True(link.Success, "no reset link in the mail:\n" + message.TextBody);
        j.Log("the mail's link: " + link.Value[..link.Value.IndexOf('=')] + "=...");
        j.PressAnswerAway(answer);
        return new Uri(link.Value);
    }

    /// <summary>Closes the reset's answer with its one button (or leaves it, when it closes by itself).</summary>
    private static void PressAnswerAway(this Journey j, State answer)
    {
        var ok = answer.Buttons.Keys.FirstOrDefault(k => k.EndsWith("/ButtonOne", StringComparison.Ordinal) || k.EndsWith("/OkButton", StringComparison.Ordinal));
        if (ok is null) return;
        j.Press(ok);
        j.App.WaitSettled(s => !s.Buttons.ContainsKey(ok), Answer, "the reset's answer closed");
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+/pages/reset\?token=[A-Za-z0-9%_\-]+")]
    private static partial Regex ResetLink();

    [GeneratedRegex("<form method=\"post\" action=\"(?<action>[^\"]+)\">.*?<input type=\"hidden\" name=\"token\" value=\"(?<token>[^\"]+)\">", RegexOptions.Singleline)]
    private static partial Regex ResetForm();

    /// <summary>The link's page as a browser gets it: its form, filled with the new password twice and sent.</summary>
    public static async Task SetPasswordOnThePage(Uri link, string password)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var page = await http.GetAsync(link);
        var html = await page.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        using var other = await http.GetAsync(new Uri(link, "/pages/privacy"));
        Assert.Equal(other.Headers.GetValues("Content-Security-Policy").Single(), page.Headers.GetValues("Content-Security-Policy").Single());
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        var form = ResetForm().Match(html);
        Assert.True(form.Success, "no reset form on the page:\n" + html);
        var fields = new Dictionary<string, string>
        {
            ["token"] = WebUtility.HtmlDecode(form.Groups["token"].Value), ["password"] = password, ["again"] = password,
        };
        using var sent = await http.PostAsync(new Uri(link, WebUtility.HtmlDecode(form.Groups["action"].Value)), new FormUrlEncodedContent(fields));
        var answer = await sent.Content.ReadAsStringAsync();
        Assert.True(sent.StatusCode == HttpStatusCode.OK, $"{(int)sent.StatusCode}: {answer}");
        Assert.Contains("Your new password is set", answer);
        // The link works once.
        using var again = await http.GetAsync(link);
        Assert.Equal(HttpStatusCode.Gone, again.StatusCode);
    }

    /// <summary>The sign-in screen: e-mail and the new password typed, Sign in; the returning family's home screen.</summary>
    public static void SignIn(this Journey j, string email, string password)
    {
        j.Press("SigninScreen/EmailField");
        j.App.WaitFor(s => s.Fields.TryGetValue("SigninScreen/EmailField", out var f) && f.Focused, Answer, "the sign-in's e-mail field taking the keyboard");
        j.Log("type " + email);
        j.App.Type(email);
        j.Press("SigninScreen/PasswordField");
        j.App.WaitFor(s => s.Fields.TryGetValue("SigninScreen/PasswordField", out var f) && f.Focused, Answer, "the password field taking the keyboard");
        j.Log("type the new password");
        j.App.Type(password);
        bool Screen(State s) => s.Buttons.ContainsKey("SigninScreen/SigninButton")
                                && s.Fields.TryGetValue("SigninScreen/PasswordField", out var f) && f.Length == password.Length;
        j.App.WaitSettled(Screen, Answer, "the sign-in screen filled in");
        j.ShotAtEverySize("sign-in", Screen);
        j.Press("SigninScreen/SigninButton");
        j.App.WaitSettled(s => s.KitOpen && s.KitBusy == false && s.Buttons.ContainsKey("KidsPanel/PlayButton"), TimeSpan.FromSeconds(60),
            "the family's home screen after the sign-in", HostGameEndToEndTests.WelcomeDrift);
        j.Shot("home-screen-after-sign-in-on-the-other-computer");
    }

}
