using System.Collections;
using System.Globalization;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Util;
using Nubiro.Utilities;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The grown-ups' side of the hub, on the home screen's object: the parent screen behind the gate, the current
/// player's statistics request, help and FAQ answers, the privacy page, the page of all the maker's games, and
/// changing or editing the player. It is the parent side of the progress-map controller; the map reaches it
/// through <see cref="HubParents"/>. One live instance per runtime.
/// </summary>
public sealed class NubiroParentArea : Component
{

    public static NubiroParentArea? Instance => SingleInstance<NubiroParentArea>.Current.Live;

    public GameObject? _helpPanel;
    public Text? _dataText, _bugText, _helpText, _moreNubiroText;
    public int _grade = -1;
    public int SelectedPlayerIndex;
    public GameObject? ParentScreen;
    public GameObject? KidsContent;
    public GameObject? KidsScreenParentButton;

    private int _statsGeneration;
    private int _resentGeneration = -1;
    private int _shownPlayer = -1;

    /// <summary>The generation of the latest statistics request (for the screen's own checks).</summary>
    public int StatisticsGeneration => _statsGeneration;

    /// <summary>The player whose figures the display shows; -1 before the first reply.</summary>
    public int ShownPlayer => _shownPlayer;

    protected override void Awake()
    {
        if (!SingleInstance<NubiroParentArea>.Of(GameObject.Runtime).Claim(this))
        {
            Log.Warning(nameof(NubiroParentArea) + " already exists!");
            Destroy(this);
            return;
        }
        HubLinks.Register(statisticData: () => Instance?.StatisticData(), selectedPlayerIndex: () => Instance?.SelectedPlayerIndex ?? 0);
    }

    protected override void OnDestroy()
    {
        SingleInstance<NubiroParentArea>.Of(GameObject.Runtime).Release(this);
    }

    private static NubiroWorkingScreen? Overlay => NubiroWorkingScreen.Instance;
    private static void Click() => NubiroAudioManager.Instance?.Play("buttonclick");
    private static void LogEvent(AnalyticsHandler.EventName e) => NubiroHomeGameScreen.Instance?.LogEvent(e.ToString());

    // ---------------------------------------------------------------- parent screen

    /// <summary>The parent button: the gate, then the parent screen with a fresh statistics request.</summary>
    public void ShowParentScreen()
    {
        var gate = NubiroParentalControl.INSTANCE;
        if (gate is null) { Log.Warning("Parent area: no grown-ups' gate; the parent screen stays closed"); return; }
        gate.ShowParentalControl(ParentGatePassed, () => Log.Info("Parent area: the gate was not passed"), true);
    }

    private void ParentGatePassed()
    {
        // The gate answers a tenth of a second after its panel went. A child who left the home screen in that
        // moment (the map opened from it) is not taken to a parent screen under the map, and no statistics reply
        // takes down the overlay the map keeps up while it waits: the game below would lie bare under a kit that
        // is open over it.
        if (NubiroHomeGameScreen.Instance?.homeGameScreen is { ActiveInHierarchy: false })
        {
            Log.Info("Parent area: the home screen was left before the gate's answer; the parent screen stays closed");
            return;
        }
        Overlay?.ToggleWorkingScreen(true);
        StatisticData();
        KidsContent?.SetActive(false);
        KidsScreenParentButton?.SetActive(false);
        ParentScreen?.SetActive(true);
        LogEvent(AnalyticsHandler.EventName.Homescreen_ParentsBtn);
    }

    /// <summary>Back to the children's side: the parent screen closes, the children's content and parent button come back.</summary>
    public void HideParentScreen()
    {
        Click();
        _helpPanel?.SetActive(false);
        NubiroStatistics.Instance?._statisticsPanel?.SetActive(false);
        ParentScreen?.SetActive(false);
        KidsContent?.SetActive(true);
        KidsScreenParentButton?.SetActive(true);
    }

    // ---------------------------------------------------------------- statistics request

