/*
 * Runs a classroom panel as a chain of choices and replies, where each choice locks controls that
 * a later reply releases. Opening clears the old entries, then lists the remembered courses or
 * starts a timed wait for them. Choosing a course locks the course list and the form until
 * students arrive; choosing a student locks both lists until that student's statistics arrive,
 * which go to the statistics component while this panel hides. The reply handlers do nothing
 * unless the panel is on the screen, so they must come after an opening.
 */
using System.Collections;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Interface;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The teacher's classroom panel in the parent area: the courses as toggles, the students of the chosen course,
/// one student's statistics in the statistics panel, and an announcement form. Nothing delivers courses here (the
/// classroom service has no backend), so the panel opens from its control and waits for courses; when none have come
/// after <see cref="NoClassroomSeconds"/>, it tells the grown-up that no classroom is connected.
/// </summary>
public sealed class NubiroGoogleClassroom : Component
{
    public const string Posted = "Announcement Posted";
    public const string Failed = "Announcement Failed";
    public const float StatusSeconds = 3f;

    /// <summary>How long the panel waits for courses before it says that no classroom is connected.</summary>
    public const float NoClassroomSeconds = 8f;
    public const string NoClassroomKey = "Parents_Class_KEY_NO_CLASSROOM";

    /// <summary>Makes one list entry (a toggle with a text) under the given parent.</summary>
    public Func<Transform, Toggle>? GoogleClassroomToggleTemplate;
    public GameObject? ClassRoomPanel;
    public Transform? ClassroomsContent, StudentsContent;
    public GameObject? StudentProgressPanel, AnnouncementPanel;
    public GameObject? OpenGCButton;
    public Button? ShareToGoogleButton;
    public Toggle? StudentsToggle, AnnounmentToggle;
    public InputField? AnnouncementTitleText, AnnouncementBodyText;
    public Text? AnnouncementStatus;
    public Text? NoStudentsFoundText;
    public GameObject? ClassroomWaitingIndicator, StudentWaitingIndicator;
    public GameObject? NoInternetConnectionPanel;
    /// <summary>Shown in place of the waiting mark when the wait for courses has run out.</summary>
    public Text? NoClassroomText;
    private string _selectedClassroomId = "";
    private Toggle? _lastClickedClassroomToggle;
    /// <summary>
    /// Null means no courses have come yet. An empty dictionary counts as delivered, so the next
    /// opening lists nothing and starts no wait.
    /// </summary>
    private Dictionary<string, string>? _courses;
    private Coroutine? _statusRoutine;
    /// <summary>
    /// Set only while the countdown for courses runs, so StopWaiting can tell whether there is a
    /// routine to stop.
    /// </summary>
    private Coroutine? _waitRoutine;

    public string SelectedClassroomId => _selectedClassroomId;

    /// <summary>The wait for courses ran out with none: the panel says no classroom is connected.</summary>
    public bool ShowsNoClassroom => NoClassroomText is { GameObject.ActiveSelf: true };

    protected override void Awake() => GoogleClassroomInterface.CreateInstance(NubiroSetupController.Instance?.GameObject ?? GameObject);

    private static void Click() => NubiroAudioManager.Instance?.Play("buttonclick");

    /// <summary>
    /// Tests the whole hierarchy, so a panel that is active itself but sits under a hidden parent
    /// counts as closed and replies are dropped.
    /// </summary>
    private bool PanelShown => ClassRoomPanel is { ActiveInHierarchy: true };

    /// <summary>
    /// Null controls are skipped, so callers can pass fields that were never assigned.
    /// </summary>
    private static void Lock(bool locked, params Selectable?[] controls)
    {
        foreach (var c in controls) if (c is not null) c.Interactable = !locked;
    }

