namespace Nubiro.UI;

/// <summary>The kit's root controller as the host's loader sees it.</summary>
public sealed class NubiroSetupController
{
    /// <summary>The current engine runtime's controller.</summary>
    public static NubiroSetupController Instance => Engine.EngineRuntime.Current.Local<NubiroSetupController>();

    /// <summary>The kit's start hook; the kit starts from its own boot steps, so this does nothing.</summary>
    public void ShowNubiro() { }
}
