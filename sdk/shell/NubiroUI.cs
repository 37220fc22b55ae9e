using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

/// <summary>
/// The kit's open flag: true while the kit's own screens lie over the host game. Every kit screen that covers the
/// game sets it when it opens and clears it when it hands control back; the host reads it every frame (its music
/// and carousel stop while it is true) and may listen to <see cref="UIToggleEvent"/>, raised only on a change.
/// The flag starts true, so the first Toggle(true) raises nothing and the first Toggle(false) raises false.
/// </summary>
public sealed class NubiroUI : Component
{
    public delegate void NubiroUIToggleHandler(bool enabled);

    /// <summary>Subscribers; the handler list is swapped atomically, so concurrent subscriptions are not lost.</summary>
    public event NubiroUIToggleHandler? UIToggleEvent;

    private bool _uienabled = true;

    /// <summary>The one live instance of the current runtime.</summary>
    public static NubiroUI? Instance => SingleInstance<NubiroUI>.Current.Live;

    protected override void Awake()
    {
        if (!SingleInstance<NubiroUI>.Of(GameObject.Runtime).Claim(this))
        {
            Log.Warning(GetType().Name + " already exists!");
            Destroy(this);
            return;
        }
        // While the kit's screens are open, Escape is theirs: a screen of the kit answers it, or nothing does, and
        // the host's scene below never sees it.
        _holdsBack = IsEnabled;
        BackRouter.Of(GameObject.Runtime).AddHold(_holdsBack);
    }

    protected override void OnDestroy()
    {
        SingleInstance<NubiroUI>.Of(GameObject.Runtime).Release(this);
        if (_holdsBack is not null) BackRouter.Of(GameObject.Runtime).RemoveHold(_holdsBack);
    }

    private Func<bool>? _holdsBack;

    /// <summary>The flag.</summary>
    public bool IsEnabled() => _uienabled;

    /// <summary>Sets the flag; on a change the new value is set first and then the subscribers hear it, in this call.</summary>
    public void Toggle(bool enabled)
    {
        if (_uienabled == enabled) return;
        _uienabled = enabled;
        UIToggleEvent?.Invoke(enabled);
    }

    /// <summary>Whether the kit's screens are open now; false while no kit is running.</summary>
    public static bool IsSdkOpen => Instance is { } ui && ui.IsEnabled();

    /// <summary>Forgets the current runtime's instance (a host test starting a new world).</summary>
    internal static void ResetForTests() => SingleInstance<NubiroUI>.Current.Forget();
}
