/*
 * Follows a pass key through a whole round: registration against the test backend yields it, a
 * login uses it, the facade writes it into the cross-app record, and a newly started component
 * reads it back. The last login uses the email and key taken from the record, which shows that
 * they come through storage unchanged. The steps depend on each other, so a failed reply stops the
 * test at once with its text.
 */
using Nubiro.Core;
using Nubiro.Core.Bodies;
using Nubiro.FileSystem;

namespace Nubiro.Sdk.Tests.AppsGroup;

public class RecordAfterLoginTests : IDisposable, IClassFixture<BackendFixture>
{
    private readonly StorageKit _kit;

    public RecordAfterLoginTests(BackendFixture backend) => _kit = new StorageKit(backend);

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void A_record_written_after_login_holds_the_pass_key_and_is_read_back_at_start()
    {
        // The fixture's backend is shared by the class, so eight hex digits of a new GUID keep the
        // address from clashing with an account already registered.
        var email = "r" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        var reg = _kit.Sdk.Call((ok, fail) => NubiroDLLManager.Create(SdkEntities.USER,
            new NubiroUserAPIBodyDTO { email = email, language = "en", locale = "en-US", game = "jigsaw", sdk_version = "4.1", terms_confirmed = 1 }, ok, fail));
        Assert.True(reg.Success, reg.Text);
        var passKey = NubiroDLLManager.GetPassKey();
        // An empty key would make the later comparisons pass without proving anything.
        Assert.NotEqual("", passKey);
        var login = _kit.Sdk.Call((ok, fail) => NubiroDLLManager.UserLogin(new NubiroLogInAPIBody { email = email, password = passKey }, ok, fail));
        Assert.True(login.Success, login.Text);

        NubiroDLLManager.WriteDataOnAppsGroupFolder(new NubiroAndroidAppsGroupBody
        {
            email = NubiroDLLManager.GetUserEmailID(), password = NubiroDLLManager.GetPassKey(),
            refreshToken = NubiroDLLManager.GetRefreshToken(), authToken = NubiroDLLManager.GetAuthToken(),
            gameName = "jigsaw", lastTimeUpdated = DateTime.Now.ToString(), SESSION_TIME_SPENT = 1.0f,
        });

        // A fresh start of the component reads the record; the getters give the login back.
        Nubiro.Engine.EngineObject.DestroyImmediate(_kit.AppsGroup);
        var fresh = NubiroAndroidAppsGroup.CreateInstance(_kit.Sdk.Root)!;
        // The record is read when the component starts, which takes a frame; before this step
        // deserializeJson is not yet filled.
        _kit.Sdk.Host.Step();
        Assert.Contains(email, fresh.deserializeJson);
        Assert.Equal(email, NubiroDLLManager.GetEmailFromAppsGroup());
        Assert.Equal(NubiroDLLManager.GetPassKey(), NubiroDLLManager.GetPassFromAppsGroup());
        Assert.Equal(NubiroDLLManager.GetAuthToken(), NubiroDLLManager.GetAuthFromAppsGroup());

        // The stored pass key signs in again.
        var again = _kit.Sdk.Call((ok, fail) => NubiroDLLManager.UserLogin(
            new NubiroLogInAPIBody { email = NubiroDLLManager.GetEmailFromAppsGroup(), password = NubiroDLLManager.GetPassFromAppsGroup() }, ok, fail));
        Assert.True(again.Success, again.Text);
    }
}
