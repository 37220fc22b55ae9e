namespace Nubiro.UI;

/// <summary>The kit's root controller as the host's loader sees it.</summary>
public sealed class NubiroSetupController
{
    public static NubiroSetupController Instance { get; } = new();

    /// <summary>The kit's start hook; the kit starts from its own boot steps, so this does nothing.</summary>
    public void ShowNubiro() { }
}
