/*
 * Builds the small UI objects of the coding panel from two private bases: Button makes the pill
 * under a command, and Line makes the row under a console entry. The public methods add pictures
 * and labels to these, and HybridConsoleLine extends a finished PictureConsoleLine. Command and
 * console labels start empty and their pictures start with the GridArrow art, so the caller sets
 * the real content. Positions are offsets from the parent's centre.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The coding panel's templates: command buttons in the three looks, console lines, the repeat panel and the hand.
/// Each returns a fresh object under its parent, its children named as the command panel reads them.
/// </summary>
public static class CodingTemplates
{
    private static readonly Color Ink = ShellUi.Ink;

    private static Sprite Art(string name) => NubiroProgrammingCommandPanel.Art(name);

    private static GameObject Button(string name, Transform parent, Vector2 size)
    {
        var img = ShellUi.Image(name, parent, "button_pill_blue", Vector2.Zero, size, border: 40);
        var b = img.GameObject.AddComponent<Button>();
        // The pill is both the visible background and the graphic the button acts on, so pictures
        // laid over it must let presses through.
        b.TargetGraphic = img;
        return img.GameObject;
    }

    public static GameObject PictureCom(Transform parent)
    {
        var go = Button("PictureCom", parent, new Vector2(120, 120));
        var pic = ShellUi.Image("Picture", go.Transform, null, Vector2.Zero, new Vector2(80, 80));
        pic.Sprite = Art("GridArrow");
        pic.PreserveAspect = true;
        // Without this the picture would take the press in the middle of the button.
        pic.RaycastTarget = false;
        return go;
    }

    /// <summary>A command's name is one word of code ("MoverDerecha();"): it shrinks onto one line rather than wrap.</summary>
    private static Text CodeLabel(string name, Transform parent, string text, Vector2 position, Vector2 size, float fontSize, Color color, int minSize)
    {
        var t = ShellUi.Label(name, parent, text, position, size, fontSize, color, minSize);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    public static GameObject HybridCom(Transform parent)
    {
        var go = Button("HybridCom", parent, new Vector2(270, 80));
        // The picture spans -120 to -70 and the label -62 to 118, so both stay inside the pill's
        // 270 units, which run from -135 to 135.
        var pic = ShellUi.Image("Picture", go.Transform, null, new Vector2(-95, 0), new Vector2(50, 50));
        pic.Sprite = Art("GridArrow");
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        CodeLabel("Text", go.Transform, "", new Vector2(28, 2), new Vector2(180, 60), 26, Color.White, 12);
        return go;
    }

    public static GameObject TextCom(Transform parent)
    {
        var go = Button("TextCom", parent, new Vector2(270, 80));
        CodeLabel("Text", go.Transform, "", new Vector2(0, 2), new Vector2(240, 60), 26, Color.White, 12);
        return go;
    }

    public static GameObject IndexCom(Transform parent)
    {
        var go = Button("IndexCom", parent, new Vector2(270, 80));
        // The label ends at -25 + 95 = 70 and the count begins at 100 - 25 = 75, so a long command
        // name shrinks instead of running under the count.
        CodeLabel("Text", go.Transform, "", new Vector2(-25, 2), new Vector2(190, 60), 26, Color.White, 12);
        ShellUi.Label("Count", go.Transform, "", new Vector2(100, 2), new Vector2(50, 50), 24, Color.White, 12);
        return go;
    }

    private static GameObject Line(string name, Transform parent)
    {
        var rt = UiBuilder.Rect(name, parent, Vector2.Zero, new Vector2(236, 52));
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Sprite = ShellUi.Art("panel_frame", 20);
        // Alpha 0 keeps the background unseen while it still serves as the button's graphic;
        // raising the alpha shows the row in this yellow.
        bg.Color = new Color(1, 0.85f, 0.4f, 0);
        rt.GameObject.AddComponent<Button>().TargetGraphic = bg;
        ShellUi.Label("Number", rt, "", new Vector2(-97, 0), new Vector2(36, 44), 24, Ink, 12);
        // The number ends at -79 and this holder begins at 19 - 96 = -77. Pictures and texts go
        // inside it, which keeps them clear of the number.
        UiBuilder.Rect("Content", rt, new Vector2(19, 0), new Vector2(192, 48));
        return rt.GameObject;
    }

    public static GameObject PictureConsoleLine(Transform parent)
    {
        var go = Line("PictureConsoleLine", parent);
        // Line has just created "Content", so the lookup cannot come back null.
        var pic = ShellUi.Image("Picture", go.Transform.Find("Content")!, null, new Vector2(-74, 0), new Vector2(36, 36));
        pic.Sprite = Art("GridArrow");
        pic.Color = Ink;
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        return go;
    }

    public static GameObject HybridConsoleLine(Transform parent)
    {
        var go = PictureConsoleLine(parent);
        // The object was created under the picture line's name, so it has to be renamed to be told
        // apart.
        go.Name = "HybridConsoleLine";
        // Begins at 20 - 74 = -54, just right of the picture, which ends at -74 + 18 = -56.
        CodeLabel("Text", go.Transform.Find("Content")!, "", new Vector2(20, 0), new Vector2(148, 44), 22, Ink, 12);
        return go;
    }

    public static GameObject TextConsoleLine(Transform parent)
    {
        var go = Line("TextConsoleLine", parent);
        CodeLabel("Text", go.Transform.Find("Content")!, "", Vector2.Zero, new Vector2(186, 44), 22, Ink, 12);
        return go;
    }

    /// <summary>The repeat panel: the digits 1 to 5 and Delete.</summary>
    public static GameObject IndexPanel(Transform parent)
    {
        var panel = ShellUi.Panel("IndexPanel", parent, new Vector2(0, 120), new Vector2(390, 80));
        for (var d = 1; d <= 5; d++)
        {
            // Steps of 64 put the digits at -160, -96, -32, 32 and 96. Delete takes the next step,
            // 160, so six buttons of 58 stand 6 units apart and end at 189, inside the panel's
            // half width of 195.
            var b = ShellUi.Image("Digit" + d, panel.Transform, "button_pill_green", new Vector2(-160 + (d - 1) * 64, 0), new Vector2(58, 58), border: 20);
            b.GameObject.AddComponent<Button>().TargetGraphic = b;
            ShellUi.Label("Text", b.Transform, d.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, 2), new Vector2(50, 50), 28, Color.White);
        }
        var del = ShellUi.Image("Delete", panel.Transform, "button_pill_red", new Vector2(160, 0), new Vector2(58, 58), border: 20);
        del.GameObject.AddComponent<Button>().TargetGraphic = del;
        var x = ShellUi.Image("Picture", del.Transform, null, Vector2.Zero, new Vector2(36, 36));
        x.Sprite = Art("DeleteCommand");
        x.PreserveAspect = true;
        x.RaycastTarget = false;
        return panel.GameObject;
    }

    public static GameObject Hand(Transform parent)
    {
        var img = ShellUi.Image("TutorialHand", parent, null, Vector2.Zero, new Vector2(90, 90));
        img.Sprite = Art("TutorialHand");
        img.PreserveAspect = true;
        // The hand lies over the control it points at, so it must let the press through to it.
        img.RaycastTarget = false;
        return img.GameObject;
    }
}
