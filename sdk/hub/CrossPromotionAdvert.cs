using System.Collections;
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.FileSystem;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The full-screen advert for one of the maker's other games, as the app carries it: over the dimmed screen a framed
/// panel with the "Other games" ribbon, the game's picture, the advert's text, a green download pill and the red close
/// button; Escape closes it. The cross-promotion package names it ("CrossPromoAdvertisement"); the parts carry the names
/// the cross-promotion controller looks for under "Panel".
/// </summary>
public static class CrossPromotionAdvert
{
    /// <summary>The package's asset and the template's name.</summary>
    public const string AssetName = "CrossPromoAdvertisement";

    public static readonly Vector2 PanelSize = new(880, 600);
    public static readonly Vector2 PictureSize = new(720, 300);

    public static void Register() => PanelTemplates.Register(AssetName, Template);

    /// <summary>
    /// The root controller's step for a downloaded cross-promotion package: loads the package's advert without
    /// blocking, hands the load to the cross-promotion controller, then unloads the package (what was made from it stays).
    /// </summary>
    public static IEnumerator DownloadedCrosspromotionPackage(this NubiroSetupController controller, NubiroContentPackage package)
    {
        if (package is null) yield break;
        var request = package.LoadAssetAsync(AssetName);
        yield return request;
        NubiroCrossPromotion.DownloadedCrosspromotionPackage(request);
        package.Unload();
    }

    public static GameObject Template(Transform parent)
    {
        var advert = UiBuilder.Fill(AssetName, parent).GameObject;
        ShellUi.Blocker(advert.Transform);
        var panel = ShellUi.Panel("Panel", advert.Transform, new Vector2(0, -30), PanelSize);
        panel.RaycastTarget = true;
        panel.GameObject.AddComponent<KeepInsideCanvas>();
        ShellUi.Ribbon(panel.Transform, PanelSize.Y, 600, "Parents_Area_KEY_OTHER_GAMES");

        // The picture, kept to its own shape.
        var picture = UiBuilder.Rect("CrossPromoImage", panel.Transform, new Vector2(0, 70), PictureSize).GameObject.AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;

        var text = ShellUi.Label("DownloadText", panel.Transform, "", new Vector2(0, -118), new Vector2(PanelSize.X - 2 * ShellUi.PanelInset - 40, 64), 34, ShellUi.Ink, minSize: 22);
        text.FontStyle = Nubiro.Engine.Text.FontStyle.Bold;
        ShellUi.Pill<Text>("DownloadButton", panel.Transform, "green", new Vector2(0, -196), new Vector2(360, 88), "", out var caption);
        caption.FontSize = 34;
        caption.ResizeTextMaxSize = 34;
        var close = ShellUi.RoundButton("CloseButton", panel.Transform, "button_close", new Vector2(PanelSize.X / 2 - 30, PanelSize.Y / 2 - 30), 84);
        ShellUi.BackKey(advert, close);
        return advert;
    }
}
