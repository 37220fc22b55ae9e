/*
 * Checks the shared pop-up dialog through real frames and clicks in a headless runtime. xUnit
 * makes a new instance of the class for each test, so each one starts with its own kit and a
 * hidden dialog. A test calls ShowPopUp with keys and actions, clicks through Press, then reads
 * the dialog's fields and the order of recorded actions. Frames matter: the growing-in animation
 * and the button row need time to pass before positions and clicks are meaningful.
 */
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

public sealed class PopUpTests : IDisposable
{
    private readonly ShellScreens _kit = new();
    private readonly NubiroPopUp _popUp;

    public PopUpTests()
    {
        // The frame stepped after building lets the dialog finish its first-frame work, so the
        // tests begin from a settled, hidden state.
        _popUp = NubiroPopUp.Template(_kit.Canvas.Transform);
        _kit.Host.Step();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Reads the button's own active flag and not that of its parents, so a button can count as
    /// visible here while the dialog around it is hidden.
    /// </summary>
    private bool Visible(string button) => _popUp.GameObject.Find("PopUp/Window/BottomLayout/" + button)!.ActiveSelf;
    private void Press(string button)
    {
        _kit.Host.StepSeconds(PanelMotion.Seconds + 0.05); // the dialog grows in and its row lays the buttons out
        UiTestDriver.Click(_kit.Host, _popUp.GameObject, "PopUp/Window/BottomLayout/" + button);
    }

    [Fact]
    public void Starts_hidden_and_clicking_the_only_button_runs_its_action_once_and_hides_the_dialog()
    {
        Assert.False(_popUp.IsShown);
        Assert.Same(_popUp, NubiroPopUp.instance);
        var runs = 0;
        _popUp.ShowPopUp("Generic_Rating_Header", "Generic_Rating_Body", "Generic_Generic_KEY_OK", () => runs++);
        Assert.True(_popUp.IsShown);
        Assert.Equal(LocalisationHandler.Localise("Generic_Rating_Header"), _popUp.headerKeyText!.text);
        Assert.Equal(LocalisationHandler.Localise("Generic_Generic_KEY_OK"), _popUp.buttonOneText!.text);
        Assert.False(Visible("ButtonTwo"));
        Assert.False(Visible("ButtonThree"));
        Press("ButtonOne");
        Assert.Equal(1, runs);
        Assert.False(_popUp.IsShown);
        // The dialog is hidden by now, so a second click must not reach the action and the count
        // stays at 1.
        Press("ButtonOne");
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_key_without_any_text_shows_as_the_key_itself_in_both_forms()
    {
        _popUp.ShowPopUp("No_Such_KEY_HEADER", "No_Such_KEY_BODY", "No_Such_KEY_BTN", null);
        Assert.Equal("No_Such_KEY_HEADER", _popUp.headerKeyText!.text);
        // With nolocaliseText the strings are shown as given. The first call looks them up, finds
        // nothing and falls back to the key, so both forms end in the same text.
        _popUp.ShowPopUp("No_Such_KEY_HEADER", "No_Such_KEY_BODY", "No_Such_KEY_BTN", null, nolocaliseText: true);
        Assert.Equal("No_Such_KEY_BODY", _popUp.contentKeyText!.text);
        Assert.Equal("No_Such_KEY_BTN", _popUp.buttonOneText!.text);
        Press("ButtonOne");
        Assert.False(_popUp.IsShown);
    }

    [Fact]
    public void Remote_texts_replace_the_keys()
    {
        // The values are JSON, so a text needs its own quotes inside the C# string; the dialog
        // shows it without them.
        ShellKit.RemoteTexts(("Generic", "Generic", [("Generic_Generic_KEY_YES", "\"Jawohl\""), ("Generic_Generic_KEY_NO", "\"Nope\"")]));
        _popUp.ShowPopUp("Generic_Account_LogoutConfirm", "Generic_Account_LogoutConfirm", "Generic_Generic_KEY_YES", null, "Generic_Generic_KEY_NO", null);
        Assert.Equal("Jawohl", _popUp.buttonOneText!.text);
        Assert.Equal("Nope", _popUp.buttonTwoText!.text);
        Assert.Contains("Pop-up buttons: ButtonOne, ButtonTwo", _kit.Logs.AllText);
    }

    [Fact]
    public void The_action_runs_before_the_dialog_closes_so_a_dialog_shown_by_the_action_is_closed_by_the_same_click()
    {
        var order = new List<string>();
        // The first action records IsShown while it runs. The entry "action:True" proves that
        // closing comes after the action.
        _popUp.ShowPopUp("h", "c", "a", () => { order.Add("action:" + _popUp.IsShown); }, "b", () => _popUp.ShowPopUp("h2", "c2", "ok", null));
        Press("ButtonOne");
        Assert.Equal(["action:True"], order);
        Assert.False(_popUp.IsShown);
        _popUp.ShowPopUp("h", "c", "a", null, "b", () => _popUp.ShowPopUp("h2", "c2", "ok", null));
        Press("ButtonTwo");
        // The second dialog is closed by the button that opened it: the click closes after its own action, as every button does.
        Assert.False(_popUp.IsShown);
        // The header still reads "h2": the inner ShowPopUp did fill the dialog before the outer
        // click closed it.
        Assert.Equal("h2", _popUp.headerKeyText!.text);
    }

    [Fact]
    public void Three_buttons_share_the_row_and_a_following_one_button_dialog_hides_the_other_two()
    {
        var pressed = new List<int>();
        _popUp.ShowPopUp("h", "c", "one", () => pressed.Add(1), "two", () => pressed.Add(2), "three", () => pressed.Add(3));
        // With three buttons the row controls their widths so that they fit; with one or two it
        // leaves the widths alone, as the checks on smaller dialogs show.
        Assert.True(_popUp.bottomLayout!.ChildControlWidth);
        Assert.True(Visible("ButtonOne") && Visible("ButtonTwo") && Visible("ButtonThree"));
        _kit.Host.Step();
        var row = _popUp.bottomLayout.RectTransform;
        foreach (var b in new[] { _popUp.buttonOne!, _popUp.buttonTwo!, _popUp.buttonThree! })
        {
            // Each button must lie inside the row from edge to edge, with one unit of tolerance
            // for rounding.
            Assert.InRange(b.RectTransform.ScreenRect.XMin, row.ScreenRect.XMin - 1, row.ScreenRect.XMax);
            Assert.InRange(b.RectTransform.ScreenRect.XMax, row.ScreenRect.XMin, row.ScreenRect.XMax + 1);
        }
        Press("ButtonThree");
        Assert.Equal([3], pressed);

        _popUp.ShowPopUp("h", "c", "only", () => pressed.Add(10));
        Assert.False(_popUp.bottomLayout.ChildControlWidth);
        Assert.False(Visible("ButtonTwo"));
        Assert.False(Visible("ButtonThree"));
        // The hidden buttons keep their old listeners until a later dialog replaces them.
        Assert.Equal(2, _popUp.buttonThree!.OnClick.ListenerCount);
        Press("ButtonOne");
        Assert.Equal([3, 10], pressed);
    }

    [Fact]
    public void A_dialog_shown_before_its_first_frame_stays_up()
    {
        // Unlike the constructor, this test steps no frame between building and showing, so the
        // dialog's first-frame work happens while it is already up and must not hide it.
        var early = NubiroPopUp.Template(_kit.Canvas.Transform);
        early.ShowPopUp("h", "c", "ok", null);
        _kit.Host.Step(2);
        Assert.True(early.IsShown);
    }

    [Fact]
    public void The_dialog_grows_in_with_an_overshoot_each_time_it_is_shown()
    {
        var root = _popUp.parentGO!.Transform;
        _popUp.ShowPopUp("h", "c", "ok", null);
        Assert.Equal(PanelMotion.StartScale, root.LocalScale.X, 3);
        var largest = 0f;
        // Thirty frames cover the whole animation: the scale must pass 1.01 on the way and rest at
        // 1 at the end.
        for (var i = 0; i < 30; i++)
        {
            _kit.Host.Step();
            largest = MathF.Max(largest, root.LocalScale.X);
        }
        Assert.True(largest > 1.01f, "no overshoot");
        Assert.Equal(1f, root.LocalScale.X, 3);
        _popUp.Close();
        // Showing again after Close must restart from the start scale and not keep the 1 left by
        // the first run.
        _popUp.ShowPopUp("h", "c", "ok", null);
        Assert.Equal(PanelMotion.StartScale, root.LocalScale.X, 3);
    }

    [Fact]
    public void Two_buttons_keep_their_own_widths()
    {
        _popUp.ShowPopUp("h", "c", "one", null, "two", null);
        _kit.Host.Step();
        Assert.False(_popUp.bottomLayout!.ChildControlWidth);
        // Both buttons stay 260 wide, compared to one decimal, because the row does not control
        // widths here.
        Assert.Equal(260, _popUp.buttonOne!.RectTransform.Width, 1);
        Assert.Equal(260, _popUp.buttonTwo!.RectTransform.Width, 1);
        Assert.False(Visible("ButtonThree"));
    }
}
