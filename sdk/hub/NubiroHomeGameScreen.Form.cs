/*
 * Checks the name-and-avatar form, saves its player and then sends the stored interests.
 * UpdatePlayerInfo copies the chosen avatar into the screen's fields and sets the save guard;
 * CreatePlayer sends those fields as an update or as a new player. Success goes to PlayerSaved,
 * which stores the flags, gets the game recommendations going and starts FetchPlayers,
 * SaveInterests and PostInterests in turn. Failure goes to SaveFailed, which resends after a token
 * refresh or brings the form back.
 */
using System.Globalization;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.OnBoarding;
using Nubiro.Utilities;

namespace Nubiro.UI;

public sealed partial class NubiroHomeGameScreen
{
    /// <summary>
    /// The value 1 lets CreatePlayer update the current player. PlayerSaved writes 0, so the next
    /// save creates a new player unless the flag is set again.
    /// </summary>
    public const string DefaultPlayerKey = "DEFAULT_PLAYER";
    public const string SelectedInterestKey = "SelectedInterest";
    public const string GenericSubjectKey = "GENERIC_SUBJECT";

    /// <summary>
    /// True from a valid confirm until the save succeeds or finally fails, so a second press does
    /// not send the player twice.
    /// </summary>
    private bool _saving;

    /// <summary>The form's confirm: checks the name and the avatar choice, then saves the player.</summary>
    public void UpdatePlayerInfo()
    {
        if (_saving) return;
        if (string.IsNullOrEmpty(nameInputField?.text))
        {
            ShowFormError("Account_Player_KEY_ENTER_NAME");
            return;
        }
        if (!TryChosenAvatar(out var index))
        {
            ShowFormError("Account_Player_KEY_SELECT_AVATAR");
            return;
        }
        NubiroPlayerCreator.ShowAvatarWithIndex(CurrentAvatarIndex(), avatarImage, NubiroSettings.AvatarPose.Normal);
        // TryChosenAvatar has just checked the index against this list, so the lookup stays in
        // range.
        var avatar = AvatarList()[index];
        genderVal = avatar.gender;
        avatarName = avatar.Name;
        avatarIndex = index;
        _saving = true;
        CreatePlayer();
        avatarSelection?.SetActive(false);
        Overlay?.ToggleWorkingScreen(true);
    }

    /// <summary>
    /// Fills the settings' avatar list when it is missing or empty. If it is still null, the empty
    /// list gives a count of 0 and TryChosenAvatar rejects every index.
    /// </summary>
    private static List<NubiroSettings.QuestionEntity> AvatarList()
    {
        var settings = NubiroSetupController.GetNubiroSettings();
        if (settings.Avatars is null || settings.Avatars.Count == 0) settings.SetupAvatarLists();
        return settings.Avatars ?? [];
    }

    // The stored choice must be a decimal index of the settings' avatar list; anything else counts as no choice.
    private static bool TryChosenAvatar(out int index)
    {
        index = 0;
        if (!NubiroSettingsStore.HasKey(OnBoardingPageSpecific.SelectedAvatar)) return false;
        // With 10 avatars "9" is accepted. "10" and "-1" return false but stay in index, while
        // text that is no number leaves 0 there.
        return int.TryParse(NubiroSettingsStore.GetStringPrefs(OnBoardingPageSpecific.SelectedAvatar), NumberStyles.Integer, CultureInfo.InvariantCulture, out index)
            && index >= 0 && index < AvatarList().Count;
    }

    private void ShowFormError(string key)
    {
        if (avatarErrorText is null) return;
        Invoke(WaitAndDisableError, 1.5f);
        // The text component may sit on the error object itself or on its child named "Text". With
        // neither, the object is still shown, its wording unchanged.
        var line = avatarErrorText.GetComponent<Engine.UI.Text>() ?? avatarErrorText.Transform.Find("Text")?.GameObject.GetComponent<Engine.UI.Text>();
        if (line is not null) line.text = LocalisationHandler.Localise(key);
        avatarErrorText.SetActive(true);
    }

    public void WaitAndDisableError() => avatarErrorText?.SetActive(false);

