/*
 * Runs the guided tutorial of the coding puzzle and moves the player into it. InstantiateTutoHand
 * builds the pointing hand and runs step 0; from then on AddCommand, OpenIndexPanel,
 * HighlightCommandInConsole, DeleteConsoleLine and OpenTutorialPanel call
 * PlaceTutorialHandOnCommand with _tutorialStepCount, which places the hand, switches buttons on
 * or off and advances that counter. StopTutorial undoes what the steps left behind. The second
 * half is a chain of server calls started by ShowToturialForSubtopic: change the subtopic, read it
 * back, fetch its batch, then raise TutorialSwitched. A failure in any link goes through
 * ChangeSubtopicFailure.
 */
using System.Collections;
using System.Numerics;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

// The tutorial guide: the pointing hand's script, the tutorial panel and the stop.
public sealed partial class NubiroProgrammingCommandPanel
{
    /// <summary>The tutorial id of the question on screen; by default the question screen base's.</summary>
    public Func<TutorialIds.TutorialId> TutorialIdSource = () => NubiroQuestionsBase.Instance?.CurrentTutorialId ?? TutorialIds.TutorialId.None;

    /// <summary>Leaves tutorial mode on the coding screen (its ResetAfterTutorial), then its reset routine.</summary>
    public Action? TutorialStopped;

    /// <summary>
    /// Asked through the delegate on each read, so a question change or a replaced source shows at
    /// the next step.
    /// </summary>
    private TutorialIds.TutorialId CurrentTutorialId => TutorialIdSource();

    private static bool Portrait => QuestionEnvironment.Current.IsPortraitMode;

    public void InstantiateTutoHand()
    {
        // Outside a tutorial, or while the command panel is not found, an existing hand is left as
        // it is.
        if (!IsTutorial || _commandPanel is null) return;
        if (_tutorialHand.Exists()) Destroy(_tutorialHand);
        _tutorialHand = TotuHandModel(_commandPanel.Transform);
        _tutorialHand.Name = "TutorialHand";
        var rt = _tutorialHand.Rt();
        if (Portrait) rt.AnchoredPosition = new Vector2(70, -100);
        else
        {
            rt.AnchoredPosition = new Vector2(112, -40);
            _tutorialHand.Transform.LocalRotation = 45;
        }
        // Zeroed before the step runs, because the step itself adds to the counter. Afterwards it
        // is 1, or 2 in tutorials 3 and 6, and that is the step which the player's first press
        // runs.
        _tutorialStepCount = 0;
        PlaceTutorialHandOnCommand(CurrentTutorialId, _tutorialStepCount);
        _tutorialHand.Transform.LocalScale = Vector3.One;
        // Raised before the coroutine starts; StopTutorial and ResetQuestionPanel lower it again.
        _startShrink = true;
        StartCoroutine(MakeObjectBounce(_tutorialHand, Vector3.One, new Vector3(0.8f, 0.8f, 1)));
    }

    /// <summary>
    /// Puts both anchors on one point, given as a fraction of the parent's size, so the hand is not
    /// stretched and its AnchoredPosition counts from that point.
    /// </summary>
    public void SetAnchorsForHand(Vector2 placement)
    {
        if (!_tutorialHand.Exists()) return;
        var rt = _tutorialHand!.Rt();
        rt.AnchorMin = placement;
        rt.AnchorMax = placement;
    }

    /// <summary>
    /// Gives zero when k lies past the list or its button is destroyed. A negative k would throw,
    /// so callers pass an index from 0 up.
    /// </summary>
    private Vector2 P(int k) => k < _commandButtons.Count && _commandButtons[k].Exists() ? _commandButtons[k].Rt().AnchoredPosition : Vector2.Zero;

