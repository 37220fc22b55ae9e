using System.Globalization;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;

namespace Nubiro.UI;

/// <summary>Colours that come as hexadecimal text (without "#") from the remote settings.</summary>
public sealed class NubiroDynamicColor
{
    private sealed class State { public NubiroDynamicColor? Instance; }

    /// <summary>The shared instance (of this runtime), made on first use.</summary>
    public static NubiroDynamicColor? instance => EngineRuntime.Current.Local<State>().Instance;

    public static NubiroDynamicColor GetInstance()
    {
        var s = EngineRuntime.Current.Local<State>();
        return s.Instance ??= new NubiroDynamicColor();
    }

    /// <summary>
    /// The colour of "#" + <paramref name="colorString"/> read as an HTML colour: RGB, RGBA, RRGGBB or RRGGBBAA in
    /// hexadecimal. Anything else gives transparent black.
    /// </summary>
    public Color GetColor(string? colorString)
    {
        var hex = colorString ?? "";
        if (hex.Length is not (3 or 4 or 6 or 8) || !hex.All(char.IsAsciiHexDigit)) return Color.Clear;
        if (hex.Length <= 4) hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length == 6) hex += "FF";
        var v = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}

/// <summary>Copies of templates and their clean-up.</summary>
public sealed class NubiroInstantiateObject : Component
{
    /// <summary>Nothing sets it.</summary>
    public static NubiroInstantiateObject? instance => null;

    /// <summary>The component itself while no static instance is set (always).</summary>
    public NubiroInstantiateObject GetInstance() => instance ?? this;

    /// <summary>
    /// A copy of a template (its builder) under <paramref name="parent"/>, made active when it was built inactive.
    /// Only scene objects (objects and components) are made; for any other kind nothing is made and the result is null.
    /// </summary>
    public static T? Clone<T>(Func<Transform?, T>? source, Transform? parent) where T : class
    {
        if (source is null) return null;
        if (!typeof(GameObject).IsAssignableFrom(typeof(T)) && !typeof(Component).IsAssignableFrom(typeof(T))) return null;
        var made = source(parent);
        var go = made switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null) return made;
        if (parent is not null && !ReferenceEquals(go.Transform.ParentTransform, parent)) go.Transform.SetParent(parent, false);
        if (!go.ActiveSelf) go.SetActive(true);
        return made;
    }

    /// <summary>Destroys every object of the list, in order (absent entries are passed over).</summary>
    public static void DestroyClonesObject(IEnumerable<GameObject?>? list)
    {
        if (list is null) return;
        foreach (var go in list.ToArray()) if (go.Exists()) Destroy(go);
    }

    public static void DestroyClonesObject(GameObject?[]? array) => DestroyClonesObject((IEnumerable<GameObject?>?)array);
}

/// <summary>The folder of a local database; nothing in the kit uses it.</summary>
public static class NubiroDatabase
{
    private sealed class State { public string path = ""; }

    /// <summary>Empty until first asked.</summary>
    public static string path => EngineRuntime.Current.Local<State>().path;

    /// <summary>The app's persistent data folder, computed once and then kept.</summary>
    public static string GetPath()
    {
        var s = EngineRuntime.Current.Local<State>();
        if (s.path.Length == 0) s.path = PlatformServices.Device.PersistentDataPath;
        return s.path;
    }
}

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

/// <summary>Carried by the kit's scenes; it has no behaviour.</summary>
public sealed class NubiroCustomizationManager : Component { }

/// <summary>A game of the maker as the home-screen descriptions list it.</summary>
public sealed class GamesData
{
    public string? id;
    public string? iconfilename;
    public string? iconlink;
    public string? gameurl;
    public int priority;
}

/// <summary>The games of one platform.</summary>
public sealed class PlatformDetail
{
    public string? id;
    public GamesData? currentGame;
    public List<GamesData>? games;
}

/// <summary>The home-screen description of one language; its content belongs to loaders outside the kit.</summary>
public sealed class HomeScreenDetails { }

/// <summary>A versioned home-screen description with one block per language and the games per platform.</summary>
public sealed class HomeScreenObj
{
    public string? id;
    public int version;
    public HomeScreenDetails? en_us, en_gb, da, sv, nb, es;
    public List<PlatformDetail>? platforms;
}