    /// <summary>Requests the current player's statistics; a reply to an older request is dropped when it lands.</summary>
    public void StatisticData()
    {
        var generation = ++_statsGeneration;
        var player = NubiroDLLManager.GetCurrentPlayerID();
        NubiroDLLManager.GetPlayerStatistics(NubiroHomeGameScreen.RecordToken(), player.ToString(CultureInfo.InvariantCulture),
            reply => OnSuccessStatisticData(reply, generation, player),
            (reply, code) => OnFailureStatisticData(reply, code, generation, player));
    }

    private bool Superseded(int generation)
    {
        if (generation == _statsGeneration) return false;
        Log.Info("Parent area: a statistics reply for an older request was dropped");
        return true;
    }

    public void OnSuccessStatisticData(string reply) => OnSuccessStatisticData(reply, _statsGeneration, NubiroDLLManager.GetCurrentPlayerID());

    private void OnSuccessStatisticData(string reply, int generation, int player)
    {
        // The facade did not cache a late reply; the figures of the newest reply stay the ones drawn.
        if (Superseded(generation)) return;
        Log.Info("Statistics: " + LogSafety.ForLog(reply));
        _shownPlayer = player;
        if (Overlay is { } overlay)
        {
            overlay.FreezeScreen = false;
            overlay.ToggleWorkingScreen(false);
        }
        Redraw();
    }

    private static void Redraw()
    {
        var display = NubiroStatistics.Instance?._statisticsPanel?.GetComponent<NubiroStatsDisplayCreator>();
        if (display is null) return;
        display.DisplayStatsSummary();
        display.DisplayWeeklySummary();
        display.DisplaySubjectsSummary();
    }

    public void OnFailureStatisticData(string reply, int code) => OnFailureStatisticData(reply, code, _statsGeneration, NubiroDLLManager.GetCurrentPlayerID());

    /// <summary>
    /// 401 refreshes the tokens and asks again once (a refresh that fails for good restarts the kit); any other
    /// failure releases the overlay and says so, and the display never keeps another player's figures.
    /// </summary>
    private void OnFailureStatisticData(string reply, int code, int generation, int player)
    {
        if (Superseded(generation)) return;
        if (code == 401 && _resentGeneration != generation && SdkGameManager.Instance is { } manager)
        {
            Log.Info("Statistics: 401");
            manager.RefreshTokenExtenstion(_ =>
            {
                if (generation != _statsGeneration) return;
                StatisticData();
                _resentGeneration = _statsGeneration;
            }, _ =>
            {
                Log.Info("Restart the game ");
                NubiroSetupController.Instance?.ResetScenes();
            });
            return;
        }
        Log.Info("Statistics failed " + code.ToString(CultureInfo.InvariantCulture));
        if (Overlay is { } overlay)
        {
            overlay.FreezeScreen = false;
            overlay.ToggleWorkingScreen(false);
        }
        // The facade keeps the last good reply only when it is this player's; otherwise the display is emptied.
        if (_shownPlayer != player) _shownPlayer = -1;
        Redraw();
        var message = AccountReplies.Message(reply) ?? "The statistics could not be loaded.";
        NubiroError.ThrowNubiroError(message, "statistics " + code.ToString(CultureInfo.InvariantCulture), null, true);
    }

    // ---------------------------------------------------------------- statistics panel

    /// <summary>Signed up: an account is kept and sign-up was not skipped.</summary>
    public static bool SignedUp() => NubiroDLLManager.GetUserID() != 0 && NubiroSettingsStore.GetIntPrefs("nubiro_skippedSignup") == 0;

    /// <summary>The statistics button: the map closes and the statistics panel opens with its opening rules.</summary>
    public void OpenStatistics()
    {
        Click();
        HubParents.HideSumoriaPanel();
        var classroomType = NubiroSettingsStore.GetIntPrefs(NubiroStatistics.ClassroomTypeKey);
        var grade = _grade >= 0 ? _grade : NubiroDLLManager.GetCurrentPlayerGrade();
        var statistics = NubiroStatistics.Instance;
        if (statistics is null) { Log.Warning("Parent area: no statistics panel"); return; }
        statistics._statisticsPanel?.SetActive(true);
        // From the map the home screen's root is hidden: show the screens the panel sits in.
        for (var t = statistics._statisticsPanel?.Transform.Parent; t is not null && !t.GameObject.ActiveInHierarchy; t = t.Parent)
            t.GameObject.SetActive(true);
        statistics.ShowStatisticsPanel(grade, SignedUp(), classroomType);
    }

