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
    public void LoadDefaultRegistrationPanels() => Log.Info("NubiroSetupController: default registration panels requested");
}