    /// <summary>
    /// Points the hand at command button k, counted from 0 in the order in which SetupCommandUI
    /// built the buttons. The position set first is what remains when button k is missing. PointAt
    /// measures from where the hand then is, so the offset is not counted twice.
    /// </summary>
    private void AtButton(int k, bool anchored, Vector2 offset = default)
    {
        if (!_tutorialHand.Exists() || _commandPanel is null) return;
        _tutorialHand!.Transform.SetParent(_commandPanel.Transform);
        _tutorialHand.Rt().AnchoredPosition = P(k) + offset;
        if (anchored) SetAnchorsForHand(Portrait ? new Vector2(0.12f, 0.75f) : new Vector2(0.12f, 0.4f));
        // The buttons sit in their own grid: the hand is then moved so that its fingertip touches button k.
        if (k < _commandButtons.Count && _commandButtons[k].Exists()) PointAt(_commandButtons[k], offset);
    }

    /// <summary>How far the fingertip of the unturned hand picture is from its centre, upwards.</summary>
    private const float FingertipReach = 36;

    /// <summary>Moves the hand (keeping its parent and turn) so that its fingertip touches the centre of <paramref name="target"/>.</summary>
    private void PointAt(GameObject target, Vector2 offset = default)
    {
        if (!_tutorialHand.Exists() || !target.Exists()) return;
        var hand = _tutorialHand!.Rt();
        // Positions are in world units but AnchoredPosition is in the parent's units, so the gap
        // is divided by this scale: at scale 0.5 a world gap of 30 becomes 60.
        var scale = hand.ParentTransform?.LossyScale ?? Vector3.One;
        // A parent scaled to zero would turn the division below into infinity or NaN; the hand
        // keeps its place instead.
        if (scale.X == 0 || scale.Y == 0) return;
        var turn = hand.Rotation * MathF.PI / 180f;
        // The upward reach (0, 36) turned anticlockwise with the hand: at 0 degrees it stays (0,
        // 36), at 45 degrees it is about (-25.5, 25.5).
        var tip = new Vector2(-MathF.Sin(turn), MathF.Cos(turn)) * FingertipReach;
        var to = target.Transform.Position;
        var from = hand.Position;
        // Subtracting the tip lands the finger, not the picture's centre, on the target. With no
        // turn, scale 1 and a gap of (30, 100) the hand moves by (30, 64). The turn must therefore
        // be final before this runs.
        hand.AnchoredPosition += new Vector2((to.X - from.X) / scale.X, (to.Y - from.Y) / scale.Y) - tip + offset;
    }

    /// <summary>
    /// DisableOtherCommands counts buttons from 1 and takes 0 as none, hence the added one.
    /// </summary>
    private void Only(int k) => DisableOtherCommands(k + 1);

    private void Rest()
    {
        if (!_tutorialHand.Exists() || _tutorialPanel is null) return;
        _tutorialHand!.Transform.SetParent(_tutorialPanel.Transform, worldPositionStays: true);
        // This place holds when the tutorial button is not found; otherwise the block below moves
        // the hand on.
        _tutorialHand.Rt().AnchoredPosition = Portrait ? new Vector2(150, -370) : new Vector2(210, -343);
        // The way on from the tutorial's win is the tutorial button (it ends the tutorial): the hand shows it.
        if (TutorialButton is { } stop)
        {
            _tutorialHand.Transform.SetParent(_progPanel?.Transform ?? _tutorialPanel.Transform, worldPositionStays: true);
            // OpenTutorialPanel has just made the tutorial panel the last child, so the hand has
            // to come after it to be drawn on top.
            _tutorialHand.Transform.SetAsLastSibling();
            PointAt(stop);
        }
    }

    /// <summary>
    /// Looked up by path on each read; null before Start has found the question panel.
    /// </summary>
    private GameObject? TutorialButton => _progPanel?.Transform.Find("InfoPanel/TutorialButton")?.GameObject;