    /// <summary>
    /// Yields toggles lazily from the direct children and passes over children without one. The
    /// list must not gain or lose children while a caller is looping.
    /// </summary>
    private IEnumerable<Toggle> Entries(Transform? content)
    {
        if (content is null) yield break;
        for (var i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).GameObject.GetComponent<Toggle>() is { } t) yield return t;
    }

    private static void Clear(Transform? content)
    {
        if (content is null) return;
        // Runs from the last child to the first because detaching shrinks the list: with three
        // children it takes 2, 1, 0, while counting upwards would skip entries.
        for (var i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).GameObject;
            // Destroy takes effect at the end of the frame; the entry leaves the list now.
            child.SetActive(false);
            // Detaching takes the entry out of ChildCount at once, so a list filled in the same
            // frame does not mix with old entries, and Entries no longer finds them.
            child.Transform.SetParent(null);
            Destroy(child);
        }
    }

    /// <summary>
    /// Covers the fixed controls only. Course and student toggles are created at run time, so
    /// callers lock those through Entries.
    /// </summary>
    private void LockForm(bool locked) => Lock(locked, ShareToGoogleButton, AnnouncementTitleText, AnnouncementBodyText, StudentsToggle, AnnounmentToggle);

    public void OpenGoogleClassroomPanel(bool playSound)
    {
        if (playSound) Click();
        Clear(ClassroomsContent);
        Clear(StudentsContent);
        _lastClickedClassroomToggle = null;
        LockForm(true);
        StudentProgressPanel?.SetActive(false);
        AnnouncementPanel?.SetActive(false);
        StudentsToggle?.GameObject.SetActive(false);
        AnnounmentToggle?.GameObject.SetActive(false);
        OpenGCButton?.SetActive(true);
        ClassRoomPanel?.SetActive(true);
        if (AnnouncementTitleText is not null) AnnouncementTitleText.text = "";
        if (AnnouncementBodyText is not null) AnnouncementBodyText.text = "";
        StudentWaitingIndicator?.SetActive(false);
        NoStudentsFoundText?.GameObject.SetActive(false);
        // Ends a countdown left from an earlier opening before a new one may start, so two never
        // run together and each opening gets the full wait.
        StopWaiting();
        if (_courses is null)
        {
            ClassroomWaitingIndicator?.SetActive(true);
            _waitRoutine = StartCoroutine(WaitForCourses());
        }
        else
        {
            ClassroomWaitingIndicator?.SetActive(false);
            ListCourses(_courses);
        }
    }

    /// <summary>Waits for courses; when none have come in time, the waiting mark gives way to the no-classroom text.</summary>
    private IEnumerator WaitForCourses()
    {
        yield return new WaitForSeconds(NoClassroomSeconds);
        // Cleared before the check because this routine is past its wait, and StopWaiting should
        // not try to stop it later.
        _waitRoutine = null;
        if (!PanelShown || _courses is not null) yield break;
        Log.Info("Classroom: no courses after " + NoClassroomSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; no classroom is connected");
        ClassroomWaitingIndicator?.SetActive(false);
        NoClassroomText?.GameObject.SetActive(true);
    }

    private void StopWaiting()
    {
        if (_waitRoutine is not null) StopCoroutine(_waitRoutine);
        _waitRoutine = null;
        // Hides the message too, so courses that arrive after the wait ran out replace it.
        NoClassroomText?.GameObject.SetActive(false);
    }

    public void GoogleClassroomCoursesRecieved(Dictionary<string, string> courses)
    {
        if (!PanelShown || courses is null) return;
        StopWaiting();
        // Keeps a copy of the first delivery, so later openings list it at once and the caller's
        // changes to its own dictionary do not reach it.
        _courses ??= new Dictionary<string, string>(courses);
        ListCourses(courses);
    }

    private void ListCourses(Dictionary<string, string> courses)
    {
        var made = new List<Toggle>();
        foreach (var (id, name) in courses)
        {
            var toggle = Entry(ClassroomsContent, id, name);
            if (toggle is null) continue;
            var t = toggle;
            // The new value is ignored, so switching a toggle off calls SelectClassroom as well;
            // the reference check there stops it for the course already chosen.
            toggle.OnValueChanged.AddListener(_ => SelectClassroom(t, id, name));
            made.Add(toggle);
        }
        ClassroomWaitingIndicator?.SetActive(false);
        // A single course is chosen for the user: switching it on raises its listener, which runs
        // SelectClassroom. With two or more, the user picks.
        if (made.Count == 1) made[0].IsOn = true;
    }

    private Toggle? Entry(Transform? content, string id, string name)
    {
        if (content is null || GoogleClassroomToggleTemplate is null) return null;
        var toggle = GoogleClassroomToggleTemplate(content);
        toggle.GameObject.Name = id;
        if (toggle.GameObject.GetComponentInChildren<Text>(true) is { } label) label.text = name;
        // The group comes from the list's own object; without a ToggleGroup there, the entry
        // belongs to none.
        toggle.Group = content.GameObject.GetComponent<ToggleGroup>();
        return toggle;
    }

    public void SelectClassroom(Toggle toggle, string classroomId, string classroomName)
    {
        _ = classroomName;
        Click();
        if (ReferenceEquals(toggle, _lastClickedClassroomToggle)) return;
        _lastClickedClassroomToggle = toggle;
        Clear(StudentsContent);
        // Stays locked until GoogleClassroomStudentsRecieved, so a second course cannot be tapped
        // while the first one's students are awaited.
        foreach (var t in Entries(ClassroomsContent)) t.Interactable = false;
        LockForm(true);
        NoStudentsFoundText?.GameObject.SetActive(false);
        StudentWaitingIndicator?.SetActive(true);
        _selectedClassroomId = classroomId;
    }

    public void GoogleClassroomStudentsRecieved(Dictionary<string, string> students)
    {
        if (!PanelShown || students is null) return;
        foreach (var t in Entries(ClassroomsContent)) t.Interactable = true;
        LockForm(false);
        AnnouncementPanel?.SetActive(false);
        StudentProgressPanel?.SetActive(true);
        StudentsToggle?.GameObject.SetActive(true);
        AnnounmentToggle?.GameObject.SetActive(true);
        StudentWaitingIndicator?.SetActive(false);
        foreach (var (id, name) in students)
        {
            var toggle = Entry(StudentsContent, id, name);
            toggle?.OnValueChanged.AddListener(_ => SelectStudent(id, name));
        }
        // Zero students still unlocks everything above and shows this text instead of an empty
        // list.
        NoStudentsFoundText?.GameObject.SetActive(students.Count == 0);
    }

    public void SelectStudent(string studentId, string studentName)
    {
        _ = studentId; _ = studentName;
        Click();
        foreach (var t in Entries(ClassroomsContent)) t.Interactable = false;
        foreach (var t in Entries(StudentsContent)) t.Interactable = false;
        // The share button and text fields are left as they are. The next opening rebuilds the
        // lists and locks the whole form again.
        Lock(true, StudentsToggle, AnnounmentToggle);
    }

    public void GoogleClassroomStudentDataRecieved(Hashtable table)
    {
        if (!PanelShown) return;
        // A statistics component on this same object is preferred over the shared instance. With
        // neither, the panel still closes.
        var statistics = GameObject.GetComponent<NubiroStatistics>() ?? NubiroStatistics.Instance;
        if (statistics is not null)
        {
            var summary = statistics.GetSummaryWithHashtable(table, 0, true);
            statistics.UpdateStatisticsPanelGoogleClassroom(summary, summary.Grade);
        }
        ClassRoomPanel?.SetActive(false);
    }

    public void CloseGoogleClassroomPanel()
    {
        // Closing returns the statistics panel to the current player's grade, undoing any
        // student's figures shown there.
        Click();
        (GameObject.GetComponent<NubiroStatistics>() ?? NubiroStatistics.Instance)?.UpdateStatisticsPanelDefault(PlayerInterface.GetPlayerGrade());
        StopWaiting();
        ClassRoomPanel?.SetActive(false);
    }

    public void ToogleStudentPanel(bool value)
    {
        // The toggle also reports being switched off; that is ignored, because the panels swap
        // when the other toggle comes on.
        if (!value) return;
        StudentProgressPanel?.SetActive(true);
        AnnouncementPanel?.SetActive(false);
    }

    public void ToogleAnnouncementPanel(bool value)
    {
        if (!value) return;
        AnnouncementPanel?.SetActive(true);
        StudentProgressPanel?.SetActive(false);
    }

    public void MakeAnnouncement()
    {
        Click();
        foreach (var t in Entries(ClassroomsContent)) t.Interactable = false;
        // Includes the title and body fields, so the text cannot be edited until
        // AnnouncementResponse unlocks them.
        LockForm(true);
    }

    public void AnnouncementResponse(string? result)
    {
        if (!PanelShown) return;
        foreach (var t in Entries(ClassroomsContent)) t.Interactable = true;
        LockForm(false);
        if (AnnouncementTitleText is not null) AnnouncementTitleText.text = "";
        if (AnnouncementBodyText is not null) AnnouncementBodyText.text = "";
        if (AnnouncementStatus is null) return;
        // Only a null or empty result counts as failure; any other text reads as posted.
        AnnouncementStatus.text = string.IsNullOrEmpty(result) ? Failed : Posted;
        // Without this, a response 2 s after another would have its status hidden by the older
        // routine after 1 s instead of 3.
        if (_statusRoutine is not null) StopCoroutine(_statusRoutine);
        _statusRoutine = StartCoroutine(ShowStatus());
    }

    private IEnumerator ShowStatus()
    {
        AnnouncementStatus!.GameObject.SetActive(true);
        yield return new WaitForSeconds(StatusSeconds);
        AnnouncementStatus.GameObject.SetActive(false);
        _statusRoutine = null;
    }

    public void CloseInternetConnectionWarning() => NoInternetConnectionPanel?.SetActive(false);
}
