using Nubiro.Engine;
using Nubiro.Engine.Platform;

/// <summary>
/// The kit's bridge to the storage-permission plug-in: a check and an asynchronous request. The plug-in and the
/// activity are those of the current platform environment.
/// </summary>
public static class NubiroPermissionManager
{
    private static AndroidActivity m_Activity => PlatformServices.Device.CurrentActivity;
    private static StoragePermissionPlugin m_PermissionService => PlatformServices.Device.StoragePermission;

    public static bool IsPermissionGranted(string permissionName) =>
        m_PermissionService.IsPermissionGranted(m_Activity, permissionName);

    /// <summary>Hands the request to the plug-in and returns at once; the callback hears exactly one outcome later.</summary>
    public static void RequestPermission(string[] permissionNames, NubiroPermissionCallback callback) =>
        m_PermissionService.RequestPermissionAsync(m_Activity, permissionNames, callback);
}

/// <summary>
/// The plug-in's result proxy. Whatever thread the plug-in reports on, the outcome is handed to the main thread
/// before any handler runs.
/// </summary>
public sealed class NubiroPermissionCallback : IPermissionRequestResult
{
    private readonly Action<Action> _post;

    public event Action<string>? OnPermissionGrantedAction;
    public event Action<string>? OnPermissionDeniedAction;
    public event Action<string>? OnPermissionDeniedAndDontAskAgainAction;

    public NubiroPermissionCallback(Action<string>? onGrantedCallback, Action<string>? onDeniedCallback, Action<string>? onDeniedAndDontAskAgainCallback)
    {
        _post = MainThread.Capture();
        if (onGrantedCallback is not null) OnPermissionGrantedAction += onGrantedCallback;
        if (onDeniedCallback is not null) OnPermissionDeniedAction += onDeniedCallback;
        if (onDeniedAndDontAskAgainCallback is not null) OnPermissionDeniedAndDontAskAgainAction += onDeniedAndDontAskAgainCallback;
    }

    public void OnPermissionGranted(string permissionName) => _post(() =>
    {
        Log.Info("Permission " + permissionName + " GRANTED");
        OnPermissionGrantedAction?.Invoke(permissionName);
    });

    public void OnPermissionDenied(string permissionName) => _post(() =>
    {
        Log.Info("Permission " + permissionName + " DENIED!");
        OnPermissionDeniedAction?.Invoke(permissionName);
    });

    public void OnPermissionDeniedAndDontAskAgain(string permissionName) => _post(() =>
    {
        Log.Info("Permission " + permissionName + " DENIED and 'Dont ask again' was selected!");
        if (OnPermissionDeniedAndDontAskAgainAction is not null) OnPermissionDeniedAndDontAskAgainAction(permissionName);
        else OnPermissionDeniedAction?.Invoke(permissionName);
    });
}