    /// <summary>The statistics panel closes; the parent screen under it stays.</summary>
    public void CloseStatistics()
    {
        Click();
        NubiroStatistics.Instance?._statisticsPanel?.SetActive(false);
    }

    // ---------------------------------------------------------------- help and FAQ

    private static readonly Color Open = new(0.95f, 0.74f, 0.05f, 1f);

    /// <summary>Opens or closes one answer, chosen by the entry's name; its arrow shows the state.</summary>
    public void PressedFAQListItem(GameObject? entry)
    {
        Click();
        if (entry is null) return;
        var name = entry.Name;
        Text? answer = name.Contains("Data", StringComparison.Ordinal) ? _dataText
            : name.Contains("Bug", StringComparison.Ordinal) ? _bugText
            : name.Contains("Help", StringComparison.Ordinal) ? _helpText
            : name.Contains("MoreNubiro", StringComparison.Ordinal) ? _moreNubiroText
            : null;
        var arrowObject = entry.Transform.Find("Arrow");
        var arrow = arrowObject?.GameObject.GetComponent<Image>();
        if (answer is null)
        {
            if (arrowObject is not null) arrowObject.LocalRotation = 0;
            if (arrow is not null) arrow.Color = new Color(0, 0, 0, 0);
            return;
        }
        var shown = answer.GameObject.ActiveSelf;
        answer.GameObject.SetActive(!shown);
        if (arrowObject is not null) arrowObject.LocalRotation = shown ? 0 : 270;
        if (arrow is not null) arrow.Color = shown ? Color.White : Open;
    }

    public void HelpOpen()
    {
        Click();
        _helpPanel?.SetActive(true);
    }

    public void OnHelpClicked()
    {
        Click();
        NubiroParentalControl.INSTANCE?.ShowParentalControl(() => _helpPanel?.SetActive(true), () => { }, true);
    }

    public void HelpClose()
    {
        Click();
        _helpPanel?.SetActive(false);
        LogEvent(AnalyticsHandler.EventName.Parents_FAQ);
    }

    /// <summary>The maker's help page in the browser, behind the gate.</summary>
    public void OpenHelpPage()
    {
        Click();
        LinkOpener.OpenWeb(ParentPages.Help);
    }

    /// <summary>The maker's questions-and-answers page in the browser, behind the gate.</summary>
    public void OpenFaqPage()
    {
        Click();
        LinkOpener.OpenWeb(ParentPages.Faq);
    }

    /// <summary>The privacy-policy page in the browser, behind the gate.</summary>
    public void PrivacyOpen()
    {
        Click();
        LinkOpener.OpenWeb(ParentPages.Privacy, () => LogEvent(AnalyticsHandler.EventName.Parents_Privacy));
    }

    /// <summary>The page of all the maker's games, behind the gate.</summary>
    public void ShowAllGameButton()
    {
        if (!LinkOpener.OpenWeb(ParentPages.AllGames, () => LogEvent(AnalyticsHandler.EventName.See_All_Btn)))
            Log.Info("Parent area: the all-games page did not open");
    }

    // ---------------------------------------------------------------- change and edit player

    public void ChangePlayer()
    {
        Click();
        Overlay?.ToggleWorkingScreen(true);
        ChangePlayerPanel();
    }

    public void ChangePlayerPanel()
    {
        Overlay?.ToggleWorkingScreen(true);
        var pick = NubiroPickPlayer.Instance;
        if (pick is null)
        {
            Log.Warning("Parent area: no pick-player panel");
            Overlay?.ToggleWorkingScreen(false);
            return;
        }
        pick.ShowChoosePlayerPanel(true);
        SelectedPlayerIndex = pick.playerIndex;
        pick.pickPlayerPanel?.SetActive(true);
        LogEvent(AnalyticsHandler.EventName.Parents_ChangePlayer);
    }

    public void OpenUpdatePlayerPageFromStatistics()
    {
        NubiroPlayerCreator.Instance?.SetCameFromStatistics(true);
        OpenUpdatePlayerPage();
    }