    /// <summary>Runs step <paramref name="stepCount"/> of tutorial <paramref name="id"/>.</summary>
    public void PlaceTutorialHandOnCommand(TutorialIds.TutorialId id, int stepCount)
    {
        // Every step locks the cancel button; StopTutorial unlocks it.
        if (_cancelButton is not null) _cancelButton.Interactable = false;
        // How far the counter moves after this step. Two makes the next press run step 2 straight
        // after step 0.
        var grow = 1;
        var s = stepCount;
        // An id outside the cases moves no hand and switches no command button, but the counter
        // still advances.
        switch ((int)id)
        {
            // Placing the hand at step 0 asks for a press of button 3. That press calls
            // AddCommand, which runs step 1 and shows the play button; the win then runs step 2,
            // the rest. The other cases follow the same pattern, so each step shows what to press
            // next.
            case 1:
                if (s == 0) { AtButton(3, true); Only(3); }
                else if (s == 1) SetHandOnPlaybutton();
                else Rest();
                break;
            case 2:
                if (s == 0) { AtButton(3, true); Only(3); }
                else if (s == 1) { AtButton(0, false); Only(0); }
                else if (s == 2) SetHandOnPlaybutton();
                else Rest();
                break;
            // The presses shown are buttons 0, 1, 0, 0, 3, 0 and then play. Step 4 asks for button
            // 0 a second time: the hand shifts by 20 to show a new press, and the buttons stay as
            // step 3 left them.
            case 3:
                // The swap flag makes CreateArrowInVisualCommandList build arrow lines with a
                // label. It holds until a step past the play step, or StopTutorial, clears it.
                if (s == 0) { _swapToHybrid = true; AtButton(0, true); Only(0); grow = 2; }
                else if (s == 1) { _swapToHybrid = true; AtButton(0, true); Only(0); }
                else if (s == 2) { AtButton(1, false); Only(1); }
                else if (s is 3 or 6) { AtButton(0, false); Only(0); }
                else if (s == 4) AtButton(0, false, new Vector2(20, 0));
                else if (s == 5) { AtButton(3, false); Only(3); }
                else if (s == 7) SetHandOnPlaybutton();
                else { Rest(); _swapToHybrid = false; }
                break;
            case 4:
            case 8:
                // The presses shown are buttons 0, 2, 0, 1, 0 and then play.
                if (s == 0) { AtButton(0, true); Only(0); }
                else if (s == 1) { AtButton(2, false); Only(2); }
                else if (s is 2 or 4) { AtButton(0, false); Only(0); }
                else if (s == 3) { AtButton(1, false); Only(1); }
                else if (s == 5) SetHandOnPlaybutton();
                else Rest();
                break;
            case 5:
                // In the repeat set a command press opens the repeat panel, and OpenIndexPanel
                // runs step 1; the digit press there reaches AddCommand, which runs step 2.
                if (s == 0) { AtButton(3, true); Only(3); }
                else if (s == 1) HandOnRepeatPanel();
                else if (s == 2) SetHandOnPlaybutton();
                else Rest();
                break;
            case 6:
                // The presses shown are buttons 2, 3, 3, 0, 0, 3, 3, 3, 0 and then play, with text
                // lines in the console. Repeated presses shift the hand by 20 where the step gives
                // an offset.
                if (s == 0) { _swapToText = true; AtButton(2, true); Only(2); grow = 2; }
                else if (s == 1) { _swapToText = true; AtButton(2, true); Only(2); }
                else if (s is 2 or 6 or 8) { AtButton(3, true); Only(3); }
                else if (s is 3 or 7) { AtButton(3, true, new Vector2(20, 0)); Only(3); }
                else if (s is 4 or 9) { AtButton(0, true); Only(0); }
                else if (s == 5) { AtButton(0, true, new Vector2(20, 0)); Only(0); }
                else if (s == 10) SetHandOnPlaybutton();
                else { Rest(); _swapToText = false; }
                break;
            case 7:
                // Hidden at the start of each step of this tutorial, so it stays out of sight in
                // steps 0 and 1. Step 2 brings it back through the coroutine and later steps bring
                // it back below.
                _deleteButton?.SetActive(false);
                if (s == 0) { AtButton(3, true); Only(3); }
                else if (s == 1) { AtButton(2, false); Only(2); }
                else if (s == 2) StartCoroutine(ShowDeleteButton());
                else
                {
                    if (s == 3)
                    {
                        AtButton(0, true);
                        if (_tutorialHand.Exists()) _tutorialHand!.Transform.LocalRotation = 45;
                        Only(0);
                    }
                    else if (s == 4) SetHandOnPlaybutton();
                    else Rest();
                    // From step 3 on the Delete button is on view but switched off, so the
                    // replacement command just asked for is not deleted again; StopTutorial
                    // switches it on.
                    _deleteButton?.SetActive(true);
                    ToggleButton(_deleteButton, false);
                }
                break;
            case 9:
                if (s == 0) { AtButton(2, true); Only(2); }
                else if (s == 1) { AtButton(1, false); Only(1); }
                else if (s == 2) { AtButton(2, false); Only(2); }
                else if (s == 3)
                {
                    // This step runs inside the third AddCommand, before that press adds its line,
                    // so the console holds the two earlier lines here and index 1 is the second of
                    // them.
                    var lines = ConsoleLines;
                    if (lines.Count > 1)
                    {
                        var line = lines[1];
                        (line.GetComponent<Button>() ?? line.AddComponent<Button>()).OnClick.AddListener(() => HighlightCommandInConsole(line));
                    }
                    if (_tutorialHand.Exists() && _commandPanel is not null)
                    {
                        _tutorialHand!.Transform.SetParent(_commandPanel.Transform);
                        _tutorialHand.Rt().AnchoredPosition = new Vector2(-139, -267);
                        // The line to select: the second of the program.
                        if (lines.Count > 1) PointAt(lines[1]);
                    }
                    // With the command buttons off, pressing the wired line is the way forward:
                    // HighlightCommandInConsole selects it and runs step 4.
                    DisableOtherCommands(0);
                }
                else if (s == 4)
                {
                    var lines = ConsoleLines;
                    // A second press on the line would run another step and clear the selection,
                    // since HighlightCommandInConsole works as a toggle.
                    if (lines.Count > 1) lines[1].GetComponent<Button>()?.OnClick.RemoveAllListeners();
                    if (_tutorialHand.Exists() && _commandPanel is not null && _deleteButton is not null)
                    {
                        _tutorialHand!.Transform.SetParent(_commandPanel.Transform);
                        // The Delete button is a child of the command panel too, so its local
                        // position can be used for the hand directly.
                        var at = _deleteButton.Transform.LocalPosition;
                        var off = Portrait ? new Vector2(50, -100) : new Vector2(110, -60);
                        _tutorialHand.Transform.LocalPosition = new Vector3(at.X + off.X, at.Y + off.Y, at.Z);
                        PointAt(_deleteButton);
                    }
                    DisableOtherCommands(0);
                    ToggleButton(_deleteButton, true);
                }
                else if (s == 5) SetHandOnPlaybutton();
                else Rest();
                break;
        }
        // Adds to the shared counter rather than to stepCount, so callers have to pass the counter
        // itself or the script and the counter drift apart.
        _tutorialStepCount += grow;
    }

