using Nubiro.Engine;

namespace Nubiro.UI;

// The kit's open flag, as small as the host needs it until the shell's screens build it out.

/// <summary>The kit's open flag: true while the kit's screens lie over the host game.</summary>
public sealed class NubiroUI : Component
{
    private bool _uienabled = true;

    public static NubiroUI? Instance { get; private set; }

    /// <summary>Raised only when the flag changes.</summary>
    public static event Action<bool>? UIToggleEvent;

    protected override void Awake()
    {
        if (Instance.Exists() && !ReferenceEquals(Instance, this))
        {
            Log.Info(nameof(NubiroUI) + " already exists!");
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool IsEnabled() => _uienabled;

    public void Toggle(bool open)
    {
        if (_uienabled == open) return;
        _uienabled = open;
        UIToggleEvent?.Invoke(open);
    }

    /// <summary>Whether the kit's screens are open now; false while no kit is running.</summary>
    public static bool IsSdkOpen => Instance.Exists() && Instance!.IsEnabled();

    /// <summary>Forgets the instance (a new runtime starts).</summary>
    internal static void ResetForTests() => Instance = null;
}
