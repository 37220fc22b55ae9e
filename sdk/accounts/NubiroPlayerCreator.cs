/*
 * Fills a form for a new player or the current one, sends it and reloads the account's player
 * list. StartCreatingNewPlayer sets the selectors before showing the screen, while
 * ShowCreatePlayerScreen shows them as they were left. The scene holds most of the form's state:
 * the grade is read from its text, gender and subject from the active images, and the avatar alone
 * has an index field. RegisterPlayer checks the name, takes the values and sends a create or an
 * update; both replies lead to FetchAllPlayers, then to OnSuccessPlayerList, which closes the
 * screen. The three requests share OnFailure. Avatar drawing is static and needs no live instance.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Utilities;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The screen on which a parent creates a child's player or edits the current one (nickname, avatar, grade 0 to 5,
/// gender, subject); also draws avatars for every screen of the kit (<see cref="ShowAvatarWithIndex"/>).
/// </summary>
public sealed class NubiroPlayerCreator : Component
{

    public static NubiroPlayerCreator? Instance => SingleInstance<NubiroPlayerCreator>.Current.Live;

    private GameObject? _createPlayerScreen;
    private InputField? _nicknameFieldCreatePlayer;
    private Image? _avatarImage;
    private Button? _createPlayerButton;
    private GameObject? _backFromCreatePlayerButton;
    private Text? _gradeNumberText;
    private GameObject? _boyGenderImage, _girlGenderImage, _noGenderImage;
    private GameObject? _mathSubjectImage, _progSubjectImage;
    public GameObject? Mathtext, Progtext;
    /// <summary>
    /// When true, OnSuccessPlayerList ends by invoking OnLoginWithNewPlayer; otherwise that
    /// callback is not run.
    /// </summary>
    public bool cameFromSumoria;
    private bool _cameFromStatistics;
    private bool _sumoriaAddButton;
    /// <summary>
    /// Chooses between update and create in RegisterPlayer and between the endings in
    /// OnSuccessPlayerList. A failed request leaves it set, so pressing the button again is still
    /// an edit.
    /// </summary>
    public bool _editingPlayer;
    /// <summary>
    /// Position in the Avatars list, changed by the selector steps and sent with the request.
    /// </summary>
    private int _avatarIndex;
    public Action? OnLoginWithNewPlayer, OnFinishedDownloadingSubtopics;
    public LocaliseText? GradeAndNumberText;
    /// <summary>
    /// This and the grade, subject and gender fields below are filled by TakeValues just before
    /// sending, and a resend uses them again.
    /// </summary>
    public string avatarName = "";
    public int grade;
    public Subject.SubjectType subject;
    /// <summary>
    /// Comes from the chosen avatar's entry. Zero is sent as "female" and any other value as
    /// "male".
    /// </summary>
    public int avatarGender;

    // One resend after a token refresh per request; the flag clears on the next request sent by a parent's press.
    private bool _resentAfterRefresh;

    public GameObject? Screen => _createPlayerScreen;
    public int AvatarIndex => _avatarIndex;
    public int ShownGrade => ReadGrade();
    public bool Editing => _editingPlayer;

    /// <summary>
    /// Reads the selection back from the images, girl first; with neither the girl nor the boy
    /// active, the gender counts as Unknown.
    /// </summary>
    public Gender.GenderType ShownGender =>
        _girlGenderImage is { ActiveSelf: true } ? Gender.GenderType.Female
        : _boyGenderImage is { ActiveSelf: true } ? Gender.GenderType.Male : Gender.GenderType.Unknown;

    /// <summary>
    /// Programming needs its image active and the math image not active, so both active or both
    /// inactive counts as Math.
    /// </summary>
    public Subject.SubjectType ShownSubject => _progSubjectImage is { ActiveSelf: true } && _mathSubjectImage is not { ActiveSelf: true }
        ? Subject.SubjectType.Programming : Subject.SubjectType.Math;

    protected override void Awake()
    {
        // A second instance gives up before the lookups, so the one already holding the slot stays
        // in charge and the duplicate's references stay unset.
        if (!SingleInstance<NubiroPlayerCreator>.Of(GameObject.Runtime).Claim(this))
        {
            Log.Warning(GetType().Name + " already exists!");
            Destroy(this);
            return;
        }
        _createPlayerScreen = Transform.Find("CreatePlayerScreen")?.GameObject;
        var c = Transform.Find("CreatePlayerScreen/Container");
        _nicknameFieldCreatePlayer = c?.Find("Avatar/NicknameField")?.GameObject.GetComponent<InputField>();
        _avatarImage = c?.Find("Avatar/AvatarImage")?.GameObject.GetComponent<Image>();
        _createPlayerButton = Transform.Find("CreatePlayerScreen/CreatePlayerButton")?.GameObject.GetComponent<Button>();
        _backFromCreatePlayerButton = Transform.Find("CreatePlayerScreen/BackButton")?.GameObject;
        _gradeNumberText = c?.Find("Grade/NumberText")?.GameObject.GetComponent<Text>();
        _boyGenderImage = c?.Find("Gender/BoyImage")?.GameObject;
        _girlGenderImage = c?.Find("Gender/GirlImage")?.GameObject;
        _noGenderImage = c?.Find("Gender/NoGenderImage")?.GameObject;
        _mathSubjectImage = c?.Find("Subject/MathImage")?.GameObject;
        _progSubjectImage = c?.Find("Subject/ProgImage")?.GameObject;
        // Connects the child named "Placeholder" when the field has no placeholder yet; one that
        // is already assigned is kept.
        if (_nicknameFieldCreatePlayer is { Placeholder: null } f && f.Transform.Find("Placeholder")?.GameObject.GetComponent<Graphic>() is { } ph) f.Placeholder = ph;
    }

    protected override void Start()
    {
        // Keeps a duplicate that lost the claim in Awake from setting up the form, should its
        // Start still run.
        if (!ReferenceEquals(Instance, this)) return;
        ShowAvatarWithIndex(_avatarIndex, _avatarImage, NubiroSettings.AvatarPose.Normal);
        EnableButtonsCreatePlayer();
    }

    protected override void OnDestroy()
    {
        SingleInstance<NubiroPlayerCreator>.Of(GameObject.Runtime).Release(this);
    }

    private static NubiroSetupController? Root => NubiroSetupController.Instance;
    private static void Click() => NubiroAudioManager.Instance?.Play("buttonclick");
    private static void Busy(bool on) => NubiroWorkingScreen.Instance?.ToggleWorkingScreen(on);

    // ---------------------------------------------------------------- avatars

    /// <summary>Draws avatar <paramref name="index"/> of the pose's list into the image (index 0 past the end; nothing for an empty list).</summary>
    public static void ShowAvatarWithIndex(int index, Image? avatarImage, NubiroSettings.AvatarPose avatarPose)
    {
        var settings = NubiroSetupController.GetNubiroSettings();
        // A local function, so the second call reads the settings again and sees lists that
        // SetupAvatarLists has just assigned.
        List<NubiroSettings.QuestionEntity>? Pick() => avatarPose switch
        {
            NubiroSettings.AvatarPose.Pointing => settings.AvatarsPointing,
            NubiroSettings.AvatarPose.Happy => settings.AvatarsHappy,
            _ => settings.Avatars,
        };
        var list = Pick();
        // The lists are set up on first need, so whichever screen draws an avatar first triggers
        // it.
        if (list is null || list.Count == 0)
        {
            settings.SetupAvatarLists();
            list = Pick();
        }
        if (list is null || list.Count == 0) return;
        // An index the list does not hold shows the first avatar: with 8 entries, both -1 and 8
        // become 0.
        if (index < 0 || index >= list.Count) index = 0;
        var entry = list[index];
        // The sprite is stored on the shared settings entry, so a picture is loaded once and then
        // reused by later draws of that entry.
        if (entry.Image is null && !string.IsNullOrEmpty(entry.ImagePath))
        {
            try
            {
                var tex = Engine.Rendering.Texture2D.FromResource(entry.ImagePath);
                // The sprite covers the whole texture, with its pivot at the centre (0.5, 0.5).
                entry.Image = Engine.Rendering.Sprite.Create(tex, new Engine.Rendering.Rect(0, 0, tex.Width, tex.Height), new System.Numerics.Vector2(0.5f, 0.5f));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException)
            {
                // The entry's Image stays null after a failed load, so this call leaves the
                // target's old sprite in place and the next call tries the load again.
                Log.Error("Avatar picture " + entry.ImagePath + " could not be loaded: " + e.Message);
            }
        }
        if (entry.Image is not null && avatarImage is not null) avatarImage.Sprite = entry.Image;
    }

    /// <summary>
    /// The normal-pose list, whose count bounds _avatarIndex. Gives an empty list instead of null,
    /// so callers can use Count directly.
    /// </summary>
    private static List<NubiroSettings.QuestionEntity> Avatars
    {
        get
        {
            var s = NubiroSetupController.GetNubiroSettings();
            if (s.Avatars is null || s.Avatars.Count == 0) s.SetupAvatarLists();
            return s.Avatars ?? [];
        }
    }

    // ---------------------------------------------------------------- opening

    public void ShowCreatePlayerScreen(Action? loginWithNewPlayer, Action? finishedDownloadingSubtopics)
    {
        // Drops the way back of an earlier opening; a caller that wants one has to set BackTo
        // after this call.
        BackTo = null;
        StartCoroutine(ShowCreatePlayerRoutine(loginWithNewPlayer, finishedDownloadingSubtopics));
    }

    /// <summary>
    /// The screen the back button returns to: the pick-player panel that opened this one for a new player (which
    /// may be the only screen of a family just signed in, with no way back of its own). Null: Back only closes.
    /// </summary>
    public Action? BackTo { get; set; }

    /// <summary>
    /// Leaves the selectors and the edit flag untouched, so the form appears with the values it
    /// last had.
    /// </summary>
    private IEnumerator ShowCreatePlayerRoutine(Action? loginWithNewPlayer, Action? finishedDownloadingSubtopics)
    {
        OnLoginWithNewPlayer = loginWithNewPlayer;
        OnFinishedDownloadingSubtopics = finishedDownloadingSubtopics;
        yield return new WaitForEndOfFrame();
        NubiroRegistration.Instance?.HidePanels();
        Busy(false);
        Transform.SetAsLastSibling();
        _createPlayerScreen?.SetActive(true);
        EnableButtonsCreatePlayer();
    }

    /// <summary>
    /// Moves each selector with the same step methods the buttons use, so number, label and picture
    /// change together. The grade argument counts for an edit; a new player starts at grade 0.
    /// </summary>
    public void StartCreatingNewPlayer(bool editingPlayer, int playerGrade, Action? loginWithNewPlayer, Action? finishedDownloadingSubtopics)
    {
        // Cleared on each opening so that Back cannot lead to the screen of an earlier caller.
        // Callers therefore set BackTo after this method returns.
        BackTo = null;
        OnLoginWithNewPlayer = loginWithNewPlayer;
        OnFinishedDownloadingSubtopics = finishedDownloadingSubtopics;
        NubiroTerms.Instance?.CheckTerms();
        NubiroRegistration.Instance?.HidePanels();
        if (editingPlayer)
        {
            _backFromCreatePlayerButton?.SetActive(false);
            _editingPlayer = true;
            // The manager's answer is preferred; without a manager, the cached player's subject
            // decides.
            var prog = SdkGameManager.Instance?.IsProgrammingSelected() ?? Subject.GetSubjectType(NubiroDLLManager.GetCurrentPlayerSubject()) == Subject.SubjectType.Programming;
            Mathtext?.SetActive(!prog);
            Progtext?.SetActive(prog);
            if (_nicknameFieldCreatePlayer is not null) _nicknameFieldCreatePlayer.text = NubiroDLLManager.GetCurrentPlayerName();
            // Stepping towards a grade or avatar outside the selector's range would never arrive: the target is
            // brought into range first (a grade above 5 counts as 5, below 0 as 0; an unknown avatar as avatar 0).
            var targetGrade = Math.Clamp(playerGrade, 0, 5);
            while (ReadGrade() > targetGrade) DecreaseGrade();
            while (ReadGrade() < targetGrade) IncreaseGrade();
            var targetAvatar = NubiroDLLManager.GetCurrentPlayerAvatarIndex();
            if (targetAvatar < 0 || targetAvatar >= Avatars.Count) targetAvatar = 0;
            while (_avatarIndex > targetAvatar) DecreaseAvatar();
            while (_avatarIndex < targetAvatar) IncreaseAvatar();
            // Gender steps run along Male, Female, Unknown and stop at the ends, so each target is
            // approached from a known side.
            switch (Gender.GetGenderType(NubiroDLLManager.GetCurrentPlayerGender()))
            {
                case Gender.GenderType.Female:
                    while (ShownGender == Gender.GenderType.Unknown) DecreaseGender();
                    // From Male, one step up reaches Female. From Unknown, the loop above has
                    // already stepped down to it.
                    if (ShownGender == Gender.GenderType.Male) IncreaseGender();
                    break;
                case Gender.GenderType.Male:
                    while (ShownGender != Gender.GenderType.Male) DecreaseGender();
                    break;
                default:
                    while (ShownGender != Gender.GenderType.Unknown) IncreaseGender();
                    break;
            }
            // Both subject steps simply flip the selection, so a step is taken just when the shown
            // subject differs from the player's.
            if (prog && ShownSubject == Subject.SubjectType.Math) DecreaseSubject();
            else if (!prog && ShownSubject == Subject.SubjectType.Programming) IncreaseSubject();
        }
        else
        {
            _backFromCreatePlayerButton?.SetActive(true);
            _editingPlayer = false;
            if (_nicknameFieldCreatePlayer is not null) _nicknameFieldCreatePlayer.text = "";
            while (ReadGrade() > 0) DecreaseGrade();
            // Needed even after the loop: a text that is empty or already 0 reads as 0, so the
            // loop takes no step and the number and label would not be written.
            SetGrade(0);
            while (_avatarIndex > 0) DecreaseAvatar();
            // Draws avatar 0 also when the index was 0 already and the loop above took no step.
            ShowAvatarWithIndex(_avatarIndex, _avatarImage, NubiroSettings.AvatarPose.Normal);
            while (ShownGender != Gender.GenderType.Male) DecreaseGender();
            _mathSubjectImage?.SetActive(true);
            _progSubjectImage?.SetActive(false);
            Mathtext?.SetActive(true);
            Progtext?.SetActive(false);
        }
        Transform.SetAsLastSibling();
        _createPlayerScreen?.SetActive(true);
        EnableButtonsCreatePlayer();
    }

    // ---------------------------------------------------------------- sending

    public void RegisterPlayer()
    {
        var name = _nicknameFieldCreatePlayer?.text ?? "";
        // A name of blanks sends nothing, the same rule by which EnableButtonsCreatePlayer
        // disables the button.
        if (name.Trim().Length == 0) return;
        var root = Root;
        if (NubiroDLLManager.PlayersCount() > 0)
        {
            // The permission for a duplicate name is used up here, so the next press checks the
            // name again. Without any player in the list there is nothing to compare and the check
            // is skipped.
            if (root is { AllowSameName: true }) root.AllowSameName = false;
            else if (_editingPlayer ? NubiroDLLManager.IsPlayerNameExist(name, true) : NubiroDLLManager.IsPlayerNameExist(name))
            {
                // Sending stops here; SameNamePlayerYes starts RegisterPlayer again if the parent
                // agrees.
                ShowSameNamePrompt();
                return;
            }
        }
        Click();
        Busy(true);
        TakeValues();
        // Each press gets one new resend. The resend calls the sending method directly and not
        // this one, so it cannot renew its own allowance.
        _resentAfterRefresh = false;
        if (_editingPlayer) UpdatePlayer();
        else CreatePlayer();
    }

    private void ShowSameNamePrompt()
    {
        var prompt = Root?.SameNameMessegeScreen;
        if (prompt is not null)
        {
            prompt.Transform.SetAsLastSibling();
            prompt.SetActive(true);
        }
        else Log.Warning("Same-name prompt missing; the player is not sent");
    }

    /// <summary>The parent allowed a name another player has: the same road as the first try (an edit stays an edit).</summary>
    public void SameNamePlayerYes()
    {
        // Has to be set before RegisterPlayer runs, since that method reads it to skip the name
        // check.
        if (Root is { } root) root.AllowSameName = true;
        Root?.SameNameMessegeScreen?.SetActive(false);
        RegisterPlayer();
    }

    private void TakeValues()
    {
        grade = ReadGrade();
        var avatars = Avatars;
        // An index outside the list gives no entry, and then the name becomes empty and the gender
        // 0.
        var a = _avatarIndex >= 0 && _avatarIndex < avatars.Count ? avatars[_avatarIndex] : null;
        avatarName = a?.Name ?? "";
        avatarGender = a?.gender ?? 0;
        // The math image is tested first, so with both images active the subject is Math, in line
        // with ShownSubject. Random topics are switched on just when that image is active, not
        // when Math is the fallback.
        if (_mathSubjectImage is { ActiveSelf: true })
        {
            subject = Subject.SubjectType.Math;
            HubLinks.SetRandomTopics(true);
        }
        else subject = _progSubjectImage is { ActiveSelf: true } ? Subject.SubjectType.Programming : Subject.SubjectType.Math;
    }

    /// <summary>
    /// Trimmed for both requests, so " Mia " is sent as "Mia".
    /// </summary>
    private string Nickname => (_nicknameFieldCreatePlayer?.text ?? "").Trim();

    /// <summary>
    /// Passes itself to OnFailure as the resend, so a repeated request builds its body anew from
    /// the form.
    /// </summary>
    private void CreatePlayer()
    {
        var body = new NubiroPlayerCreateBody
        {
            nickname = Nickname,
            gender = avatarGender != 0 ? "male" : "female",
            grade = grade,
            subject = Subject.GetStringFromSubjectType(subject),
            avatar_name = avatarName,
            avatar_index = _avatarIndex,
            level = 1,
            os_version = DeviceText.OperatingSystem,
            language = SdkGameManager.Instance?.ConvertedLang() ?? NubiroDLLManager.ConvertedCurrLang(),
            game = NubiroSetupController.GetNubiroSettings().NubiroGameName,
            device_id = Root?.DeviceId() ?? NubiroSetupController.FindDeviceId(),
            device_model = DeviceText.Model,
            time_zone = DeviceText.TimeZoneHours(WallClock.Now, WallClock.UtcNow),
            sdk_version = "4.1",
        };
        NubiroDLLManager.Create(SdkEntities.PLAYER, body, OnSuccessPlayerCretaed, (r, c) => OnFailure(r, c, CreatePlayer, "Player registration failed."));
    }

    /// <summary>
    /// Changes the current player, found by its id, and sends the profile values without the device
    /// details that a new player carries.
    /// </summary>
    private void UpdatePlayer()
    {
        var body = new NubiroPlayerUpdateAPIBody
        {
            id = NubiroDLLManager.GetCurrentPlayerID(),
            nickname = Nickname,
            gender = avatarGender != 0 ? "male" : "female",
            grade = grade,
            subject = Subject.GetStringFromSubjectType(subject),
            avatar_name = avatarName,
            avatar_index = _avatarIndex,
        };
        NubiroDLLManager.UpdatePlayer(body, AuthToken(), OnSuccessUpdatePlayer, (r, c) => OnFailure(r, c, UpdatePlayer, "Updating player profile failed."));
    }

    /// <summary>
    /// Asked for at each send, so a resend after a token refresh reads the token again instead of
    /// repeating the one that was refused.
    /// </summary>
    private static string AuthToken() => SdkGameManager.Instance?.SessionAuthToken() ?? NubiroDLLManager.GetAuthToken();

    /// <summary>
    /// The reply's content is not used, here or after an update; the whole player list is fetched
    /// instead, so both paths end in the same place.
    /// </summary>
    private void OnSuccessPlayerCretaed(string reply) => FetchAllPlayers();
    private void OnSuccessUpdatePlayer(string reply) => FetchAllPlayers();

    /// <summary>
    /// Hands itself to OnFailure, so an expired token at this stage repeats the fetch alone and
    /// does not create the player a second time.
    /// </summary>
    private void FetchAllPlayers()
    {
        NubiroDLLManager.GetAllPlayersList(AuthToken(), OnSuccessPlayerList, (r, c) => OnFailure(r, c, FetchAllPlayers, "Player registration failed."));
        SdkGameManager.Instance?.ResetQuestionIndex();
    }

    /// <summary>401: one token refresh and one resend; a refresh that fails for good restarts the kit. Else the message and a released overlay.</summary>
    private void OnFailure(string reply, int code, Action resend, string fixedText)
    {
        // The create or update and the list fetch after it share one resend per press. If the
        // first used it, a 401 on the fetch goes straight to the message, as does any 401 when
        // there is no manager to refresh the token.
        if (code == 401 && !_resentAfterRefresh && SdkGameManager.Instance is { } manager)
        {
            // Set before the refresh starts, so a second 401 from the resent request cannot begin
            // another round.
            _resentAfterRefresh = true;
            manager.RefreshTokenExtenstion(_ => resend(), _ =>
            {
                Log.Info("Restart the game ");
                Root?.ResetScenes();
            });
            return;
        }
        Log.Info("Player request failed " + code);
        // The screen stays open with its values, so once the overlay is gone the parent can press
        // the button again.
        AccountReplies.ReleaseOverlay();
        // The message from the reply comes first; the fixed text stands in when the reply yields
        // none.
        var message = AccountReplies.Message(reply) ?? fixedText;
        NubiroError.ThrowNubiroError(message, "player request " + code.ToString(CultureInfo.InvariantCulture), new System.Diagnostics.StackTrace(true), false);
    }

    public void OnSuccessPlayerList(string reply)
    {
        // The count is read from NubiroDLLManager, not from the reply, and decides the ending for
        // a new player. A count of 1 means the first player, which ends onboarding; a count of 2
        // does so just after a login and otherwise asks for the statistics update.
        var count = NubiroDLLManager.PlayersCount();
        var currentSubject = Subject.GetSubjectType(NubiroDLLManager.GetCurrentPlayerSubject());
        NubiroSettingsStore.Save("nubiroavatar_" + NubiroDLLManager.GetCurrentPlayerID().ToString(CultureInfo.InvariantCulture), NubiroDLLManager.GetCurrentPlayerAvatarIndex());
        HubLinks.UpdateAvatarName();
        var root = Root;
        if (_editingPlayer)
        {
            if (NubiroWorkingScreen.Instance is { } overlay) overlay.FreezeScreen = false;
            Busy(false);
            _editingPlayer = false;
        }
        else if (count < 2 || root is { CameFromLogIn: true })
        {
            if (root is not null)
            {
                root.UserProfileFetch = true;
                root.FetchGameRecommendation();
                // Cleared so that the next player added does not take the login path again.
                root.CameFromLogIn = false;
            }
            NubiroSetupController.DynamicOnboardingCompleted();
        }
        else HubLinks.StatisticData();
        root?.DestroyandLoadQuestionsPanel(currentSubject);
        _createPlayerScreen?.SetActive(false);
        // Opened from the progress map (its edit or add entries): its callback brings the map back.
        if (cameFromSumoria) OnLoginWithNewPlayer?.Invoke();
    }

    public void BackFromCreatePlayerScreen()
    {
        Click();
        _backFromCreatePlayerButton?.SetActive(false);
        _createPlayerScreen?.SetActive(false);
        // Clears the flag that belongs to the current mode, so it has to run before _editingPlayer
        // is reset below.
        if (_editingPlayer) _cameFromStatistics = false;
        else _sumoriaAddButton = false;
        _editingPlayer = false;
        // Taken out and cleared before it is called, so it runs once and a BackTo set by the
        // callback itself is not wiped.
        var back = BackTo;
        BackTo = null;
        back?.Invoke();
    }

    // ---------------------------------------------------------------- selectors

    private int ReadGrade() =>
        int.TryParse(_gradeNumberText?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var g) ? g : 0;

    /// <summary>
    /// The number text is also the store that ReadGrade reads, so both texts are written together.
    /// Grade 3 writes "3" and the key "Account_Player_KEY_GRADE_3".
    /// </summary>
    private void SetGrade(int g)
    {
        if (_gradeNumberText is not null) _gradeNumberText.text = g.ToString(CultureInfo.InvariantCulture);
        if (GradeAndNumberText is not null) GradeAndNumberText.text = "Account_Player_KEY_GRADE_" + g.ToString(CultureInfo.InvariantCulture);
    }

    public void IncreaseGrade()
    {
        // Wraps at the top: 5 + 1 = 6 becomes 0. A text that is not a number reads as 0 and so
        // steps to 1.
        var g = ReadGrade() + 1;
        SetGrade(g > 5 || g < 0 ? 0 : g);
    }

    public void DecreaseGrade()
    {
        // Wraps at the bottom: 0 - 1 = -1 becomes 5. A number above the range comes back to 5 as
        // well, for example 9 - 1 = 8.
        var g = ReadGrade() - 1;
        SetGrade(g < 0 || g > 5 ? 5 : g);
    }

    public void IncreaseAvatar()
    {
        var n = Avatars.Count;
        // The last avatar is followed by the first: with 8 avatars, 7 steps to 0. An empty list
        // keeps the index at 0.
        _avatarIndex = n == 0 || _avatarIndex + 1 >= n ? 0 : _avatarIndex + 1;
        ShowAvatarWithIndex(_avatarIndex, _avatarImage, NubiroSettings.AvatarPose.Normal);
    }

    public void DecreaseAvatar()
    {
        var n = Avatars.Count;
        // The first avatar steps back to the last: with 8 avatars, 0 becomes 7. An index beyond
        // the list, such as 10, also becomes 7, and an empty list gives 0.
        _avatarIndex = n == 0 ? 0 : _avatarIndex <= 0 || _avatarIndex > n ? n - 1 : _avatarIndex - 1;
        ShowAvatarWithIndex(_avatarIndex, _avatarImage, NubiroSettings.AvatarPose.Normal);
    }

    /// <summary>
    /// Switches on one image and the other two off, which keeps ShownGender unambiguous.
    /// </summary>
    private void ShowGender(Gender.GenderType g)
    {
        _boyGenderImage?.SetActive(g == Gender.GenderType.Male);
        _girlGenderImage?.SetActive(g == Gender.GenderType.Female);
        _noGenderImage?.SetActive(g == Gender.GenderType.Unknown);
    }

    /// <summary>
    /// Goes Male, Female, Unknown and stays at Unknown, without wrapping.
    /// </summary>
    public void IncreaseGender() => ShowGender(ShownGender switch
    {
        Gender.GenderType.Male => Gender.GenderType.Female,
        _ => Gender.GenderType.Unknown,
    });

    /// <summary>
    /// The way back: Unknown, Female, Male, then it stays at Male.
    /// </summary>
    public void DecreaseGender() => ShowGender(ShownGender switch
    {
        Gender.GenderType.Unknown => Gender.GenderType.Female,
        _ => Gender.GenderType.Male,
    });

    /// <summary>
    /// With two subjects, stepping up and stepping down are the same flip.
    /// </summary>
    public void IncreaseSubject() => FlipSubject();
    public void DecreaseSubject() => FlipSubject();

    private void FlipSubject()
    {
        // Holds the state after the flip: it is true when Math is shown now, so programming comes
        // next.
        var prog = ShownSubject == Subject.SubjectType.Math;
        _mathSubjectImage?.SetActive(!prog);
        _progSubjectImage?.SetActive(prog);
        Mathtext?.SetActive(!prog);
        Progtext?.SetActive(prog);
    }

    public void EnableButtonsCreatePlayer()
    {
        // Has to be called again whenever the nickname changes, as the button does not follow the
        // text by itself.
        if (_createPlayerButton is not null) _createPlayerButton.Interactable = (_nicknameFieldCreatePlayer?.text ?? "").Trim().Length > 0;
    }

    /// <summary>
    /// Changes the two texts and leaves the subject images alone, so ShownSubject gives the same
    /// answer as before.
    /// </summary>
    public void EnableMathGO()
    {
        Mathtext?.SetActive(true);
        Progtext?.SetActive(false);
    }

    public void SubjectChangedLoadQuestionPanel()
    {
        // Reloads for the current player's saved subject, not the one selected on the form, and
        // does nothing without a question screen.
        if (HubLinks.QuestionScreenExists) Root?.LoadQuestionsPanel(Subject.GetSubjectType(NubiroDLLManager.GetCurrentPlayerSubject()));
    }

    public void HidePanel() => _createPlayerScreen?.SetActive(false);

    public void SetCameFromSumoria(bool value) => cameFromSumoria = value;
    public bool GetCameFromSumoria() => cameFromSumoria;
    public void SetCameFromStatistics(bool value) => _cameFromStatistics = value;
    public bool GetCameFromStatistics() => _cameFromStatistics;
    public bool CameFromSumoRiaAddButton { get => _sumoriaAddButton; set => _sumoriaAddButton = value; }
}

/// <summary>The device texts a new player's request carries.</summary>
public static class DeviceText
{
    public static string OperatingSystem => RuntimeInformation.OSDescription;
    /// <summary>
    /// Adds the architecture of the system, not of the process: a 64-bit x86 machine gives "Desktop
    /// X64".
    /// </summary>
    public static string Model => "Desktop " + RuntimeInformation.OSArchitecture.ToString();

    /// <summary>Local time minus UTC in whole hours, a half going to the even neighbour (UTC+5:30 gives "6", UTC-3:30 "-4").</summary>
    /// <remarks>The two clocks are read one after the other, so at UTC the difference is a hair below zero; rounding a
    /// double keeps that sign ("-0"), a whole number does not.</remarks>
    public static string TimeZoneHours(DateTime local, DateTime utc) => TimeZoneHours(local - utc);

    /// <summary>
    /// Quarter hours go to the nearest hour and halves to the even one: 5:45 gives "6", 4:30 gives
    /// "4" and -2:30 gives "-2".
    /// </summary>
    public static string TimeZoneHours(TimeSpan offset) =>
        ((int)Math.Round(offset.TotalHours, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
}
