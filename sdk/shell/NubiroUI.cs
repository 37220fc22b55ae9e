using Nubiro.Engine;

namespace Nubiro.UI;

// The kit's open flag, as small as the host needs it until the shell's screens build it out.

/// <summary>The kit's open flag: true while the kit's screens lie over the host game.</summary>
public sealed class NubiroUI : Component
{
    private bool _uienabled = true;

    /// <summary>The open flag's instance and listeners of one engine runtime.</summary>
    private sealed class State
    {
        public readonly object Gate = new();
        public NubiroUI? Instance;
        public Action<bool>? Toggled;
    }

    private static State Of(EngineRuntime runtime) => runtime.Local<State>();

    public static NubiroUI? Instance => Of(EngineRuntime.Current).Instance;

    /// <summary>Raised only when the flag changes (to the current runtime's listeners).</summary>
    public static event Action<bool>? UIToggleEvent
    {
        add { var s = Of(EngineRuntime.Current); lock (s.Gate) s.Toggled += value; }
        remove { var s = Of(EngineRuntime.Current); lock (s.Gate) s.Toggled -= value; }
    }

    protected override void Awake()
    {
        var s = Of(GameObject.Runtime);
        if (s.Instance.Exists() && !ReferenceEquals(s.Instance, this))
        {
            Log.Info(nameof(NubiroUI) + " already exists!");
            Destroy(this);
            return;
        }
        s.Instance = this;
    }

    protected override void OnDestroy()
    {
        var s = Of(GameObject.Runtime);
        if (ReferenceEquals(s.Instance, this)) s.Instance = null;
    }

    public bool IsEnabled() => _uienabled;

    public void Toggle(bool open)
    {
        if (_uienabled == open) return;
        _uienabled = open;
        var s = Of(GameObject.Runtime);
        Action<bool>? handlers;
        lock (s.Gate) handlers = s.Toggled;
        handlers?.Invoke(open);
    }

    /// <summary>Whether the kit's screens are open now; false while no kit is running.</summary>
    public static bool IsSdkOpen => Instance.Exists() && Instance!.IsEnabled();
}