    private void HandOnRepeatPanel()
    {
        if (_commandPanel is null || _commandPanel.Transform.ChildCount == 0 || !_tutorialHand.Exists()) return;
        // OpenIndexPanel has just moved the repeat panel to the end of the command panel; when the
        // hand is last instead, the child before it is taken.
        var panel = _commandPanel.Transform.GetChild(_commandPanel.Transform.ChildCount - 1);
        if (ReferenceEquals(panel.GameObject, _tutorialHand) && _commandPanel.Transform.ChildCount > 1)
            panel = _commandPanel.Transform.GetChild(_commandPanel.Transform.ChildCount - 2);
        _tutorialHand!.Transform.SetParent(panel);
        _tutorialHand.Transform.SetAsLastSibling();
        // The hand now sits among the panel's children and is left out, so the indexes below count
        // the panel's own buttons.
        var children = panel.Children.Where(c => !ReferenceEquals(c.GameObject, _tutorialHand)).ToList();
        // Leaves the third child and the last one pressable: with 11 children these are indexes 2
        // and 10.
        for (var k = 0; k < children.Count; k++)
            if (k != 2 && k != children.Count - 1 && children[k].GetComponent<Button>() is { } b) b.Enabled = false;
        _tutorialHand.Rt().AnchoredPosition = Portrait ? new Vector2(280, 32) : new Vector2(280, 139);
        if (!Portrait) _tutorialHand.Transform.LocalRotation = 0;
        // The one digit left pressable (the third) is the one shown.
        if (children.Count > 2) PointAt(children[2].GameObject);
        DisableOtherCommands(0);
    }

