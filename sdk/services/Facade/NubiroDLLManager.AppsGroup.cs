/*
 * Forwards calls about the cross-app record and the storage permission to the
 * NubiroAndroidAppsGroup component, which does the work. The record readers go through
 * FromAppsGroup, which checks the platform and catches exceptions. The validity, deletion and
 * permission calls go through Forward, which only covers a missing component: it does not check
 * the platform, and an exception from the component reaches the caller.
 */
using Nubiro.Core.Bodies;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.FileSystem;

namespace Nubiro.Core;

// The facade's road to the cross-app record and the storage permission. The record readers answer off Android
// at once; on Android a failure of the record component is logged and answered with a fixed value.
public partial class NubiroDLLManager
{
    /// <summary>
    /// Throws instead of returning null, so that inside FromAppsGroup a missing component lands in
    /// the same catch as a failed read and gives the failure value.
    /// </summary>
    private static NubiroAndroidAppsGroup AppsGroupComponent =>
        NubiroAndroidAppsGroup.GetInstance() ?? throw new InvalidOperationException("the cross-app record component does not exist");

    private static T FromAppsGroup<T>(T offAndroid, T onFailure, Func<NubiroAndroidAppsGroup, T> read)
    {
        // Decided before the component is touched, so off Android it need not exist and nothing is
        // logged.
        if (!PlatformServices.Device.IsAndroid) return offAndroid;
        try
        {
            return read(AppsGroupComponent);
        }
        catch (Exception ex)
        {
            Log.Info(ex.Message);
            return onFailure;
        }
    }

    /// <summary>Writes the cross-app record (Android below API level 29 only).</summary>
    public static void WriteDataOnAppsGroupFolder(NubiroAndroidAppsGroupBody record)
    {
        var component = NubiroAndroidAppsGroup.GetInstance();
        if (component is null) { Log.Error("NubiroDLLManager: no cross-app record component; the record was not written"); return; }
        component.CreateDirectory(record);
    }

    public static string GetEmailFromAppsGroup() => FromAppsGroup("", "", c => c.UserEmailFromAppsGroup());
    public static string GetPassFromAppsGroup() => FromAppsGroup("", "", c => c.UserPasswordFromAppsGroup());
    public static string GetAuthFromAppsGroup() => FromAppsGroup("", "", c => c.UserAuthTokenFromAppsGroup());
    public static string GetRefreshFromAppsGroup() => FromAppsGroup("", "", c => c.UserRefTokenFromAppsGroup());
    public static string SESSION_24_HRSFromAppsGroup() => FromAppsGroup("", "", c => c.SESSION_24_HRS_AppsGroupFolder());
    public static string NUBIRO_SESSION_IDFromAppsGroup() => FromAppsGroup("", "", c => c.NUBIRO_SESSION_ID_AppsGroupFolder());
    public static int NUBIRO_SESSION_COUNTFromAppsGroup() => FromAppsGroup(0, 0, c => c.NUBIRO_SESSION_COUNT_AppsGroupFolder());
    /// <summary>
    /// The only reader whose two fixed values differ: 0 off Android, 1 after a failure. A result of
    /// 1 on Android may therefore be a failed read and not a stored time.
    /// </summary>
    public static float SESSION_TIME_SPENTFromAppsGroup() => FromAppsGroup(0.0f, 1.0f, c => c.SESSION_TIME_SPENT_AppsGroupFolder());

    // Without the component (it is created at boot) these answer "nothing usable" and log one line.
    private static T Forward<T>(T missing, Func<NubiroAndroidAppsGroup, T> call)
    {
        var component = NubiroAndroidAppsGroup.GetInstance();
        if (component is not null) return call(component);
        Log.Error("NubiroDLLManager: no cross-app record component");
        return missing;
    }

    public static bool IsAppsGroupValid() => Forward(false, c => c.IsAppsGroupValid());
    /// <summary>
    /// Forward needs a result type, so calls without a result return a 0 that is thrown away.
    /// </summary>
    public static void DeleteAppsGroupFolder() => Forward(0, c => { c.DeleteAppsGroupFolder(); return 0; });
    public static bool IsPermissionGranted() => Forward(false, c => c.CheckPermissions());
    public static void ResetDeniedAndDontAskPermission() => Forward(0, c => { c.ResetDeniedAndDontAskPermission(); return 0; });
    /// <summary>
    /// Without the component this and IsPermissionGranted are both false, so "not granted" does not
    /// imply "denied for good".
    /// </summary>
    public static bool IsPermissionDeniedAndDontAskAgain() => Forward(false, c => c.IsPermissionDeniedAndDontAskAgain());

    /// <summary>
    /// If the component is missing, none of the three callbacks is called; a caller that waits for
    /// one of them gets only the log line.
    /// </summary>
    public static void RequestPermissions(Action<string>? granted, Action<string>? denied, Action<string>? deniedDontAsk) =>
        Forward(0, c => { c.RequestPermissions(granted, denied, deniedDontAsk); return 0; });

    public static bool IsAppsgroupDirectoryExist() => Forward(false, c => c.IsDirectoryExist());
    public static bool IsAppsgroupFileExist() => Forward(false, c => c.IsFileExist());
    public static bool IsUserSignedOut() => Forward(false, c => c.IsUserSignedOut());
}
