/*
 * Runs the menu around the carousel: short slide, scale and fade tweens, the choice of cut, the
 * windows with their gate, and the texts. A press on settings or quit goes through
 * callParentalLock, which poses a question; executeParentalLock then opens the window remembered
 * in _nextMode or brings the menu back. Windows slide between the centre and the hidden positions
 * that Start records, and a panel is deactivated only when its slide out ends. _AnimationLock and
 * _bLock keep presses from starting a second move too early. The cut lives in GameDataManager, the
 * sound switches in SoundManagerScript and the saved settings.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Input;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Tweens;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Data;
using Nubiro.UI;
using Nubiro.HostGame.Sound;
using Nubiro.HostGame.Texts;

namespace Nubiro.HostGame.Menu;

/// <summary>
/// Each tween is bound to the GameObject it changes, so Tween.Cancel on that object stops it;
/// ShowMenu, Dim and Undim depend on this.
/// </summary>
internal static class UiTween
{
    /// <summary>Moves a rect's anchored position to a target; the start is where it is when the tween begins.</summary>
    public static Tweener Move(RectTransform rt, Vector2 to, float seconds, Ease ease = Ease.Linear)
    {
        // Filled at the first tick rather than at the call, so a move that reverses another starts
        // from where the rect then stands, without a jump. Vector2.Lerp does not clamp, so an ease
        // that overshoots 1 carries the rect past its target and back.
        Vector2? from = null;
        return Tween.Value(rt.GameObject, 0f, 1f, seconds, t =>
        {
            from ??= rt.AnchoredPosition;
            rt.AnchoredPosition = Vector2.Lerp(from.Value, to, t);
        }).SetEase(ease);
    }

    /// <summary>
    /// Starts from the scale found at the first tick, as Move does with the position: the
    /// carousel's bounce grows to 0.9 and its second half shrinks from there to 0.8.
    /// </summary>
    public static Tweener Scale(RectTransform rt, Vector3 to, float seconds, Ease ease = Ease.Linear)
    {
        Vector3? from = null;
        return Tween.Value(rt.GameObject, 0f, 1f, seconds, t =>
        {
            from ??= rt.LocalScale;
            rt.LocalScale = Vector3.Lerp(from.Value, to, t);
        }).SetEase(ease);
    }

    /// <summary>
    /// The start is given by the caller, not read from the graphic, so the alpha jumps to it when
    /// the tween begins.
    /// </summary>
    public static Tweener Alpha(Graphic g, float from, float to, float seconds) =>
        Tween.Value(g.GameObject, from, to, seconds, a => g.Color = g.Color.WithAlpha(a));
}

/// <summary>The three cut buttons; the chosen cut shows its mark.</summary>
public sealed class ButtonsScript : Component
{
    public Sprite? buttonSprite2;

    protected override void Start() => Refresh();

    public void mode3x2() => SetMode(0);
    public void mode4x3() => SetMode(1);
    /// <summary>
    /// Stores 2, which GameDataManager.iSelectedMode lists as the 6x4 cut.
    /// </summary>
    public void mode6x3() => SetMode(2);

    private void SetMode(int mode)
    {
        // Creates the game data when the menu runs without it, so the choice has somewhere to live
        // until the puzzle reads it.
        var data = GameDataManager.instance ?? GameDataManager.Ensure();
        // A press on the cut already chosen ends here, without a click sound or a redraw.
        if (data.iSelectedMode == mode) return;
        data.iSelectedMode = mode;
        SoundManagerScript.instance?.playSfxClick();
        Refresh();
    }

    /// <summary>
    /// Expects each of the first three children to hold its button as child 0 and its mark as child
    /// 1. With iSelectedMode 1 the marks become off, on, off; without game data cut 0 is marked.
    /// </summary>
    public void Refresh()
    {
        var chosen = GameDataManager.instance?.iSelectedMode ?? 0;
        for (var i = 0; i < Transform.ChildCount && i < 3; i++)
        {
            var group = Transform.GetChild(i);
            var button = group.GetChild(0);
            button.LocalScale = Vector3.One;
            if (buttonSprite2 is not null && button.GameObject.GetComponent<Image>() is { } img) img.Sprite = buttonSprite2;
            group.GetChild(1).GameObject.SetActive(i == chosen);
        }
    }
}

/// <summary>The menu's windows: settings, quit, instructions, about and the grown-ups' gate before settings and quit.</summary>
public sealed class ScreenManagerScript : Component
{
    public GameObject screenMainMenu = null!, screenOptions = null!, screenQuit = null!, screenParent = null!, screenInstructions = null!, screenAbout = null!;
    public RectTransform windowOption = null!, buttonOption = null!, windowQuit = null!, windowParent = null!, buttonQuit2 = null!;
    public RectTransform windowInstructions = null!, buttonInstructionsQuit = null!, windowAbout = null!, buttonAboutQuit = null!;
    public RectTransform buttonQuit = null!, buttonOptions = null!, buttonPuzzle = null!;
    public Image buttonMusic = null!, buttonSounds = null!;
    public Sprite? ic_on, ic_off, ic_snd_on, ic_snd_off;
    public Image globalShadow = null!;
    public GameObject? nubiroHomeBtn;

    /// <summary>
    /// Positions recorded in Start. The window and button pair comes from the settings window but
    /// also serves as the hidden position of the gate, instructions and about windows.
    /// </summary>
    public Vector3 vecBasePosWindow, vecBasePosButton, vecQuitBase, vecReturnPuzzle;
    /// <summary>
    /// Where HideMenu sends the quit, options and puzzle buttons; ShowMenu brings the first two
    /// back to zero and the puzzle button to vecReturnPuzzle.
    /// </summary>
    public static readonly Vector3 bQBVec = new(320, 320, 0), bOBVec = new(-320, 320, 0), bPBVec = new(0, -880, 0);
    public int correctButtonIdx;
    /// <summary>
    /// What a right answer opens: 1 is the quit window, any other value the settings.
    /// </summary>
    public int _nextMode;
    /// <summary>
    /// While true, Back and new gate openings are ignored. The last tween of ShowMenu, ShowGate or
    /// ShowSub clears it, so a path that sets it must end in one of these.
    /// </summary>
    public bool _AnimationLock;
    /// <summary>
    /// Set when instructions or about opens and cleared once that window has slid out, so the two
    /// share one slot.
    /// </summary>
    public bool _bLock;
    public ParentalGateQuestion? Question { get; private set; }
    /// <summary>Text of the gate's question and answers (set when the gate opens).</summary>
    public Text? questionText;
    public Text[] answerTexts = [];

    private const float T = 0.4f;

    private static SoundManagerScript? Sound => SoundManagerScript.instance;

    /// <summary>
    /// The scene must place the settings and quit windows at their hidden positions, since these
    /// are recorded here before anything moves. ShowMenu comes last because it needs
    /// vecReturnPuzzle.
    /// </summary>
    protected override void Start()
    {
        screenQuit.SetActive(false);
        screenOptions.SetActive(false);
        screenMainMenu.SetActive(true);
        vecBasePosWindow = new Vector3(windowOption.AnchoredPosition, 0);
        vecBasePosButton = new Vector3(buttonOption.AnchoredPosition, 0);
        vecQuitBase = new Vector3(windowQuit.AnchoredPosition, 0);
        vecReturnPuzzle = new Vector3(buttonPuzzle.AnchoredPosition.X, -440, 0);
        ShowMenu();
    }

    public bool isLock() => _AnimationLock;
    public void lockAnimation() => _AnimationLock = true;
    public int getValue(int answer) => ParentalGateQuestion.GetValue(answer);

    protected override void Update()
    {
        // Back steps one level up, and the first matching branch wins: quit or settings to the
        // menu, about or instructions to the settings, gate to the menu. From the open menu it
        // asks the gate for quitting, with _nextMode set beforehand because a null button name
        // leaves it unchanged.
        if (!Input.BackPressed || _AnimationLock) return;
        var menu = screenMainMenu.ActiveSelf;
        if (!menu && screenQuit.ActiveSelf) callMenuFromQuit();
        else if (menu && !screenParent.ActiveSelf) { _nextMode = 1; callParentalLock(null); }
        else if (!menu && screenOptions.ActiveSelf) callMenu();
        else if (screenAbout.ActiveSelf && !screenOptions.ActiveSelf) callOptionFromAbout();
        else if (screenInstructions.ActiveSelf && !screenOptions.ActiveSelf) callOptionFromIns();
        else if (screenParent.ActiveSelf) BackToMenuFromGate();
    }

    // ---- window moves

    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    public void ShowMenu()
    {
        // A hide still under way (the gate answered while the menu slid away) would hide the menu when it ends.
        foreach (var b in new[] { buttonQuit, buttonOptions, buttonPuzzle }) Tween.Cancel(b.GameObject);
        Undim();
        UiTween.Move(buttonQuit, Vector2.Zero, T);
        UiTween.Move(buttonOptions, Vector2.Zero, T);
        UiTween.Move(buttonPuzzle, XY(vecReturnPuzzle), T).OnComplete(() => _AnimationLock = false);
    }

    /// <summary>
    /// The menu stays active until the slide ends. All three tweens last T, so the puzzle button's
    /// completion also marks the end of the other two.
    /// </summary>
    public void HideMenu()
    {
        UiTween.Move(buttonQuit, XY(bQBVec), T);
        UiTween.Move(buttonOptions, XY(bOBVec), T);
        UiTween.Move(buttonPuzzle, XY(bPBVec), T).OnComplete(() => screenMainMenu.SetActive(false));
    }

    /// <summary>
    /// The delay lets the window before it leave first: after the gate it is 0.45 s against a slide
    /// out of 0.4 s.
    /// </summary>
    private void ShowSettings(float delay)
    {
        UiTween.Move(windowOption, Vector2.Zero, T, Ease.OutBack).SetDelay(delay);
        UiTween.Move(buttonOption, Vector2.Zero, T).SetDelay(delay);
    }

    private void HideSettings()
    {
        UiTween.Move(windowOption, XY(vecBasePosWindow), T, Ease.InBack);
        UiTween.Move(buttonOption, XY(vecBasePosButton), T).OnComplete(() => screenOptions.SetActive(false));
    }

    private void ShowQuit(float delay) => UiTween.Move(windowQuit, Vector2.Zero, T, Ease.OutBack).SetDelay(delay);

    private void HideQuit() => UiTween.Move(windowQuit, XY(vecQuitBase), T, Ease.InBack).OnComplete(() => screenQuit.SetActive(false));

    /// <summary>
    /// Releases the lock taken in callParentalLock once the close button has arrived.
    /// </summary>
    private void ShowGate()
    {
        UiTween.Move(windowParent, Vector2.Zero, T, Ease.OutBack);
        UiTween.Move(buttonQuit2, Vector2.Zero, T).OnComplete(() => _AnimationLock = false);
    }

    private void HideGate()
    {
        UiTween.Move(windowParent, XY(vecBasePosWindow), T, Ease.InBack);
        UiTween.Move(buttonQuit2, XY(vecBasePosButton), T).OnComplete(() => screenParent.SetActive(false));
    }

    private void ShowSub(RectTransform window, RectTransform close, float delay)
    {
        // Held through the delay and the slide, 0.4 + 0.4 = 0.8 s for instructions and about, so
        // Back cannot close a window that is still arriving.
        _AnimationLock = true;
        UiTween.Move(window, Vector2.Zero, T, Ease.OutBack).SetDelay(delay);
        UiTween.Move(close, Vector2.Zero, T).SetDelay(delay).OnComplete(() => _AnimationLock = false);
    }

    private void HideSub(RectTransform window, RectTransform close, GameObject panel)
    {
        UiTween.Move(window, XY(vecBasePosWindow), T, Ease.InBack);
        UiTween.Move(close, XY(vecBasePosButton), T).OnComplete(() => { panel.SetActive(false); _bLock = false; });
    }

    private void Dim()
    {
        // An undim still under way (the menu shown a moment ago) would hide the shadow again when it ends.
        Tween.Cancel(globalShadow.GameObject);
        globalShadow.Transform.Parent.GameObject.SetActive(true);
        UiTween.Alpha(globalShadow, 0f, 0.5f, T);
    }

    private void Undim()
    {
        // A dim still running would go on writing the same alpha against this fade.
        Tween.Cancel(globalShadow.GameObject);
        UiTween.Alpha(globalShadow, 0.5f, 0f, T).OnComplete(() => globalShadow.Transform.Parent.GameObject.SetActive(false));
    }

    // ---- entry points

    /// <summary>The main settings and quit buttons: open the gate and hide the kit's entry button.</summary>
    public void executeButtonLeft(string buttonName)
    {
        // Repeats the check in callParentalLock; without it a press during an animation would hide
        // the kit's button although no gate opens.
        if (_AnimationLock) return;
        callParentalLock(buttonName);
        DisableSumoriaButton();
    }

    public void callParentalLock(string? selectedButton)
    {
        if (_AnimationLock) return;
        _AnimationLock = true;
        Sound?.playSfxClick();
        // "Button_settings" gives 0 and any other name 1; null keeps what the caller has set.
        if (selectedButton is not null) _nextMode = selectedButton == "Button_settings" ? 0 : 1;
        screenParent.SetActive(true);
        var q = ParentalGateQuestion.Create();
        Question = q;
        correctButtonIdx = q.CorrectButtonIdx;
        if (questionText is not null) questionText.Value = q.Text;
        for (var i = 0; i < answerTexts.Length && i < 3; i++) answerTexts[i].Value = q.Answers[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        Dim();
        ShowGate();
        HideMenu();
    }

    /// <summary>One of the gate's answer buttons ("b1", "b2", "b3").</summary>
    public void executeParentalLock(string buttonName)
    {
        // A wrong answer, or one with no question set, returns to the menu and shows the kit's
        // button again. After a right answer the shadow stays, because only ShowMenu lifts it.
        Sound?.playSfxClick();
        if (Question is not null && Question.IsCorrect(buttonName))
        {
            if (_nextMode == 1)
            {
                screenQuit.SetActive(true);
                Sound?.playSfxClick();
                ShowQuit(0.4f);
                HideGate();
            }
            else
            {
                OpenSettingsAfterGate();
            }
        }
        else
        {
            BackToMenuFromGate();
            EnableSumoriaButton();
        }
    }

    private void BackToMenuFromGate()
    {
        // Held until ShowMenu's last tween ends, so the gate cannot be asked for again while it
        // slides away.
        _AnimationLock = true;
        screenMainMenu.SetActive(true);
        HideGate();
        ShowMenu();
    }

    private void OpenSettingsAfterGate()
    {
        var settings = PlatformServices.Settings;
        var sound = Sound;
        if (sound is not null)
        {
            // Only a stored 0 means off: a missing key reads as -1 and so counts as on. The flags
            // must be set before RefreshSwitches, which draws the icons from them.
            sound.bSfx = settings.GetInt("sfx", -1) != 0;
            sound.bMusic = settings.GetInt("music", -1) != 0;
        }
        screenOptions.SetActive(true);
        RefreshSwitches();
        ShowSettings(0.45f);
        HideGate();
    }

    /// <summary>
    /// Shows both switches as on when there is no sound manager. The icon is child 0 of each
    /// button, and a button without children is left alone.
    /// </summary>
    private void RefreshSwitches()
    {
        var sound = Sound;
        var music = sound?.bMusic ?? true;
        var sfx = sound?.bSfx ?? true;
        if (buttonMusic.Transform.ChildCount > 0 && buttonMusic.Transform.GetChild(0).GameObject.GetComponent<Image>() is { } mi) mi.Sprite = music ? ic_on : ic_off;
        if (buttonSounds.Transform.ChildCount > 0 && buttonSounds.Transform.GetChild(0).GameObject.GetComponent<Image>() is { } si) si.Sprite = sfx ? ic_snd_on : ic_snd_off;
    }

    public void clicOnQuitParental()
    {
        // Ignores the close button while the gate slides in, and a second press after the first
        // has taken the lock.
        if (_AnimationLock || !screenParent.ActiveSelf) return;
        Sound?.playSfxClick();
        BackToMenuFromGate();
        EnableSumoriaButton();
    }

    public void callMenu()
    {
        Sound?.playSfxClick();
        // From here on Update sees the menu as open, though the settings panel stays active until
        // its slide ends.
        screenMainMenu.SetActive(true);
        HideSettings();
        ShowMenu();
        EnableSumoriaButton();
    }

    public void callMenuFromQuit()
    {
        Sound?.playSfxClick();
        screenMainMenu.SetActive(true);
        HideQuit();
        ShowMenu();
    }

    public void QuitApp()
    {
        Sound?.playSfxClick();
        PlatformServices.Device.Quit();
    }

    public void switchMusic()
    {
        Sound?.playSfxClick();
        Sound?.switchMusic();
        RefreshSwitches();
        // Saves the state after the switch. Without a sound manager the comparison with false
        // fails, so 1 is stored.
        PlatformServices.Settings.SetInt("music", Sound?.bMusic == false ? 0 : 1);
    }

    public void switchSfx()
    {
        // Switched before the click is asked for, so the click falls under the new setting;
        // switchMusic has the opposite order.
        Sound?.switchSounds();
        Sound?.playSfxClick();
        RefreshSwitches();
        PlatformServices.Settings.SetInt("sfx", Sound?.bSfx == false ? 0 : 1);
    }

    public void callInstructions()
    {
        if (_bLock) return;
        Sound?.playSfxClick();
        screenInstructions.SetActive(true);
        ShowSub(windowInstructions, buttonInstructionsQuit, 0.4f);
        // Deactivates the settings panel when its slide ends; Update needs it inactive before Back
        // leads from this window to the settings.
        HideSettings();
        _bLock = true;
    }

    public void callAbout()
    {
        if (_bLock) return;
        Sound?.playSfxClick();
        screenAbout.SetActive(true);
        ShowSub(windowAbout, buttonAboutQuit, 0.4f);
        HideSettings();
        _bLock = true;
    }

    /// <summary>
    /// _bLock stays set until the window is out, so neither instructions nor about can be opened
    /// during the slide. The switch icons keep what RefreshSwitches last drew.
    /// </summary>
    public void callOptionFromIns()
    {
        Sound?.playSfxClick();
        screenOptions.SetActive(true);
        HideSub(windowInstructions, buttonInstructionsQuit, screenInstructions);
        ShowSettings(0.4f);
    }

    public void callOptionFromAbout()
    {
        Sound?.playSfxClick();
        screenOptions.SetActive(true);
        HideSub(windowAbout, buttonAboutQuit, screenAbout);
        ShowSettings(0.4f);
    }

    public void callOptions()
    {
        screenOptions.SetActive(true);
        ShowSettings(0f);
        HideMenu();
    }

    public void DisableSumoriaButton() => nubiroHomeBtn?.SetActive(false);
    public void EnableSumoriaButton() => nubiroHomeBtn?.SetActive(true);
}

/// <summary>Fills the menu's text widgets in the device language.</summary>
public sealed class TextManagerMenu : Component
{
    public Text? headParentalLock, headInstructions, instructionText, headAbout, headOptions, buttonOptions, buttonAbout, quitText, buttonYes, buttonNo;

    protected override void Start()
    {
        var lang = LocalizationManager.GetApplicationSystemLanguage();
        ChangeLangueage(lang.ToString());
    }

    public void ChangeLangueage(string systemLanguageName)
    {
        // The language must be set first, because ReloadUITexts reads every string through the
        // same LocalizationManager instance.
        LocalizationManager.i.init(systemLanguageName);
        ReloadUITexts();
    }

    public static string GetString(string id) => LocalizationManager.i.GetText(id);

    public void ReloadUITexts()
    {
        Set(headParentalLock, LString.PARENT);
        Set(headInstructions, LString.INSTRUCTIONS);
        Set(headAbout, LString.ABOUT);
        Set(headOptions, LString.SETTINGS);
        // The widget called buttonOptions carries the instructions label; the settings label goes
        // to headOptions.
        Set(buttonOptions, LString.INSTRUCTIONS);
        Set(buttonAbout, LString.ABOUT);
        Set(quitText, LString.REALLY_QUIT);
        if (instructionText is not null) instructionText.Value = LocalizationManager.WithLineBreaks(GetString(LString.INS_TXT));
    }

    private static void Set(Text? t, string id)
    {
        if (t is not null) t.Value = GetString(id);
    }
}
