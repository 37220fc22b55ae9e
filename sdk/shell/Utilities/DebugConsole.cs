using Nubiro.Engine;

namespace Nubiro.UI;

/// <summary>
/// The debug console switches itself off: when enabled it destroys its own object, so it collects and shows
/// nothing and its buttons never appear.
/// </summary>
public sealed class DebugConsole : Component
{
    public Engine.UI.Text? consoleText;
    public Engine.UI.Text? versionText;
    public Engine.UI.Text? staticInfoText;
    public GameObject? consolePanel;
    public GameObject? showButton;
    public GameObject? hideButton;

    /// <summary>Never set: the console removes itself before it could be.</summary>
    public static DebugConsole? instance => null;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void OnEnable() => Destroy(GameObject);

    // The console's own operations write to its instance, which is never there; they have no callers.
    public static void Log(string message) { }
    public static void Clear() { }
    public static void StaticInfo(string text) { }
}
