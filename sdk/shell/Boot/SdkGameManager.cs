using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Nubiro.Core;
using Nubiro.Core.Bodies;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Utilities;

namespace Nubiro.UI;

/// <summary>
/// The session of a returning user: the stored login turned into a live session (profile or login, player list,
/// languages, configuration, the first screen), the refresh-and-resend rule for expired tokens, the writes of the
/// cross-app record and sign-out, and thin accessors over the facade's session cache for the kit's screens.
/// </summary>
public sealed class SdkGameManager : Component
{
    private sealed class State { public SdkGameManager? Instance; }

    private static State S => EngineRuntime.Current.Local<State>();

    /// <summary>The registered instance of this runtime; a later copy stays unregistered.</summary>
    public static SdkGameManager? Instance => S.Instance.Exists() ? S.Instance : null;

    public const string AvatarShown = "AvatarShown";
    public const string SelectedSubject = "SelectedSubject";

    private bool buildUpgraded;
    private bool isZeroPlayer;

    public bool BuildUpgraded { get => buildUpgraded; set => buildUpgraded = value; }
    public bool IsZeroPlayer => isZeroPlayer;

    // One refresh at a time: requests that fail with 401 while it runs wait for its outcome.
    private readonly List<(Action<string>? Success, Action<string>? Failure)> _refreshWaiters = [];
    private bool _refreshing;

    /// <summary>Whether a token refresh (or the sign-in offered after a failed one) is under way.</summary>
    public bool IsRefreshing => _refreshing;

