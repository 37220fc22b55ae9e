/*
 * Runs the chain of requests behind the Play button, each step starting the next from its success
 * callback. ClosePanel starts with the progression, then the current subtopic is fetched and
 * checked against it; a subtopic outside it is changed and fetched again, up to a limit. Once the
 * questions are cached, HandBack closes the screen and the sound package follows in the
 * background. The steps pass no replies along but read the results from NubiroDLLManager, so their
 * order matters. RequestFailed handles the failed requests, those of the player form included.
 */
using System.Globalization;
using Nubiro.Core;
using Nubiro.Core.Entities.Product;
using Nubiro.Utilities;
using Nubiro.Engine;

namespace Nubiro.UI;

public sealed partial class NubiroHomeGameScreen
{
    /// <summary>How often Play may move the player to the progression's first subtopic before it gives up.</summary>
    public const int MaxSubtopicMoves = 3;

    /// <summary>
    /// Counts the moves within one press of Play. ClosePanel resets it, while resends after a token
    /// refresh leave it alone.
    /// </summary>
    private int _subtopicMoves;

    /// <summary>
    /// Play: makes sure the player's current subtopic belongs to the progression of the player's subject and grade
    /// (moving the player to its first subtopic otherwise), caches that subtopic's questions, hands the screen back
    /// to the host and then loads the voice-over package.
    /// </summary>
    public void ClosePanel()
    {
        SendOnce("HomePlay", "HomeScreen_PlayButton", new Dictionary<string, object?>());
        // Stays up through the whole chain, until HandBack or PlayStopped takes it down.
        Overlay?.ToggleWorkingScreen(true);
        _subtopicMoves = 0;
        FetchProgression();
    }

    /// <summary>
    /// Comes first because CheckMembership needs the progression for this subject, grade and
    /// language to judge the player's subtopic.
    /// </summary>
    private void FetchProgression()
    {
        var body = new NubiroSubtopicProgressAPIBody
        {
            subject = NubiroDLLManager.GetCurrentPlayerSubject(),
            grade = NubiroDLLManager.GetCurrentPlayerGrade(),
            language = NubiroDLLManager.ConvertedCurrLang(),
        };
        NubiroDLLManager.FetchSubtopicsProgression(body, RecordToken(), _ => FetchCurrentSubtopic(),
            (reply, code) => PlayFailed("progression", reply, code, FetchProgression));
    }

    private void FetchCurrentSubtopic() =>
        NubiroDLLManager.GetPlayerCurrentSubtopic(RecordToken(), Decimal(NubiroDLLManager.GetCurrentPlayerID()), _ => CheckMembership(),
            (reply, code) => PlayFailed("current subtopic", reply, code, FetchCurrentSubtopic));

    private void CheckMembership()
    {
        if (NubiroDLLManager.isSubtopicAvailable(NubiroDLLManager.GetCurrentPlayerSubtopicID()))
        {
            FetchQuestions();
            return;
        }
        Log.Error("Subtopic isn't available geeting default subtopic from progression ");
        // Programming and math have separate first subtopics. An empty id means the progression
        // has none to move to, so Play stops instead of sending it.
        var first = Manager?.IsProgrammingSelected() == true ? NubiroDLLManager.FirstProgSubtopic() : NubiroDLLManager.FirstMathSubtopic();
        if (first.Length == 0)
        {
            PlayStopped("The list of subtopics for this player is empty.");
            return;
        }
        // Ends the loop of change, fetch and check when the server keeps returning a subtopic
        // outside the progression. With a limit of 3, the fourth failed check stops Play.
        if (_subtopicMoves >= MaxSubtopicMoves)
        {
            PlayStopped("The player's subtopic could not be set to one of this grade.");
            return;
        }
        _subtopicMoves++;
        // Held in a field so that a resend of ChangeSubtopic posts the same target.
        defaultSubtopic = first;
        ChangeSubtopic();
    }

    private void ChangeSubtopic()
    {
        var body = new NubiroPlayerChangeSubtopicAPIBody { id = NubiroDLLManager.GetCurrentPlayerID(), subtopic_id = defaultSubtopic };
        // The subtopic is fetched again after the change, so the check runs on what the server now
        // reports and not on what was asked for.
        NubiroDLLManager.PlayerChangeSubtopic(body, NubiroDLLManager.GetAuthToken(), _ => FetchCurrentSubtopic(),
            (reply, code) => PlayFailed("subtopic change", reply, code, ChangeSubtopic));
    }