    /// <summary>
    /// Points at the play button and makes it the next press. The screen's own play button is
    /// preferred and the panel's is the fallback.
    /// </summary>
    public void SetHandOnPlaybutton()
    {
        var play = ScreenPlayButton ?? PlayButton;
        if (_tutorialHand.Exists() && play is not null)
        {
            _tutorialHand!.Transform.SetParent(play.Transform, worldPositionStays: true);
            SetAnchorsForHand(new Vector2(0.5f, 0.5f));
            if (Portrait) _tutorialHand.Rt().AnchoredPosition = new Vector2(50, -65);
            else
            {
                _tutorialHand.Rt().AnchoredPosition = new Vector2(105, -40);
                _tutorialHand.Transform.LocalRotation = 45;
            }
            // Moved up to the question panel with its world position kept, so that as the last
            // child it is drawn over the panel's other children.
            if (_progPanel is not null) _tutorialHand.Transform.SetParent(_progPanel.Transform, worldPositionStays: true);
            _tutorialHand.Transform.SetAsLastSibling();
            PointAt(play);
        }
        // Runs without a hand as well, so the player can still start the program.
        DisableOtherCommands(0);
        ToggleButton(play, true);
    }

    /// <summary>
    /// Grows the Delete button from a tenth of its size to full size while the hand glides to it,
    /// then sets the fingertip on it.
    /// </summary>
    private IEnumerator ShowDeleteButton()
    {
        if (_deleteButton is null || !_tutorialHand.Exists()) yield break;
        _deleteButton.SetActive(true);
        // StopTutorial sets the field to null while this may still be running; the local reference
        // lets the loop test Exists on the same object.
        var hand = _tutorialHand!;
        var start = hand.Rt().AnchoredPosition;
        var local = _deleteButton.Transform.LocalPosition;
        var end = new Vector2(local.X, local.Y) + (Portrait ? new Vector2(50, -395) : new Vector2(45, -550));
        if (!Portrait) hand.Transform.LocalRotation = 0;
        SetAnchorsForHand(new Vector2(0.5f, 0.5f));
        DisableOtherCommands(0);
        // Switched on before the first yield, so it can be pressed while it is still growing.
        ToggleButton(_deleteButton, true);
        float t = 0;
        while (t < 1 && hand.Exists() && _deleteButton.Exists())
        {
            // A rate of 1.25 per second ends the growth after 0.8 seconds.
            t += Time.DeltaTime * 1.25f;
            // Capped so that the last frame gives exactly full scale and the end point even when t
            // overshoots. Halfway, k = 0.5 gives a scale of 0.55.
            var k = MathF.Min(t, 1);
            var sc = 0.1f + (1 - 0.1f) * k;
            _deleteButton.Transform.LocalScale = new Vector3(sc, sc, 1);
            hand.Rt().AnchoredPosition = Vector2.Lerp(start, end, k);
            yield return null;
        }
        // Grown, the Delete button is where the hand ends.
        if (hand.Exists() && _deleteButton.Exists()) PointAt(_deleteButton);
    }

    /// <summary>The tutorial's win: the tutorial panel and the hand's rest.</summary>
    public void OpenTutorialPanel()
    {
        if (_tutorialPanel is not null)
        {
            if (_tutorialPanel.Transform.Find("AvatarImage") is RectTransform avatar)
            {
                avatar.AnchoredPosition = Portrait ? new Vector2(-14, 194) : new Vector2(-14, 18);
                NubiroPlayerAvatar.Show(avatar.GetComponent<Image>(), NubiroSettings.AvatarPose.Happy);
            }
            _tutorialPanel.SetActive(true);
            // Has to come before the step below, whose Rest places the hand after this panel.
            _tutorialPanel.Transform.SetAsLastSibling();
        }
        Sound("highscore_win");
        // A player who followed the script has the counter just past the play step, so this runs
        // Rest: in tutorial 1 that is step 2.
        PlaceTutorialHandOnCommand(CurrentTutorialId, _tutorialStepCount);
    }

