/*
 * Pins how both API generations treat a 429 reply to login, registration and password reset. Each
 * case scripts the reply on the backend, makes the call and waits for its callbacks, then checks
 * the stored values. The current API reports a failure with status and message, while the older
 * one passes the message on as information. In both, what was stored before the call must still be
 * there afterwards.
 */
using Nubiro.Core;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.Interface;
using Nubiro.Sdk.Tests.OlderApi;
using Nubiro.Sdk.Util;

namespace Nubiro.Sdk.Tests;

/// <summary>The backend's 429 (too many login, registration or reset attempts), as it sends it.</summary>
internal static class Throttled
{
    public const string Message = "Too many attempts. Please try again in 60 seconds.";
    /// <summary>
    /// The same message stands under two spellings of the name, since JSON names are case-sensitive
    /// and the two APIs share this body.
    /// </summary>
    public const string Body = "{\"message\":\"" + Message + "\",\"Message\":\"" + Message + "\"}";

    /// <summary>
    /// The token and passkey headers are bait: a client that stores headers without looking at the
    /// status would take them, and the current API's checks look for exactly these values.
    /// </summary>
    public static Dictionary<string, string> Headers() =>
        new() { ["Retry-After"] = "60", ["Auth_token"] = "must-not-be-taken", ["Passkey"] = "nor-this" };
}

/// <summary>On the current API a 429 is a plain failure: the failure callback hears it with its message, nothing is stored.</summary>
public class ThrottledCurrentApiTests(BackendFixture backend) : BackendTestBase<SdkHarness>(backend, b => new SdkHarness(b))
{
    public static TheoryData<string> Calls => ["login", "register", "reset"];

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_429_reaches_the_failure_callback_with_its_message_and_changes_no_token(string call)
    {
        // A token is stored beforehand, so the check can tell "left alone" from "was never there".
        Prefs.SetSecret(Constants.Auth_token, "held-auth");
        var (path, method) = call switch
        {
            "login" => ("/apis/userservice/v1/login", "POST"),
            "register" => ("/apis/userservice/v1/register", "POST"),
            _ => ("/apis/userservice/v1/password/reset", "PUT"),
        };
        // The reply is scripted before the call, for this path and method; password reset uses PUT
        // here, the other two POST.
        Backend.Script(path, 429, Throttled.Body, method, Throttled.Headers());
        var r = Kit.Call((ok, fail) =>
        {
            switch (call)
            {
                case "login": NubiroDLLManager.UserLogin(new NubiroLogInAPIBody { email = "a@example.com", password = "x" }, ok, fail); break;
                case "register":
                    NubiroDLLManager.Create(SdkEntities.USER, new NubiroUserAPIBodyDTO { email = "a@example.com", language = "en", terms_confirmed = 1 }, ok, fail);
                    break;
                default: NubiroDLLManager.ResetPassword(new NubiroResetPassAPIBody { email = "a@example.com" }, ok, fail); break;
            }
        });
        Assert.True(r.Failure);
        Assert.False(r.Success);
        // One call in total rules out a failure that is reported twice or followed by a success.
        Assert.Equal(1, r.Calls);
        Assert.Equal(429, r.Status);
        Assert.Contains(Throttled.Message, r.Text);
        Assert.Equal("held-auth", Prefs.GetSecret(Constants.Auth_token));
        Assert.NotEqual("must-not-be-taken", NubiroDLLManager.GetAuthToken());
        Assert.NotEqual("nor-this", NubiroDLLManager.GetPassKey());
    }
}

/// <summary>On the older API a 429 is a refusal like a wrong password: its message goes to OnInfo, no error, nothing stored.</summary>
public class ThrottledOlderApiTests(BackendFixture backend) : BackendTestBase<StorageKit>(backend, b => new StorageKit(b))
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so the recorder starts empty.
    /// </summary>
    private readonly OlderApiRecorder _r = new();

    public static TheoryData<string> Calls => ["login", "register", "reset"];

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_429_shows_its_message_and_stores_nothing(string call)
    {
        // Stands for a user who is already known; a refused attempt must not replace or clear the
        // id.
        Prefs.SetString("nubiro_userId", "41");
        var path = call switch { "login" => "/v1.8/test/user/login", "register" => "/v1.8/test/user/create", _ => "/v1.8/test/user/requestReset" };
        Backend.Script(path, 429, Throttled.Body, "POST", Throttled.Headers());
        switch (call)
        {
            case "login": UserInterface.Login("a@example.com", "pw", "dev", "en", _r.Info, _r.Error, n => _r.Success("login " + n)); break;
            case "register": UserInterface.RegisterNewUser("a@example.com", "pw", "4.1", "en", true, "en", _r.Info, _r.Error, () => _r.Success("created")); break;
            default:
                // ResetPassword is a coroutine and does nothing until a component runs it, unlike
                // the two calls above, which start by themselves.
                Kit.Sdk.Root.GetComponent<UserInterface>()!.StartCoroutine(UserInterface.ResetPassword("a@example.com", _r.Info, _r.Error, _r.Success));
                break;
        }
        Kit.Sdk.Until(() => _r.Reports > 0);
        // The wait ends at the first report. Two more frames let a second one arrive, so that the
        // exact lists below would catch it.
        Kit.Sdk.Host.Step(2);
        Assert.Equal([Throttled.Message], _r.Infos);
        Assert.Empty(_r.Errors);
        Assert.Empty(_r.Successes);
        Assert.Equal("41", Prefs.GetString("nubiro_userId", ""));
        Assert.False(Prefs.HasKey("nubiro_skippedSignup"));
    }
}