    private void FetchQuestions()
    {
        var body = new NubiroFetchQuestAPIBody { subtopic_id = NubiroDLLManager.GetCurrentPlayerSubtopicID() };
        NubiroDLLManager.GetQuestFromCurrSubtopic(body, RecordToken(), _ => HandBack(),
            (reply, code) => PlayFailed("question batch", reply, code, FetchQuestions));
    }

    private void HandBack()
    {
        // Undoes what showing the home screen did: the overlay goes, the screen is hidden and the
        // kit counts as closed, so the host game can carry on.
        Overlay?.ToggleWorkingScreen(false);
        homeGameScreen?.SetActive(false);
        NubiroUI.Instance?.Toggle(false);
        // Started only after the screen is handed back, so a slow or failed sound download does
        // not hold up play.
        FetchSoundPackage();
    }

    private void FetchSoundPackage()
    {
        var body = new NubiroAssetAPIBody
        {
            os_version = "android", event_type = "sounds",
            grade = NubiroDLLManager.GetCurrentPlayerGrade(), locale = NubiroDLLManager.ConvertedCurrLang(),
        };
        NubiroDLLManager.GetAssetsBundle(body, _ => LoadSoundPackage(),
            (reply, code) => RequestFailed("sound package information", reply, code, FetchSoundPackage, raise: false));
    }

    private static void LoadSoundPackage()
    {
        // A package already on the device is loaded from its local path. Otherwise the previous
        // sound files are deleted before the new download, and a failed download is only logged.
        // Both ways deliver to DownloadedSoundsPackage.
        if (NubiroDLLManager.CheckSoundAssetsAvailable())
        {
            NubiroDLLManager.LoadBundleLocally(NubiroDLLManager.GetSoundAssetPersistandPath(), NubiroContentPackageType.AUDIO_CLIP,
                NubiroAudioManager.DownloadedSoundsPackage);
            return;
        }
        NubiroDLLManager.DeletePreviousSoundAssets();
        NubiroDLLManager.DownloadMediaViaUrl(NubiroDLLManager.ContentPackageURL(), "", NubiroAudioManager.DownloadedSoundsPackage,
            error => Log.Error("The voice-over package was not downloaded: " + error));
    }

    /// <summary>
    /// The child is waiting during these steps, so a failure is reported and releases the overlay.
    /// </summary>
    private void PlayFailed(string step, string reply, int code, Action resend) => RequestFailed(step, reply, code, resend, raise: true);

    /// <summary>
    /// A failed request of the home screen: 401 refreshes the tokens and resends the same step (a failed refresh
    /// restarts the kit); any other failure releases the overlay and, while the child waits, reports the error, so
    /// the screen stays usable.
    /// </summary>
    internal void RequestFailed(string step, string reply, int code, Action resend, bool raise)
    {
        // Comes before the raise check, so background requests are also resent after a refresh.
        // Without a manager, a 401 falls through to the ordinary failure below.
        if (code == 401 && Manager is { } manager)
        {
            manager.RefreshTokenExtenstion(_ => resend(), _ =>
            {
                Log.Info("Restart the game ");
                NubiroSetupController.Instance?.ResetScenes();
            });
            return;
        }
        if (code == 400) Log.Info("Home screen: " + step + " failed 400");
        else Log.Info("Home screen: " + step + " failed " + code.ToString(CultureInfo.InvariantCulture));
        // A background request ends here with just the log line; the overlay is left as it is.
        if (!raise) return;
        // An empty reply is replaced by a sentence naming the step, such as "The question batch
        // request failed."
        PlayStopped(string.IsNullOrEmpty(reply) ? "The " + step + " request failed." : reply, code);
    }

    /// <summary>
    /// Code 0 means that no request failed, as when the subtopic list is empty, and the detail text
    /// stays empty. A code of 500 gives "status 500".
    /// </summary>
    private void PlayStopped(string message, int code = 0)
    {
        if (Overlay is { } overlay)
        {
            // The freeze set by ShowPanel is lifted before the overlay is switched off, the same
            // order as when the icon chain ends.
            overlay.FreezeScreen = false;
            overlay.ToggleWorkingScreen(false);
        }
        NubiroError.ThrowNubiroError(message, code == 0 ? "" : "status " + code.ToString(CultureInfo.InvariantCulture), null, true);
    }
}