    /// <summary>
    /// Saves the form's player: an update of the onboarding's default player when one is there ("DEFAULT_PLAYER" 1
    /// and a current player), else a new player.
    /// </summary>
    public void CreatePlayer()
    {
        var name = nameInputField?.text ?? "";
        var gender = genderVal == 0 ? "female" : "male";
        // Read again on each call, so a resend after a token refresh decides afresh between update
        // and create.
        var updates = NubiroSettingsStore.GetIntPrefs(DefaultPlayerKey) == 1 && NubiroDLLManager.GetCurrentPlayerID() > 0;
        if (!updates)
        {
            var body = new NubiroPlayerCreateBody
            {
                nickname = name, gender = gender, grade = 0, subject = "math", avatar_name = avatarName, avatar_index = avatarIndex,
                level = 1, os_version = DeviceText.OperatingSystem,
                language = LocalisationHandler.GetLanguageString.ToLowerInvariant(),
                game = NubiroSetupController.GetNubiroSettings().NubiroGameName,
                device_id = NubiroSetupController.Instance?.DeviceId() ?? NubiroSetupController.FindDeviceId(),
                device_model = DeviceText.Model,
                time_zone = TimeZoneText(TimeZoneInfo.Local.GetUtcOffset(WallClock.Now)),
                sdk_version = "4.1",
            };
            NubiroDLLManager.Create(SdkEntities.PLAYER, body, _ => PlayerSaved(), (r, c) => SaveFailed(r, c, CreatePlayer));
            return;
        }
        // An update keeps the player's current grade and takes the subject from the store, whereas
        // a new player starts at grade 0 with math.
        var update = new NubiroPlayerUpdateAPIBody
        {
            id = NubiroDLLManager.GetCurrentPlayerID(), nickname = name, gender = gender, grade = NubiroDLLManager.GetCurrentPlayerGrade(),
            subject = Subject.GetStringFromSubjectType(Subject.GetSubjectType(NubiroSettingsStore.GetStringPrefs(GenericSubjectKey))),
            avatar_name = avatarName, avatar_index = avatarIndex,
        };
        NubiroDLLManager.UpdatePlayer(update, RecordToken(), _ => PlayerSaved(), (r, c) => SaveFailed(r, c, CreatePlayer));
    }

    /// <summary>The device's offset from UTC in whole hours, halves to the even neighbour ("6" for +5:30 and +6:30, "-4" for -3:30).</summary>
    public static string TimeZoneText(TimeSpan offset)
    {
        // Writing and parsing both use the invariant culture, so a device with a decimal comma
        // gets the same number. An offset of +5:45 becomes 5.75 and gives "6".
        var hours = float.Parse(offset.TotalHours.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return ((int)Math.Round(hours, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
    }

    private void PlayerSaved()
    {
        _saving = false;
        // Must be stored before UpdateScreen runs, which opens the form again while this value is
        // 0.
        NubiroSettingsStore.Save(AvatarShownKey, 1);
        NubiroSettingsStore.Save(DefaultPlayerKey, 0);
        TryChosenAvatar(out var a);
        NubiroPlayerCreator.ShowAvatarWithIndex(CurrentAvatarIndex(), avatarImage, NubiroSettings.AvatarPose.Normal);
        // Kept per player: player 42 gets the key "nubiroavatar_42", which UpdateAvatarName reads
        // back for the header.
        NubiroSettingsStore.Save(AvatarKeyPrefix + Decimal(NubiroDLLManager.GetCurrentPlayerID()), a);
        // Without a controller there is nothing to fetch with, so ReleaseWhenLoaded runs the icon
        // chain from the cached games if needed and releases the overlay.
        if (NubiroSetupController.Instance is { } root) root.FetchGameRecommendation();
        else ReleaseWhenLoaded();
        FetchPlayers();
        UpdateScreen();
        SendOnce("TrackHome", "HomeScreen_Reached", new Dictionary<string, object?>());
        avatarSelection?.SetActive(false);
    }

    // A failed save brings the form back (nothing was stored), with the overlay released.
    private void SaveFailed(string reply, int code, Action resend)
    {
        // The form stays closed and _saving stays true during the token refresh, so no second save
        // starts before the resend. Without a manager, a 401 is handled like any other failure.
        if (code == 401 && Manager is not null)
        {
            RequestFailed("player save", reply, code, resend, raise: true);
            return;
        }
        _saving = false;
        RequestFailed("player save", reply, code, resend, raise: true);
        avatarSelection?.SetActive(true);
    }

    /// <summary>
    /// Interests are sent only once the player list has arrived. The child is not waiting for this,
    /// so a failure raises no error message.
    /// </summary>
    private void FetchPlayers() =>
        NubiroDLLManager.GetAllPlayersList(RecordToken(), _ => SaveInterests(),
            (r, c) => RequestFailed("player list", r, c, FetchPlayers, raise: false));

    private void SaveInterests()
    {
        // Stops when no interests were stored, or when an earlier post has already succeeded.
        if (!NubiroSettingsStore.HasKey(SelectedInterestKey) || NubiroSettingsStore.HasKey(NubiroSettingsStore.POST_INTEREST)) return;
        foreach (var piece in NubiroSettingsStore.GetStringPrefs(SelectedInterestKey).Split(','))
        {
            // "3, 5,x,3" gives 3, 5 and 0: spaces are trimmed, a piece that is no number counts as
            // 0, and repeats are dropped.
            var value = int.TryParse(piece.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            if (!interest.Contains(value)) interest.Add(value);
        }
        PostInterests();
    }

    private void PostInterests()
    {
        var body = new NubiroPlayerInterestAPIBody { id = NubiroDLLManager.GetCurrentPlayerID(), interests = [.. interest] };
        var token = Manager?.GetAuthorizationToken() ?? NubiroDLLManager.GetAuthToken();
        NubiroDLLManager.PlayerInterestSave(body, token, _ =>
        {
            // Marked only on success, so after a failed post the next saved player tries again.
            NubiroSettingsStore.Save(NubiroSettingsStore.POST_INTEREST, NubiroSettingsStore.DONE);
            if (avatarSelection is { ActiveSelf: true } form) form.SetActive(false);
        }, (r, c) => RequestFailed("interests", r, c, PostInterests, raise: false));
    }
}