    /// <summary>The tutorial button during a tutorial: ends it.</summary>
    public void StopTutorial()
    {
        Log.Info("StopTutorial");
        // A running program is not interrupted; the press is ignored.
        if (_executing) return;
        Sound("tutorialbutton");
        _startShrink = false;
        if (_tutorialHand.Exists()) Destroy(_tutorialHand);
        _tutorialHand = null;
        DestroyIndexPanel();
        // Reads the command set of the question on screen to choose between Enabled and the
        // toggle, so it has to see the same question as the steps that switched the buttons off.
        // That is why it comes before TutorialStopped.
        EnableCommands();
        if (_cancelButton is not null)
        {
            _cancelButton.GameObject.SetActive(true);
            _cancelButton.Interactable = true;
        }
        ToggleButton(_deleteButton, true);
        // A line selected during the tutorial is no line of the next puzzle.
        _selected = false;
        _previousSelected = null;
        _swapToHybrid = _swapToText = false;
        // Set before the callback, so its handlers already see that the tutorial is ending.
        EndingTutorial = true;
        TutorialStopped?.Invoke();
        _tutorialPanel?.SetActive(false);
    }

    // ---- switching to the tutorial subtopic ----

    /// <summary>After the tutorial batch is cached: the coding screen's reset routine, which asks from it.</summary>
    public Action? TutorialSwitched;

    /// <summary>
    /// The resend and the progression fetch are each allowed once per switch, not once per step.
    /// The third flag remembers whether the cancel button was showing.
    /// </summary>
    private bool _switchResent, _cancelShownBeforeSwitch, _progressionFetched;

    /// <summary>The tutorial button outside a tutorial: moves the player to the tutorial subtopic and asks from its batch.</summary>
    public void ShowToturialForSubtopic()
    {
        if (IsTutorial || _executing) return;
        NubiroQuestionsBase.ResetQuestionIndex();
        NubiroWorkingScreen.Instance?.ToggleWorkingScreen(true);
        Sound("tutorialbutton");
        _cancelShownBeforeSwitch = _cancelButton?.GameObject.ActiveSelf ?? false;
        _cancelButton?.GameObject.SetActive(false);
        // Keeps the attempt count across the switch: ResetQuestionPanel copies a non-zero
        // BufferAttempts back into Attempts, so 2 attempts before the tutorial are 2 after the
        // reset.
        BufferAttempts = Attempts;
        _switchResent = _progressionFetched = false;
        ChangeSubtopic();
    }

    /// <summary>
    /// Can run twice in one switch: FetchProgression calls it again once the progression is there.
    /// </summary>
    private void ChangeSubtopic()
    {
        var first = NubiroDLLManager.FirstProgSubtopic();
        if (first.Length == 0)
        {
            // Nothing cached names a programming subtopic (the progression is fetched by the home screen's Play):
            // fetch the programming progression once rather than send an empty subtopic.
            if (_progressionFetched)
            {
                Log.Error("Tutorial switch: the programming progression names no subtopic");
                SwitchFailed(0);
                return;
            }
            // Set before the request, so a second empty answer ends in SwitchFailed instead of
            // fetching in a loop.
            _progressionFetched = true;
            FetchProgression();
            return;
        }
        var body = new NubiroPlayerChangeSubtopicAPIBody { id = NubiroDLLManager.GetCurrentPlayerID(), subtopic_id = first };
        // The method itself is handed over as the resend action, so a repeat builds its body and
        // reads its tokens anew after the refresh.
        NubiroDLLManager.PlayerChangeSubtopic(body, SessionTokens.Auth(), ChangeSubtopicSuccess, (reply, code) => ChangeSubtopicFailure(reply, code, ChangeSubtopic));
    }

