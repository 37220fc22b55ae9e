using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Engine.World;
using Nubiro.HostGame.Puzzle;
using Nubiro.UI;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// Every screen of the host and the kit that the shot scenes and the gallery open, in every window shape from 800x600
/// to 21:9 and portrait, laid out headless with the app's fonts: each shown control, panel and text lies inside the
/// window and inside its panel's body, none overlaps another of its panel, no text is cut, and in the puzzle every
/// piece and every cell of the board is on the screen.
/// </summary>
public class ScreenLayoutTests
{
    public static TheoryData<string, int, int> Rows()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var screen in LayoutScreens.All)
            foreach (var (w, h) in LayoutScreens.Shapes)
                d.Add(screen.Scene, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_screen_fits_the_window(string scene, int width, int height) => Fits(scene, "en_US", width, height);

    internal static void Fits(string scene, string locale, int width, int height)
    {
        var screen = LayoutScreens.All.Single(s => s.Scene == scene);
        using var w = new HostWorld(registerScenes: false, locale: locale);
        Screen.SetSize(width, height);
        Register(w.Host.Runtime.Scenes);
        SceneManager.LoadScene(scene);
        Play(w, screen.Frames);
        var faults = LayoutFit.Check(w.Runtime).Select(f => f.ToString()).ToList();
        if (GameObject.FindObjectOfType<PuzzleScript>() is { } board) faults.AddRange(OutOfReach(w, board));
        // No screen shrinks past readable text in a window the app allows.
        foreach (var fit in GameObject.FindObjectsOfType<FitInsideCanvas>())
        {
            var drawn = fit.Scale * fit.GameObject.GetComponentInParent<Canvas>()!.ScaleFactor;
            if (fit.IsActiveAndEnabled && drawn < ShellUi.SmallestScale - 0.005f)
                faults.Add($"{fit.Transform.PathName} is drawn at {drawn:0.###} of its design, below {ShellUi.SmallestScale}");
        }
        Assert.True(faults.Count == 0, $"{scene} at {width}x{height} in {locale}:\n" + string.Join('\n', faults));
    }

    /// <summary>
    /// The screen's frames, counted only while nothing runs beside them: a question screen builds its question on a
    /// loader thread, and frames stepped as fast as the test runs would judge it half shown whenever that thread is
    /// slow (a busy machine), with the keypad and the options both still up.
    /// </summary>
    private static void Play(HostWorld w, int frames) => w.Host.RunUntil(static () => false, frames);

    /// <summary>A screen that is shown keeps fitting when the window changes its shape under it.</summary>
    [Theory]
    [InlineData("shot-hub-home")]
    [InlineData("coding")]
    [InlineData("shot-acc-pick")]
    [InlineData("shot-kit-popup")]
    public void A_window_resized_while_the_screen_runs_refits_it(string scene)
    {
        var screen = LayoutScreens.All.Single(s => s.Scene == scene);
        using var w = new HostWorld(registerScenes: false);
        Register(w.Host.Runtime.Scenes);
        SceneManager.LoadScene(scene);
        Play(w, screen.Frames);
        var faults = new List<string>();
        foreach (var (width, height) in LayoutScreens.Shapes.Reverse())
        {
            Screen.SetSize(width, height);
            w.Host.Step(2);
            faults.AddRange(LayoutFit.Check(w.Runtime).Select(f => $"{width}x{height}: {f}"));
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Fact]
    public void The_check_sees_a_control_pushed_out_of_its_panel_and_two_labels_run_together()
    {
        using var w = new HostWorld(registerScenes: false);
        Register(w.Host.Runtime.Scenes);
        SceneManager.LoadScene("shot-kit-popup");
        w.Host.Step(90);
        Assert.Empty(LayoutFit.Check(w.Runtime));
        var popup = GameObject.FindByName("NubiroPopUp")!.Transform.FindDeep("PopUp")!;
        var button = popup.GetComponentInChildren<Button>()!.RectTransform;
        button.AnchoredPosition += new Vector2(5000, 0);
        w.Host.Step();
        Assert.Empty(LayoutFit.Check(w.Runtime)); // wholly outside: parked, as a window above the screen
        button.AnchoredPosition -= new Vector2(5000 - 300, 0);
        w.Host.Step();
        Assert.Contains(LayoutFit.Check(w.Runtime), f => f.Path == button.PathName);
        button.AnchoredPosition -= new Vector2(300, 0);
        var texts = popup.GameObject.GetComponentsInChildren<Text>().Where(t => t.IsActiveAndEnabled && t.text.Length > 0 && !t.Transform.PathName.Contains(button.PathName, StringComparison.Ordinal)).Take(2).ToList();
        Assert.Equal(2, texts.Count);
        texts[1].RectTransform.Position = texts[0].RectTransform.Position;
        w.Host.Step();
        Assert.Contains(LayoutFit.Check(w.Runtime), f => f.Why.StartsWith("overlaps", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pieces a child cannot see whole enough to take (a piece's picture may hang over the edge by a tenth of its
    /// size, as the camera table leaves the 3x2 cut's tilted corner at 4:3 and 16:9), and cells of the board that
    /// are not wholly on the screen.
    /// </summary>
    private static List<string> OutOfReach(HostWorld w, PuzzleScript board)
    {
        var cam = w.Camera;
        var view = new Rect(0, 0, Screen.Width, Screen.Height);
        Rect OnScreen(Vector2 min, Vector2 max)
        {
            var a = cam.WorldToScreenPoint(new Vector3(min, 0));
            var b = cam.WorldToScreenPoint(new Vector3(max, 0));
            return Rect.MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
        }
        var faults = new List<string>();
        foreach (var p in board._pieces)
        {
            var b = p.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>()!.Bounds;
            var r = OnScreen(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
            var seen = Rect.Intersect(r, view);
            if (seen.Width < 0.9f * r.Width || seen.Height < 0.9f * r.Height)
                faults.Add($"piece {p.Name} at x {r.XMin:0}..{r.XMax:0} y {r.YMin:0}..{r.YMax:0} is not in sight");
        }
        var half = new Vector2(board._fBoardTileW, board._fBoardTileH) / 2;
        for (var j = 0; j < board.puzzleCenters.Length; j++)
        {
            var r = OnScreen(board.puzzleCenters[j] - half, board.puzzleCenters[j] + half);
            if (r.XMin < -0.5f || r.YMin < -0.5f || r.XMax > view.Width + 0.5f || r.YMax > view.Height + 0.5f)
                faults.Add($"cell {j} at x {r.XMin:0}..{r.XMax:0} y {r.YMin:0}..{r.YMax:0} is cut");
        }
        return faults;
    }

    internal static void Register(SceneRegistry registry)
    {
        Nubiro.UI.NubiroScenes.RegisterWithoutKit(registry);
        HostGameShots.RegisterScenes(registry);
        AccountShots.RegisterScenes(registry);
        HubShots.RegisterScenes(registry);
        MapShots.RegisterScenes(registry);
        ParentShots.RegisterScenes(registry);
        KitShellShots.RegisterScenes(registry);
        MathQuestionShots.RegisterScenes(registry);
        Nubiro.Gallery.GalleryScenes.RegisterScenes(registry);
    }
}

/// <summary>
/// The layout table in the languages whose words run longest, in the landscape design shape, at 4:3 and in portrait:
/// a word is never broken between its letters and nothing runs over its box. One class per language, so they run side
/// by side.
/// </summary>
public abstract class LongLanguageLayoutTests
{
    protected abstract string Locale { get; }

    public static TheoryData<string, int, int> Rows()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var screen in LayoutScreens.All)
            foreach (var (w, h) in new[] { (1280, 720), (960, 720), (720, 1280) })
                d.Add(screen.Scene, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_screen_fits_the_window(string scene, int width, int height) => ScreenLayoutTests.Fits(scene, Locale, width, height);
}

public sealed class GermanLayoutTests : LongLanguageLayoutTests { protected override string Locale => "de_DE"; }
public sealed class SpanishLayoutTests : LongLanguageLayoutTests { protected override string Locale => "es_ES"; }
public sealed class FrenchLayoutTests : LongLanguageLayoutTests { protected override string Locale => "fr_FR"; }
public sealed class PortugueseLayoutTests : LongLanguageLayoutTests { protected override string Locale => "pt_PT"; }
public sealed class ItalianLayoutTests : LongLanguageLayoutTests { protected override string Locale => "it_IT"; }
public sealed class DutchLayoutTests : LongLanguageLayoutTests { protected override string Locale => "nl_NL"; }
