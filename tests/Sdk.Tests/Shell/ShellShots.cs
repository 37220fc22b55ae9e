/*
 * Builds scenes to be looked at in a window, not asserted on. RegisterScenes adds them to a
 * registry by name, and the host builds one when it is asked for. BuildTexts lays localised
 * labels, links and a button on one panel, then attaches LinkBoxes, which waits for the link text
 * to be laid out before it marks the clickable areas.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Kit;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

/// <summary>
/// Scenes for window screenshots of the localised text widgets and the integration example (the desktop app loads
/// them with --scene-assembly and --scene). The device language is the session's (LANG and the others).
/// </summary>
public static class ShellShots
{
    public static void RegisterScenes(SceneRegistry registry)
    {
        // The builder runs when the scene is loaded, not at registration, so the texts are looked
        // up in the language set at that time.
        registry.Add("shot-texts", _ => BuildTexts());
        NubiroExampleScene.Register(registry);
    }

    private static void BuildTexts()
    {
        new GameObject("NubiroUI").AddComponent<NubiroUI>();
        var canvas = ShellUi.Canvas();
        var bg = UiBuilder.Fill("Background", canvas.Transform).GameObject.AddComponent<Image>();
        bg.Color = new Color(0.36f, 0.66f, 0.86f);
        var panel = ShellUi.Panel("TextsPanel", canvas.Transform, new Vector2(0, -20), new Vector2(900, 500));
        // The ribbon takes a finished text, so it is localised here; the LocaliseText widgets
        // below are given the key itself.
        ShellUi.Ribbon(panel.Transform, 500, 600, LocalisationHandler.Localise("Generic_Rating_Header"));
        ShellUi.Label<LocaliseText>("Body", panel.Transform, "Generic_Rating_Body", new Vector2(0, 110), new Vector2(780, 100), 30, ShellUi.Ink);

        var linkBox = UiBuilder.Rect("LinkBox", panel.Transform, new Vector2(0, 10), new Vector2(780, 80));
        // Holds one web link and one mail link, so both kinds of target appear in the picture.
        var links = ShellUi.HyperText("Links", linkBox,
            "Read the <a href=https://nubiro.example/terms><color=#1565C0>terms of use</color></a> or " +
            "<a href=help@nubiro.example><color=#1565C0>write to us</color></a>.", 30, ShellUi.Ink, TextAnchor.MiddleCenter);

        var help = ShellUi.Label<LocaliseText>("Help", panel.Transform, "Generic_Generic_KEY_LATER", new Vector2(0, -75), new Vector2(400, 50), 28, ShellUi.Ink);
        // Turns off shrinking to fit, so the label keeps its size of 28 above the underline.
        help.ResizeTextForBestFit = false;
        help.GameObject.AddComponent<Underline>();

        ShellUi.Pill<LocaliseText>("OkButton", panel.Transform, "green", new Vector2(0, -160), new Vector2(260, 84), "Generic_Generic_KEY_OK", out _);
        // The component is attached to the canvas and gets its text right after creation; until
        // then its LateUpdate does nothing.
        canvas.GameObject.AddComponent<LinkBoxes>().Text = links;
    }

    /// <summary>Outlines the links' boxes, so a screenshot shows where a click would open them.</summary>
    private sealed class LinkBoxes : Component
    {
        public LocaliseHyperText? Text;
        private bool _drawn;

        /// <summary>
        /// Runs after the frame's updates and retries each frame until the first link has boxes,
        /// which exist only once the text is laid out. The flag then keeps the lines from being
        /// added again on every later frame.
        /// </summary>
        protected override void LateUpdate()
        {
            if (_drawn || Text is null || Text.Links.Count == 0 || Text.Links[0].boxes.Count == 0) return;
            _drawn = true;
            var parent = Text.RectTransform;
            // A link can have several boxes, for instance when it wraps over two lines, so each
            // box gets its own line.
            foreach (var link in Text.Links)
                foreach (var box in link.boxes)
                {
                    // The line is as wide as the box, 3 units thick and centred 1 unit below the
                    // lower edge. It takes no raycasts, so a click there still reaches the link's
                    // text.
                    var line = UiBuilder.Image("LinkBox", parent, new Vector2(box.Center.X, box.YMin - 1), new Vector2(box.Width, 3), null, new Color(0.08f, 0.4f, 0.75f, 0.9f));
                    line.RaycastTarget = false;
                }
        }
    }
}
