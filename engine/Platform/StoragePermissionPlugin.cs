namespace Nubiro.Engine.Platform;

/// <summary>The result interface of a permission request; exactly one operation is called per request.</summary>
public interface IPermissionRequestResult
{
    void OnPermissionGranted(string permissionName);
    void OnPermissionDenied(string permissionName);
    void OnPermissionDeniedAndDontAskAgain(string permissionName);
}

/// <summary>
/// The stand-in for the maker's Android storage-permission plug-in. Its answer is scripted by
/// <see cref="Outcome"/> (granted unless a test says otherwise) and arrives later, through the main-thread queue,
/// never inside the request call.
/// </summary>
public sealed class StoragePermissionPlugin
{
    private readonly object _gate = new();
    private readonly HashSet<string> _granted = new(StringComparer.Ordinal);
    private bool _grantedAll;
    private int _requestCount;

    internal StoragePermissionPlugin(bool initiallyGranted, PermissionOutcome outcome)
    {
        _grantedAll = initiallyGranted;
        Outcome = outcome;
    }

    /// <summary>What the next requests answer.</summary>
    public PermissionOutcome Outcome { get; set; }

    /// <summary>How many requests were made.</summary>
    public int RequestCount => Volatile.Read(ref _requestCount);

    public bool IsPermissionGranted(AndroidActivity? activity, string permissionName)
    {
        ArgumentNullException.ThrowIfNull(permissionName);
        lock (_gate) return _grantedAll || _granted.Contains(permissionName);
    }

    /// <summary>Sets the granted state directly, as the user would in the system settings.</summary>
    public void SetGranted(bool granted)
    {
        lock (_gate)
        {
            _grantedAll = granted;
            _granted.Clear();
        }
    }

    /// <summary>Shows the (imagined) system dialog; the callback hears the scripted outcome on a later frame.</summary>
    public void RequestPermissionAsync(AndroidActivity? activity, string[] permissionNames, IPermissionRequestResult callback)
    {
        ArgumentNullException.ThrowIfNull(permissionNames);
        ArgumentNullException.ThrowIfNull(callback);
        Interlocked.Increment(ref _requestCount);
        var outcome = Outcome;
        var name = permissionNames.Length > 0 ? permissionNames[0] : "";
        MainThread.Post(() =>
        {
            lock (_gate)
            {
                foreach (var p in permissionNames)
                {
                    if (outcome == PermissionOutcome.Granted) _granted.Add(p);
                    else _granted.Remove(p);
                }
                if (outcome != PermissionOutcome.Granted) _grantedAll = false;
            }
            switch (outcome)
            {
                case PermissionOutcome.Granted: callback.OnPermissionGranted(name); break;
                case PermissionOutcome.Denied: callback.OnPermissionDenied(name); break;
                default: callback.OnPermissionDeniedAndDontAskAgain(name); break;
            }
        });
    }
}