    private void FetchProgression()
    {
        var body = new NubiroSubtopicProgressAPIBody
        {
            subject = Subject.GetStringFromSubjectType(Subject.SubjectType.Programming),
            grade = NubiroDLLManager.GetCurrentPlayerGrade(),
            language = NubiroDLLManager.ConvertedCurrLang(),
        };
        // The reply is not read here; ChangeSubtopic asks NubiroDLLManager for the first subtopic
        // again.
        NubiroDLLManager.FetchSubtopicsProgression(body, SessionTokens.Auth(), _ => ChangeSubtopic(),
            (reply, code) => ChangeSubtopicFailure(reply, code, FetchProgression));
    }

    public void ChangeSubtopicSuccess(string reply)
    {
        Log.Info("Tutorial subtopic set: " + reply);
        ReadCurrentSubtopic();
    }

    /// <summary>
    /// The reply is logged only. FetchTutorialBatch takes the subtopic id from NubiroDLLManager,
    /// which is why this read comes first.
    /// </summary>
    private void ReadCurrentSubtopic() =>
        NubiroDLLManager.GetPlayerCurrentSubtopic(SessionTokens.Auth(), NubiroDLLManager.GetCurrentPlayerID().ToString(System.Globalization.CultureInfo.InvariantCulture),
            OnSuccessPlayerSubtopic, (reply, code) => ChangeSubtopicFailure(reply, code, ReadCurrentSubtopic));

    public void OnSuccessPlayerSubtopic(string reply)
    {
        Log.Info("Tutorial subtopic read: " + reply);
        FetchTutorialBatch();
    }

    private void FetchTutorialBatch() =>
        NubiroDLLManager.GetQuestFromCurrSubtopic(new NubiroFetchQuestAPIBody { subtopic_id = NubiroDLLManager.GetCurrentPlayerSubtopicID() }, SessionTokens.Auth(),
            OnSuccessFetchQuestion, (reply, code) => ChangeSubtopicFailure(reply, code, FetchTutorialBatch));

    public void OnSuccessFetchQuestion(string reply)
    {
        Log.Info("Tutorial batch cached");
        // The index and both flags are set before TutorialSwitched, because its handler asks the
        // next question and should start from the new batch.
        NubiroQuestionsBase.ResetQuestionIndex();
        TutorialButtonPressed = true;
        DestroyIndexPanel();
        if (NubiroQuestionsBase.Instance is { } screen) screen.WaitForQuestionPanelReset = true;
        TutorialSwitched?.Invoke();
    }

    /// <summary>A failed step of the switch: a 401 refreshes the tokens and sends that step once more; otherwise the screen is given back.</summary>
    public void ChangeSubtopicFailure(string reply, int code, Action resend)
    {
        if (code == 401) Log.Error("Tutorial switch: 401 " + reply);
        else if (code == 400) Log.Error("Tutorial switch: 400 " + reply);
        // A 401 after the one resend falls through to SwitchFailed, even when it comes from a
        // later step.
        if (code == 401 && !_switchResent)
        {
            // Set before the refresh, so the resent step cannot ask for another one.
            _switchResent = true;
            SessionTokens.Refresh(resend, () => SwitchFailed(code));
            return;
        }
        SwitchFailed(code);
    }

    /// <summary>
    /// Ends the switch by undoing what ShowToturialForSubtopic did to the screen. The code is 0
    /// when no request failed but no subtopic was found.
    /// </summary>
    private void SwitchFailed(int code)
    {
        NubiroWorkingScreen.Instance?.ToggleWorkingScreen(false);
        _cancelButton?.GameObject.SetActive(_cancelShownBeforeSwitch);
        // Only the copy is dropped; Attempts was not changed by the switch, so the current puzzle
        // keeps its count.
        BufferAttempts = 0;
        NubiroError.ThrowNubiroError("The tutorial could not be opened", "Switching to the tutorial failed with status " + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".", null, true);
    }
}
