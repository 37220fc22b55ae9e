/*
 * Lets the account tests act on the kit's screens as a user would, by paths below the kit's
 * canvas. Clicks and typing insist that the target exists and is shown, while the query helpers
 * answer false or an empty string for a missing one. Paths are built from Panel or written out
 * relative to the canvas.
 */
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.OnBoarding;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Accounts;

/// <summary>Presses the kit's screens by child name below the kit's canvas.</summary>
internal static class Press
{
    public const string OnBoarding = "NubiroOnBoardingScreen/DynamicOnBoardingManager/";

    public static GameObject Canvas(BootWorld app) => app.Controller.NubiroCanvas?.GameObject ?? throw new InvalidOperationException("no kit canvas");

    /// <summary>
    /// A missing path throws and a hidden target fails the assertion, so the message names the
    /// path.
    /// </summary>
    public static void Click(BootWorld app, string path)
    {
        var root = Canvas(app);
        var t = root.Transform.Find(path) ?? throw new InvalidOperationException("no " + path);
        Assert.True(t.GameObject.ActiveInHierarchy, path + " is not shown");
        UiTestDriver.Click(app.Host, root, path);
    }

    /// <summary>
    /// The click comes first to give the field the focus.
    /// </summary>
    public static void Type(BootWorld app, string fieldPath, string text)
    {
        Click(app, fieldPath);
        UiTestDriver.Type(app.Host, text);
    }

    /// <summary>
    /// Drops the trailing slash that Panel leaves.
    /// </summary>
    public static bool Shown(BootWorld app, string path) => Canvas(app).Transform.Find(path.TrimEnd('/'))?.GameObject.ActiveInHierarchy ?? false;

    /// <summary>
    /// Panel("Plan") gives the OnBoarding prefix followed by "Plan/PlanPanel/".
    /// </summary>
    public static string Panel(string name) => OnBoarding + name + "/" + name + "Panel/";

    /// <summary>Frames until the overlay is down and nothing waits (pop-ups, routines).</summary>
    public static void Settle(BootWorld app, double seconds = 0.5) => app.Host.SettleSeconds(seconds);

    public static DynamicOnBoardingManager Manager => DynamicOnBoardingManager.Instance ?? throw new InvalidOperationException("no onboarding");

    public static string PopUpText(BootWorld app) =>
        Canvas(app).Transform.Find("NubiroPopUp/PopUp/Window/ContentText")?.GameObject.GetComponent<Text>()?.text ?? "";

    public static bool PopUpShown(BootWorld app) => Shown(app, "NubiroPopUp/PopUp");
}
