/*
 * Checks which message each NubiroErrorHandler callback raises and what it does to the
 * working-screen overlay. The constructor builds the overlay and subscribes to the static
 * NubiroErrorEvent; each row of Callbacks then names one static method, which the theory invokes
 * by reflection. Dispose has to unsubscribe, because the event outlives the test and would go on
 * filling its list.
 */
using Nubiro.Core;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

public sealed class ErrorHandlerTests : IDisposable
{
    private readonly ShellScreens _kit = new();
    private readonly NubiroWorkingScreen _overlay;
    private readonly List<NubiroError> _raised = [];

    public ErrorHandlerTests()
    {
        _overlay = NubiroWorkingScreenTemplate.Build(_kit.Canvas.Transform);
        _kit.Host.Step();
        NubiroError.NubiroErrorEvent += _raised.Add;
    }

    public void Dispose()
    {
        NubiroError.NubiroErrorEvent -= _raised.Add;
        _kit.Dispose();
    }

    public static TheoryData<string, string?, bool, bool> Callbacks() => new()
    {
        // callback, message raised (null: none), overlay hidden, freeze cleared
        { "OnUpdateUserInfo", "server text", true, false },
        { "OnUpdateUserError", "Updating player profile failed.", true, false },
        { "OnRegisterUserInfo", "server text", true, true },
        { "OnRegisterUserError", "Account registration failed.", true, true },
        { "OnSkipSignupInfo", "server text", true, false },
        { "OnSkipSignupError", "Failed to skip signup.", true, false },
        { "OnRegisterNewPlayerInfo", "server text", true, false },
        { "OnRegisterNewPlayerError", "Player registration failed.", true, false },
        { "OnSetPlayerSubtopicInfo", "server text", false, false },
        { "OnSetPlayerSubtopicError", null, false, false },
        { "OnLoginUserError", "Account login failed.", true, false },
        { "OnResetPasswordError", "Failed to reset password.", true, false },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Each_callback_raises_its_message_as_an_information_and_releases_the_overlay(string callback, string? raised, bool hides, bool unfreezes)
    {
        _overlay.ToggleWorkingScreen(true);
        // Only rows that expect the freeze to be cleared start frozen; for the others the flag is
        // not checked at the end.
        _overlay.FreezeScreen = unfreezes;
        var method = typeof(NubiroErrorHandler).GetMethod(callback)!;
        // The callbacks take either the text alone or the text with a dictionary, so the parameter
        // count picks the argument list. The target is null because the methods are static.
        method.Invoke(null, method.GetParameters().Length == 1 ? ["server text"] : ["server text", new Dictionary<string, object>()]);
        _kit.Host.Step();
        if (raised is null) Assert.Empty(_raised);
        else
        {
            var e = Assert.Single(_raised);
            Assert.Equal(raised, e.ErrorMessage);
            // Failed requests are raised as information too, so the view shows their own text and
            // not its generic failure text.
            Assert.False(e.IsError);
            Assert.Null(e.ErrorStackTrace);
        }
        Assert.Equal(!hides, _overlay.GetToggleStatus());
        if (unfreezes) Assert.False(_overlay.FreezeScreen);
    }
}
