/*
 * Finds three child screens in Awake, once the component holds its runtime's single-instance slot,
 * and switches between them through one helper. Callers start with the static ShowScreenOne, which
 * acts on the live instance and does nothing without one; the later steps are called on the
 * component.
 */
using Nubiro.Core;
using Nubiro.Engine;

namespace Nubiro.UI;

/// <summary>Three screens that show what an account brings, one at a time.</summary>
public sealed class NubiroBenefitsSignup : Component
{

    public static NubiroBenefitsSignup? Instance => SingleInstance<NubiroBenefitsSignup>.Current.Live;

    private GameObject? _benefitsScreenOne, _benefitsScreenTwo, _benefitsScreenThree;

    protected override void Awake()
    {
        if (!SingleInstance<NubiroBenefitsSignup>.Of(GameObject.Runtime).Claim(this))
        {
            Log.Warning(GetType().Name + " already exists!");
            Destroy(this);
            return;
        }
        _benefitsScreenOne = Transform.Find("BenefitsOfSignup/ScreenShot1")?.GameObject;
        _benefitsScreenTwo = Transform.Find("BenefitsOfSignup/ScreenShot2")?.GameObject;
        _benefitsScreenThree = Transform.Find("BenefitsOfSignup/ScreenShot3")?.GameObject;
    }

    protected override void OnDestroy()
    {
        SingleInstance<NubiroBenefitsSignup>.Of(GameObject.Runtime).Release(this);
    }

    public static void ShowScreenOne()
    {
        if (Instance is not { } self) return;
        self.Transform.SetAsLastSibling();
        self.Only(self._benefitsScreenOne);
    }

    public void ShowScreenTwo() => Only(_benefitsScreenTwo);
    public void ShowScreenThree() => Only(_benefitsScreenThree);
    public void HideScreens() => Only(null);

    /// <summary>
    /// Compares each screen by reference with the wanted one, so null matches none and hides all
    /// three, which HideScreens relies on. A screen that Awake did not find is skipped.
    /// </summary>
    private void Only(GameObject? shown)
    {
        foreach (var screen in new[] { _benefitsScreenOne, _benefitsScreenTwo, _benefitsScreenThree })
            screen?.SetActive(screen is not null && ReferenceEquals(screen, shown));
    }
}