    public void OpenUpdatePlayerPage()
    {
        Click();
        Overlay?.ToggleWorkingScreen(true);
        NubiroSetupController.Instance?.GetPlayerDetails(true);
        StartCoroutine(WaitForPlayerInfoSync());
    }

    private IEnumerator WaitForPlayerInfoSync()
    {
        while (NubiroSetupController.Instance is { isSyncing: true }) yield return null;
        OpenUpdatePlayerPageSuccess();
    }

    private void OpenUpdatePlayerPageSuccess()
    {
        Overlay?.ToggleWorkingScreen(false);
        NubiroQuestionsBase.Instance?.ResetNextQuestion();
        HubParents.HideSumoriaPanel();
        NubiroStatistics.Instance?.TogglePanelActive(false);
        var creator = NubiroPlayerCreator.Instance;
        if (creator is null) Log.Warning("Parent area: no player editor");
        else
        {
            var pick = NubiroPickPlayer.Instance;
            var root = NubiroSetupController.Instance;
            creator.StartCreatingNewPlayer(true, NubiroDLLManager.GetCurrentPlayerGrade(),
                pick is null ? null : pick.LoginWithNewPlayerFromSumoria, root is null ? null : root.FinishedUpdatePlayer);
        }
        _grade = -1;
        if (KidsContent is { ActiveInHierarchy: true }) LogEvent(AnalyticsHandler.EventName.Kids_EditPlayer);
        if (ParentScreen is { ActiveInHierarchy: true }) LogEvent(AnalyticsHandler.EventName.Parents_EditPlayer);
    }

    /// <summary>Back from the map to the home screen.</summary>
    public void HideSumoriaAndMenuPanels()
    {
        HubParents.HideSumoriaPanel();
        NubiroHomeGameScreen.Instance?.ShowPanel();
    }
}

/// <summary>
/// The addresses of the maker's own pages that the parent area opens: a setting each; without one, the page the
/// local backend serves under /pages/, in the kit's language ("l", as every request of the current API sends it;
/// English needs none).
/// </summary>
public static class ParentPages
{
    public static string Help => Of(NubiroSetupController.GetNubiroSettings().HelpPageAddress, "help");
    public static string Faq => Of(NubiroSetupController.GetNubiroSettings().FaqPageAddress, "faq");
    public static string Privacy => Of(NubiroSetupController.GetNubiroSettings().PrivacyPageAddress, "privacy");
    public static string AllGames => Of(NubiroSetupController.GetNubiroSettings().AllGamesPageAddress, "games");

    private static string Of(string? setting, string page) =>
        string.IsNullOrWhiteSpace(setting)
            ? Nubiro.Sdk.BusinessLogicLayer.BackendAddresses.LocalOlder.TrimEnd('/') + "/pages/" + page + LanguageQuery(Nubiro.Core.Constants.ConvertedLang)
            : setting.Trim();

    internal static string LanguageQuery(string? language) =>
        string.IsNullOrEmpty(language) || language == "en" ? "" : "?l=" + Uri.EscapeDataString(language);
}

/// <summary>
/// Where the parent area meets the progress map: the map registers how its panel is hidden; its statistics button
/// calls <see cref="OpenStatistics"/>.
/// </summary>
public static class HubParents
{
    private sealed class State { public Action? HideSumoriaPanel; public Func<bool>? StatsDownloaded; }

    private static State S => EngineRuntime.Current.Local<State>();

    public static void Register(Action? hideSumoriaPanel = null, Func<bool>? statsDownloaded = null)
    {
        var s = S;
        s.HideSumoriaPanel = hideSumoriaPanel ?? s.HideSumoriaPanel;
        s.StatsDownloaded = statsDownloaded ?? s.StatsDownloaded;
    }

    public static void HideSumoriaPanel() => S.HideSumoriaPanel?.Invoke();

    /// <summary>The map's statistics-downloaded flag; false without a map (nothing sets it in this system).</summary>
    public static bool IsStatsDownloaded() => S.StatsDownloaded?.Invoke() ?? false;

    public static void OpenStatistics() => NubiroParentArea.Instance?.OpenStatistics();
}
