using Nubiro.Engine;

namespace Nubiro.UI;

/// <summary>The kit's root controller as the host's loader and the shell's services see it.</summary>
public sealed class NubiroSetupController
{
    /// <summary>The current engine runtime's controller.</summary>
    public static NubiroSetupController Instance => Engine.EngineRuntime.Current.Local<NubiroSetupController>();

    /// <summary>The kit's start hook; the kit starts from its own boot steps, so this does nothing.</summary>
    public void ShowNubiro() { }

    /// <summary>
    /// The default escape of the busy overlay and the error handlers: the registration panels (the account
    /// screens). They come with the boot chain; until it is there the request is only logged.
    /// </summary>
    /// <summary>Restarts the kit after a session that cannot go on (a failed sign-in behind a token refresh): back to the boot scene.</summary>
    public void ResetScenes()
    {
        Log.Error("NubiroSetupController: restarting the kit");
        SceneManager.LoadScene(NubiroScenes.Boot);
    }

    public void LoadDefaultRegistrationPanels() => Log.Info("NubiroSetupController: default registration panels requested");
}
