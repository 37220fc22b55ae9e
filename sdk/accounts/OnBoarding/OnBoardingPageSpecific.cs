/*
 * Keeps one selectable list entry in step with the settings store. Awake subscribes to the toggle,
 * the panel that builds the list then sets Kind, title and ids, and Start restores a stored choice
 * from them. After that a toggle change runs the handler for Kind: grade, subject and avatar save
 * the values of the group's active item, while interest edits the id list shared through
 * DynamicOnBoardingManager and saves it as comma-separated text.
 */
using System.Globalization;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Utilities;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.OnBoarding;

/// <summary>One choice item of the onboarding panels and the avatar lists: a label, a picture and a toggle.</summary>
public sealed class OnBoardingPageSpecific : Component
{
    /// <summary>Which list the item belongs to; its toggle's handler and the stored choice it restores follow from it.</summary>
    public enum ListKind { None, Welcome, Grade, Interest, Subject, Avatar, Plan }

    public const string SelectedGrade = "SelectedGrade";
    /// <summary>
    /// Differs from SelectedGrade by case alone: this key holds the integer grade, the other the
    /// label.
    /// </summary>
    public const string SELECTEDGRADE = "SELECTEDGRADE";
    public const string SelectedInterest = "SelectedInterest";
    public const string SelectedSubject = "SelectedSubject";
    public const string GENERIC_SUBJECT = "GENERIC_SUBJECT";
    public const string SelectedAvatar = "SelectedAvatar";

    private string _title = "";
    public Text? Label;
    public string subjectIdentifier = "";
    public Image? img;
    public Toggle? ItemToggle;
    public ToggleGroup? group;
    public int intGrade;
    public int Id;
    public int SubjectId, objCount;
    public int PlanId;
    public string PlanFormat = "";
    public string ActiveToggleGrade = "", ActiveToggleSubject = "", ActiveToggleAvatar = "";
    public ListKind Kind;

    /// <summary>The toggle the last choice handler took (the active one of the group).</summary>
    public Toggle? TakenToggle;

    /// <summary>
    /// Set by the first check that finds a toggle, so a later check cannot turn on again an item
    /// the user has since cleared.
    /// </summary>
    private bool _restored;

    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            if (Label is not null) Label.text = _title;
        }
    }

    /// <summary>Joins a toggle group (single-choice lists).</summary>
    public void JoinGroup(ToggleGroup? g)
    {
        group = g;
        if (ItemToggle is not null) ItemToggle.Group = g;
    }

    protected override void Awake()
    {
        ItemToggle ??= GetComponent<Toggle>();
        ItemToggle?.OnValueChanged.AddListener(_ => OnToggle());
    }

    /// <summary>
    /// Waits for Start because the comparison needs Kind, Title and the ids, which the panel
    /// assigns after creating the item.
    /// </summary>
    protected override void Start() => CheckStoredSelection();

    private void OnToggle()
    {
        switch (Kind)
        {
            case ListKind.Grade: GetActiveToggleGrade(); break;
            case ListKind.Interest: GetActiveToggleIntrest(); break;
            case ListKind.Subject: GetActiveToggleSubject(); break;
            case ListKind.Avatar: GetActiveToggleAvatar(); break;
        }
    }

    /// <summary>Turns the toggle on when a stored choice of the item's own list names it.</summary>
    public void CheckStoredSelection()
    {
        if (_restored || ItemToggle is null) return;
        _restored = true;
        // Interests compare whole trimmed parts: with "3, 7" stored by the manager, Id 7 matches
        // and Id 70 does not.
        var on = Kind switch
        {
            ListKind.Grade => NubiroSettingsStore.HasKey(SelectedGrade) && NubiroSettingsStore.GetStringPrefs(SelectedGrade) == Title,
            ListKind.Interest => NubiroSettingsStore.HasKey(SelectedInterest)
                && (DynamicOnBoardingManager.Instance?.PlayersPreviousInterest ?? "").Split(',').Select(p => p.Trim())
                    .Contains(Id.ToString(CultureInfo.InvariantCulture)),
            ListKind.Subject => NubiroSettingsStore.HasKey(GENERIC_SUBJECT) && NubiroSettingsStore.GetStringPrefs(GENERIC_SUBJECT) == subjectIdentifier,
            ListKind.Avatar => NubiroSettingsStore.HasKey(SelectedAvatar) && NubiroSettingsStore.GetStringPrefs(SelectedAvatar) == Title,
            _ => false,
        };
        if (on && !ItemToggle.IsOn) ItemToggle.IsOn = true;
    }

    private OnBoardingPageSpecific? ActiveItem()
    {
        // The group's active toggle wins over the item's own, so a handler raised by the toggle
        // being switched off still saves the newly chosen item. With nothing on, the result is
        // null and the stored choice stays.
        var t = group?.GetFirstActiveToggle() ?? (ItemToggle is { IsOn: true } ? ItemToggle : null);
        return t?.GameObject.GetComponent<OnBoardingPageSpecific>();
    }

    public void GetActiveToggleGrade()
    {
        if (ActiveItem() is not { } active) return;
        TakenToggle = active.ItemToggle;
        ActiveToggleGrade = active.Title;
        NubiroSettingsStore.Save(SelectedGrade, active.Title);
        NubiroSettingsStore.Save(SELECTEDGRADE, active.intGrade);
    }

    public void GetActiveToggleIntrest()
    {
        var ids = DynamicOnBoardingManager.Instance?.interestIDS;
        if (ids is null || ItemToggle is null) return;
        // Several interests may be on, so this works from the item's own state, not the active
        // item. Switching off the last one saves an empty string, which the interest panel's
        // OnClickContinue refuses.
        if (ItemToggle.IsOn) ids.Add(Id);
        else ids.Remove(Id);
        NubiroSettingsStore.Save(SelectedInterest, string.Join(",", ids.Select(i => i.ToString(CultureInfo.InvariantCulture))));
    }

    public void GetActiveToggleSubject()
    {
        if (ActiveItem() is not { } active) return;
        TakenToggle = active.ItemToggle;
        ActiveToggleSubject = active.Title;
        NubiroSettingsStore.Save(SelectedSubject, active.Title);
        // The identifier is what CheckStoredSelection compares; the title saved above is what the
        // subject panel checks before going on.
        NubiroSettingsStore.Save(GENERIC_SUBJECT, active.subjectIdentifier);
    }

    public void GetActiveToggleAvatar()
    {
        if (ActiveItem() is not { } active) return;
        TakenToggle = active.ItemToggle;
        ActiveToggleAvatar = active.Title;
        NubiroSettingsStore.Save(SelectedAvatar, active.Title);
    }
}