    protected override void Awake()
    {
        if (Instance is null) S.Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(S.Instance, this)) S.Instance = null;
    }

    private static NubiroSetupController? Controller => NubiroSetupController.Instance;

    // ---------------------------------------------------------------- the returning user's road

    /// <summary>Starts the returning user's road from the stored login.</summary>
    public void GetUserProfile()
    {
        var authToken = GetAuthTokenFromAppsGroup();
        if (authToken.Length == 0)
        {
            var email = GetEmailFromAppsGroup();
            var password = GetPasswordFromAppsGroup();
            if (email.Length == 0 || password.Length == 0)
            {
                Controller?.ShowOnBoardingProcess();
                return;
            }
            NubiroDLLManager.UserLogin(new NubiroLogInAPIBody { email = email, password = password }, OnSuccessUserLogIN, OnFailureUserLogIN);
            return;
        }
        NubiroDLLManager.GetUserProfile(authToken, _ =>
        {
            CheckUserLanguage();
            SuccessfullyGotUser(false);
        }, (reply, code) => OnFailureGetUserProfile(code));
    }

    private void OnSuccessUserLogIN(string reply)
    {
        SaveDataOnAndroidAppsGroupFolder();
        SuccessfullyGotUser(false);
    }

    private void OnFailureUserLogIN(string reply, int code)
    {
        // A login that never reached a working server says nothing about the stored login: keep it and tell the
        // user, instead of starting onboarding (which would make a second account).
        if (code == 0 || code >= 500)
        {
            Log.Info("OnFailureUserLogIN  " + code + ": the stored login is kept");
            NubiroSetupController.ReleaseOverlay();
            if (!_roadWaiting)
                NubiroError.ThrowNubiroError("Please check your internet connection.", "The login with the stored account failed (status " + code + ").",
                    new StackTrace(true), false);
            AskAgainLater(GetUserProfile);
            return;
        }
        Controller?.ShowOnBoardingProcess();
    }

    private void OnFailureGetUserProfile(int code)
    {
        if (code == 401) { Unauthorized(false, GetUserProfile); return; }
        RoadStops("profile", code, GetUserProfile);
    }

    private void SuccessfullyGotUser(bool resent)
    {
        NubiroDLLManager.GetAllPlayersList(SessionAuthToken(), _ =>
        {
            CheckCurrentPlayerLang();
            // An account whose list is empty has no players: the zero-player continuation.
            if (PlayerCount() == 0) isZeroPlayer = true;
            GetConfiguration(false);
        }, (reply, code) =>
        {
            switch (code)
            {
                case 401:
                    Unauthorized(resent, () => SuccessfullyGotUser(true));
                    break;
                // The server answers an account without players with 404 or 400: both are the empty list.
                case 400:
                case 404:
                    isZeroPlayer = true;
                    GetConfiguration(false);
                    break;
                default:
                    // Any other failure is no answer about the players; the road stops with a message.
                    RoadStops("player list", code, () => SuccessfullyGotUser(resent));
                    break;
            }
        });
    }

    private void GetConfiguration(bool resent) =>
        NubiroDLLManager.GetConfiguration(GetGameName(), _ => SuccessConfiguration(), (reply, code) =>
        {
            if (code == 401) { Unauthorized(resent, () => GetConfiguration(true)); return; }
            if (code == 400) Log.Info("FailureConfiguration:: 400");
            RoadStops("configuration", code, () => GetConfiguration(resent));
        });

    private void SuccessConfiguration()
    {
        _roadWaiting = false;
        Log.Info("BuildUpgraded " + (buildUpgraded ? "True" : "False"));
        var controller = Controller;
        if (controller is null) return;
        if (!NubiroSettingsStore.HasKey(AvatarShown) && PlayerCount() >= 2)
        {
            if (NubiroSettingsStore.GetIntPrefs(NubiroConstants.DEFAULT_PLAYER) != 1) NubiroSettingsStore.Save(AvatarShown, 1);
            controller.CameFromAutoLogIn = true;
            controller.LoadDefaultRegistrationPanels();
            KitPanels.LoginUserSuccess(controller, PlayerCount());
            return;
        }
        controller.UserProfileFetch = true;
        controller.LoadMainMenuPanels();
        if (isZeroPlayer)
        {
            controller.LoadQuestionsPanel(Subject.GetSubjectType(NubiroSettingsStore.GetStringPrefs(SelectedSubject)));
            NubiroSetupController.ReleaseOverlay();
            return;
        }
        if (!NubiroSettingsStore.HasKey(NubiroConstants.DEFAULT_PLAYER)) NubiroSettingsStore.Save(AvatarShown, 1);
        controller.FetchGameRecommendation();
        controller.LoadQuestionsPanel(Subject.GetSubjectType(CurrentSubject()));
    }

    /// <summary>How long the road waits before it asks a backend that did not answer again.</summary>
    public const float RoadRetrySeconds = 5f;

    // The road waits for a backend that did not answer: it asks again now and then, and says so only once.
    private bool _roadWaiting;

    /// <summary>
    /// A step of the road that cannot go on: the overlay is released and the user told. A step the backend did not
    /// answer (no reply, a server error) is asked again later, so the kit comes up (its question sessions among it)
    /// once the backend is back; the user is told once.
    /// </summary>
    private void RoadStops(string step, int code, Action again)
    {
        Log.Info("The returning user's road stopped at the " + step + " (status " + code + ")");
        NubiroSetupController.ReleaseOverlay();
        if (!_roadWaiting)
        {
            NubiroUI.Instance?.Toggle(false);
            NubiroError.ThrowNubiroError("Loading your account failed: " + step, "The " + step + " request failed (status " + code + ").",
                new StackTrace(true), true);
        }
        if (code == 0 || code >= 500) AskAgainLater(again);
    }

    private void AskAgainLater(Action again)
    {
        _roadWaiting = true;
        Invoke(() =>
        {
            Log.Info("The returning user's road asks the backend again");
            again();
        }, RoadRetrySeconds);
    }

    /// <summary>
    /// A 401: refresh the tokens and resend once. A resent request that is refused again means the tokens cannot
    /// be used: the kit relaunches, as when the refresh fails.
    /// </summary>
    private void Unauthorized(bool resent, Action resend)
    {
        if (resent) { Relaunch("Failure"); return; }
        RefreshTokenExtenstion(_ => resend(), Relaunch);
    }

    private static void Relaunch(string _)
    {
        Log.Info("Restart the game ");
        Controller?.ResetScenes();
    }

    // ---------------------------------------------------------------- language checks

    public void CheckUserLanguage()
    {
        if (!string.Equals(ConvertedLang().ToLowerInvariant(), UserLang().ToLowerInvariant(), StringComparison.Ordinal)) UpdateUserLang(false);
    }

    private void UpdateUserLang(bool resent) =>
        NubiroDLLManager.UserLangChange(new NubiroUserLangChangeAPIBody { language = ConvertedLang() }, SessionAuthToken(),
            _ => Log.Info("UserLangChange success"), (reply, code) => LanguageUpdateFailed(code, resent, () => UpdateUserLang(true)));

    public void CheckCurrentPlayerLang()
    {
        if (!string.Equals(ConvertedLang().ToLowerInvariant(), CurrentPlayerLang().ToLowerInvariant(), StringComparison.Ordinal))
            UpdateCurrentPlayerLang(false);
    }

    private void UpdateCurrentPlayerLang(bool resent) =>
        NubiroDLLManager.PlayerLangChange(new NubiroCurrPlayerLangChangeAPIBody { id = CurrentPlayerID(), language = ConvertedLang() }, SessionAuthToken(),
            _ => Log.Info("PlayerLangChange success"), (reply, code) => LanguageUpdateFailed(code, resent, () => UpdateCurrentPlayerLang(true)));

    private void LanguageUpdateFailed(int code, bool resent, Action resend)
    {
        if (code == 401) Unauthorized(resent, resend);
        else if (code == 400) Log.Info("language update failed  400");
    }

    // ---------------------------------------------------------------- token refresh

    /// <summary>
    /// Gets new tokens with the stored refresh token; when that fails, offers a new sign-in with the stored e-mail
    /// and password. Exactly one of the callbacks runs once the rule is done; calls made while a refresh runs share it.
    /// </summary>
    public void RefreshTokenExtenstion(Action<string>? OnSuccess, Action<string>? OnFailure)
    {
        _refreshWaiters.Add((OnSuccess, OnFailure));
        if (_refreshing) return;
        _refreshing = true;
        var refreshToken = GetRefreshTokenFromAppsGroup();
        if (refreshToken.Length == 0) refreshToken = NubiroDLLManager.GetRefreshToken();
        NubiroDLLManager.GetRefreshTokenExtension(refreshToken, reply =>
        {
            SaveDataOnAndroidAppsGroupFolder();
            FinishRefresh(reply, true);
        }, (reply, code) =>
        {
            Log.Info("RefreshTokenExtenstion failed  " + code + "  " + LogSafety.ForLog(reply));
            OfferSignIn();
        });
    }

    private void OfferSignIn()
    {
        var popUp = NubiroPopUp.instance;
        if (popUp is null) { SignInAgain(); return; }
        NubiroSetupController.ReleaseOverlay();
        popUp.ShowPopUp("ERROR", "YOU NEED TO LOGIN, REFRESH TOKEN EXPIRE TOO", "LOGIN", SignInAgain);
        // The question has one answer. When another question takes its place, or it is closed without its button,
        // the sign-in goes ahead as its button would have it; else every caller waiting on this refresh, and every
        // later one of the session, would wait for good.
        popUp.WhenSetAside(() => SignInAgain(hidePopUp: false));
    }

    private void SignInAgain() => SignInAgain(hidePopUp: true);

    private void SignInAgain(bool hidePopUp)
    {
        if (hidePopUp) NubiroPopUp.instance?.HandlePopUp(false);
        if (NubiroWorkingScreen.Instance is { } overlay)
        {
            overlay.FreezeScreen = true;
            overlay.ToggleWorkingScreen(true);
        }
        var body = new NubiroLogInAPIBody { email = GetEmailFromAppsGroup(), password = GetPasswordFromAppsGroup() };
        NubiroDLLManager.UserLogin(body, reply =>
        {
            SaveDataOnAndroidAppsGroupFolder();
            // The rule froze the overlay for its sign-in; it lets go before the caller's resend.
            NubiroSetupController.ReleaseOverlay();
            FinishRefresh(reply, true);
        }, (reply, code) =>
        {
            NubiroSetupController.ReleaseOverlay();
            FinishRefresh("Failure", false);
        });
    }

    private void FinishRefresh(string text, bool refreshed)
    {
        var waiters = _refreshWaiters.ToArray();
        _refreshWaiters.Clear();
        _refreshing = false;
        foreach (var (success, failure) in waiters)
        {
            try
            {
                if (refreshed) success?.Invoke(text);
                else failure?.Invoke("Failure");
            }
            catch (Exception ex) { Log.Error("RefreshTokenExtenstion: a caller's callback failed: " + ex.Message); }
        }
    }

    /// <summary>Refreshes with the record's refresh token and starts the road again.</summary>
    public void RefreshTheToken() =>
        NubiroDLLManager.GetRefreshToken(RecordOr(GetRefreshTokenFromAppsGroup(), NubiroDLLManager.GetRefreshToken()), _ =>
        {
            SaveDataOnAndroidAppsGroupFolder();
            GetUserProfile();
        }, (reply, code) =>
        {
            if (code == 401) UserLogIN();
            else if (code == 400) Log.Info("OnFailureRefreshTokens  400");
        });

    /// <summary>Signs in with the record's e-mail and password.</summary>
    public void UserLogIN()
    {
        var body = new NubiroLogInAPIBody { email = GetEmailFromAppsGroup(), password = GetPasswordFromAppsGroup() };
        NubiroDLLManager.UserLogin(body, _ =>
        {
            SaveDataOnAndroidAppsGroupFolder();
            if (NubiroSettingsStore.GetIntPrefs("CurrentPlayerID") != 0) SuccessfullyGotUser(false);
        }, (reply, code) =>
        {
            if (code is 401 or 400)
                NubiroPopUp.instance?.ShowPopUp("ERROR", code.ToString(CultureInfo.InvariantCulture), "LOGIN", null);
        });
    }

    // ---------------------------------------------------------------- cross-app record

    private bool CanWriteRecord() => PlatformServices.Device.IsAndroid && IsAppsGroupFolderValid() && CheckForStoragePermission();

    /// <summary>Writes the record from the session's current values (the pass key as the password).</summary>
    public void SaveDataOnAndroidAppsGroupFolder()
    {
        if (!CanWriteRecord()) return;
        NubiroDLLManager.WriteDataOnAppsGroupFolder(LoginRecord(NubiroDLLManager.GetUserEmailID(), NubiroDLLManager.GetPassKey()));
        Invoke(LogRecordCheck, 0.8f);
    }

    public void SaveValueInAppGroupsFolder() => SaveDataOnAndroidAppsGroupFolder();

    /// <summary>
    /// Writes the record with the given e-mail after the account screens' sign-in. The password the user typed never
    /// goes to shared storage: the server's pass key of that sign-in does, as on every other road (it signs in just
    /// the same). The second argument is therefore not written.
    /// </summary>
    public void SaveAndroidAppsGroupData(string emailID, string passKey)
    {
        if (!CanWriteRecord()) return;
        NubiroDLLManager.WriteDataOnAppsGroupFolder(LoginRecord(emailID ?? "", NubiroDLLManager.GetPassKey()));
        Invoke(LogRecordCheck, 0.8f);
    }

    private static NubiroAndroidAppsGroupBody LoginRecord(string email, string password) => new()
    {
        email = email,
        password = password,
        refreshToken = NubiroDLLManager.GetRefreshToken(),
        authToken = NubiroDLLManager.GetAuthToken(),
        gameName = GetGameName(),
        lastTimeUpdated = WallClock.Now.ToString(CultureInfo.CurrentCulture),
        signout = false,
        NUBIRO_SESSION_COUNT = NubiroDLLManager.NUBIRO_SESSION_COUNTFromAppsGroup(),
        NUBIRO_SESSION_ID = NubiroDLLManager.NUBIRO_SESSION_IDFromAppsGroup(),
        SESSION_24_HRS = NubiroDLLManager.SESSION_24_HRSFromAppsGroup(),
        SESSION_TIME_SPENT = NubiroDLLManager.SESSION_TIME_SPENTFromAppsGroup(),
    };

    private static void LogRecordCheck() =>
        Log.Info("Cross-app record check: session count " + NubiroDLLManager.NUBIRO_SESSION_COUNTFromAppsGroup()
            + ", time spent " + NubiroDLLManager.SESSION_TIME_SPENTFromAppsGroup().ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Sign-out: marks the record as signed out, keeping the e-mail, and clears its tokens and pass key so no
    /// usable login stays on shared storage; without a usable record every stored setting is cleared instead.
    /// </summary>
    public void RemoveDataFromAppsGroupFolder()
    {
        if (!IsAppsGroupFolderValid() || !CheckForStoragePermission())
        {
            NubiroSettingsStore.DeleteAll();
            return;
        }
        NubiroDLLManager.WriteDataOnAppsGroupFolder(new NubiroAndroidAppsGroupBody
        {
            email = NubiroDLLManager.GetUserEmailID(),
            password = "",
            refreshToken = "",
            authToken = "",
            gameName = GetGameName(),
            lastTimeUpdated = WallClock.Now.ToString(CultureInfo.CurrentCulture),
            signout = true,
            NUBIRO_SESSION_COUNT = 0,
            NUBIRO_SESSION_ID = "",
            SESSION_24_HRS = "",
            SESSION_TIME_SPENT = 0,
        });
    }

    /// <summary>The home screen's sign-out: the record is marked, then the app quits 0.5 s later.</summary>
    public void SignOutAndQuit()
    {
        RemoveDataFromAppsGroupFolder();
        Invoke(PlatformServices.Device.Quit, 0.5f);
    }

    public void SaveEmailPassword(string email, string password) { }
    public void SaveUpdatedTokens() { }
    public void RemoveAllFromAppGroupsFolder() { }

    // ---------------------------------------------------------------- accessors

    public string ConvertedLang() => NubiroDLLManager.ConvertedCurrLang();
    public string UserLang() => NubiroDLLManager.UserLanguage();
    public string CurrentPlayerLang() => NubiroDLLManager.GetCurrentPlayerLang();
    public int PlayerCount() => NubiroDLLManager.PlayersCount();
    public static string GetGameName() => NubiroSetupController.GetNubiroSettings().NubiroGameName;
    public string GetAuthorizationToken() => NubiroDLLManager.GetAuthToken();
    public string GetRefreshToken() => NubiroDLLManager.GetRefreshToken();
    public string GetAuthTokenFromAppsGroup() => NubiroDLLManager.GetAuthFromAppsGroup();
    public string GetRefreshTokenFromAppsGroup() => NubiroDLLManager.GetRefreshFromAppsGroup();
    public string GetEmailFromAppsGroup() => NubiroDLLManager.GetEmailFromAppsGroup();
    public string GetPasswordFromAppsGroup() => NubiroDLLManager.GetPassFromAppsGroup();
    public string UserEmailID() => NubiroDLLManager.GetUserEmailID();
    public string UserPassWord() => NubiroDLLManager.GetUserPassword();
    public int CurrentPlayerID() => NubiroDLLManager.GetCurrentPlayerID();
    public string CurrentSubject() => NubiroDLLManager.GetCurrentPlayerSubject();
    public Subject.SubjectType SubjectType() => Subject.GetSubjectType(CurrentSubject());
    public bool IsProgrammingSelected() => SubjectType() == Subject.SubjectType.Programming;
    public int CurrentPlayerAvatarIndex() => NubiroDLLManager.GetCurrentPlayerAvatarIndex();
    public string CurrentPlayerAvatarName() => NubiroDLLManager.GetCurrentPlayerAvatarName();
    public string CurrentPlayerName() => NubiroDLLManager.GetCurrentPlayerName();
    public bool IsAppsGroupFolderValid() => NubiroDLLManager.IsAppsGroupValid();
    public bool CheckForStoragePermission() => !PlatformServices.Device.IsAndroid || NubiroDLLManager.IsPermissionGranted();
    public bool AndroidUserSignedOut() => NubiroDLLManager.IsUserSignedOut();

    public void ResetQuestionIndex()
    {
        NubiroDLLManager.ResetNoOfAskedQuest();
        NubiroDLLManager.ResetSubtopicQuestionIndex();
    }

    /// <summary>The record's auth token, else the session's own (a record written before the login had none).</summary>
    public string SessionAuthToken() => RecordOr(GetAuthTokenFromAppsGroup(), NubiroDLLManager.GetAuthToken());

    private static string RecordOr(string fromRecord, string fromSession) => fromRecord.Length > 0 ? fromRecord : fromSession;
}
