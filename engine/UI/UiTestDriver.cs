using System.Numerics;
using Nubiro.Engine.Input;

namespace Nubiro.Engine.UI;

/// <summary>
/// Presses UI by child name in headless tests: moves the scripted pointer to the centre of a rect and
/// presses and releases over frames. Installs a <see cref="ScriptedInput"/> on the host's runtime when none is plugged in.
/// </summary>
public static class UiTestDriver
{
    public static ScriptedInput InputOf(HeadlessHost host)
    {
        var st = Input.Input.Of(host.Runtime);
        if (st.Source is ScriptedInput s) return s;
        s = new ScriptedInput();
        st.Source = s;
        return s;
    }

    /// <summary>Centre of a child (path below root) in screen pixels; throws when the child is missing.</summary>
    public static Vector2 CenterOf(GameObject root, string path)
    {
        var t = (string.IsNullOrEmpty(path) ? root.Transform : root.Transform.Find(path))
                ?? throw new InvalidOperationException($"'{root.Transform.PathName}' has no child '{path}'.");
        if (t is not RectTransform rt) throw new InvalidOperationException($"'{t.PathName}' is not a UI object.");
        return rt.ScreenCenter;
    }

    /// <summary>The texts on the host's screens that do not fit their boxes (see <see cref="TextFit"/>), after layout has run.</summary>
    public static List<TextOverflow> TextOverflows(HeadlessHost host)
    {
        UiSystem.Of(host.Runtime).UpdateLayout();
        return TextFit.Check(host.Runtime);
    }

    /// <summary>Press and release at the centre of a child: one frame down, one frame up.</summary>
    public static void Click(HeadlessHost host, GameObject root, string path) => ClickAt(host, CenterOf(root, path));

    public static void ClickAt(HeadlessHost host, Vector2 screen)
    {
        var input = InputOf(host);
        input.Move(screen);
        host.Step();
        input.Press(screen);
        host.Step();
        input.Release();
        host.Step();
    }

    /// <summary>Press at one point, move to another in <paramref name="frames"/> even steps, release there.</summary>
    public static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        var input = InputOf(host);
        input.Move(from);
        host.Step();
        input.Press(from);
        host.Step();
        for (var i = 1; i <= frames; i++)
        {
            input.Move(Vector2.Lerp(from, to, i / (float)frames));
            host.Step();
        }
        if (!release) return;
        input.Release();
        host.Step();
    }

    /// <summary>Types into whatever field is focused ('\b' is Backspace, '\n' Enter), then runs a frame.</summary>
    public static void Type(HeadlessHost host, string text)
    {
        var input = InputOf(host);
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\b') continue;
            if (i > start) { input.Type(text[start..i]); host.Step(); }
            if (i < text.Length) { input.Key(KeyCode.Backspace); host.Step(); }
            start = i + 1;
        }
    }
}
