/*
 * Fills a scene registry with named builders and builds the gallery scene itself. RegisterScenes
 * stores lambdas, so registering builds nothing; a scene's objects come into being when its lambda
 * is run. BuildGallery registers the icon sprites first, then lets BuildWorld make the camera,
 * sprites, particles and animation, and BuildUi the canvas with its widgets. The two halves pass
 * nothing to each other, so either can be left out. New GameObjects are not returned or stored in
 * fields here: the scene is the side effect of running the builder.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Tweens;
using Nubiro.Engine.UI;
using Nubiro.Engine.World;

namespace Nubiro.Gallery;

/// <summary>
/// Test scenes for the window: "gallery" shows every widget and world feature on one screen,
/// "pixelprobe" draws known shapes at known pixels. The desktop loads this assembly with
/// --scene-assembly and calls <see cref="RegisterScenes"/>.
/// </summary>
public static class GalleryScenes
{
    public static void RegisterScenes(SceneRegistry registry)
    {
        // The two gallery names share one builder; the bench differs by 24 extra sprites, each
        // with a mask, a picture and an endless tween of its own.
        registry.Add("gallery", _ => BuildGallery(extraSprites: 0));
        registry.Add("gallery-bench", _ => BuildGallery(extraSprites: 24));
        registry.Add("pixelprobe", _ => PixelProbe.Build());
        registry.Add("textprobe", _ => TextProbe.Build());
        registry.Add("video", _ => VideoScene.Build());
        registry.Add("hints", _ => HintGallery.Build());
        registry.Add("hints-more", _ => HintGallery.BuildMore());
        registry.Add("coding", _ => CodingGallery.Build("preview"));
        registry.Add("coding-error", _ => CodingGallery.Build("error"));
        registry.Add("coding-end", _ => CodingGallery.BuildEnd());
        registry.Add("coding-stopped", _ => CodingGallery.BuildStopped());
        registry.Add("coding-tutorial", _ => CodingGallery.Build("tutorial"));
        // The loop variable is new on each pass, so each lambda keeps its own set name although it
        // runs long after the loop has ended. A key added to Levels gets a scene without a change
        // here.
        foreach (var set in CodingContentGallery.Levels.Keys)
            registry.Add("coding-content-" + set, _ => CodingContentGallery.Build(set));
        // The number in the name is a percentage and the value beside it the same progress as a
        // fraction, so 50 goes with 0.5f.
        foreach (var (name, progress) in new[] { ("coding-progress-0", 0f), ("coding-progress-50", 0.5f), ("coding-progress-100", 1f) })
            registry.Add(name, _ => CodingGallery.Build("preview", progress));
        registry.Add("coding-won", _ => CodingGallery.BuildWon());
    }

    /// <summary>The gallery: widgets on the left, the 2D world on the right; optionally extra masked, turning sprites.</summary>
    public static void BuildGallery(int extraSprites, bool world = true, bool ui = true)
    {
        // The icon set goes in before any text is built, because the rich line in BuildUi names a
        // sprite by tag. It is registered even when both halves are switched off.
        SpriteSets.Register(Art.IconSet());
        if (world) BuildWorld(extraSprites);
        if (ui) BuildUi();
    }

    /// <summary>
    /// Builds the right half in world units. The fixed objects stand at x 2.6 or more, clear of the
    /// widget panel on the left; the extra sprites are spread over the whole width instead.
    /// </summary>
    private static void BuildWorld(int extraSprites)
    {
        var camGo = new GameObject("Main Camera");
        // The camera stands back along z because the sprites lie at z 0, or at -1 for the extra
        // ones, which must remain in front of it.
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera2D>();
        cam.OrthographicSize = 5;
        cam.BackgroundColor = new Color(0.16f, 0.2f, 0.3f);

        var picture = Art.Picture(256, 192);
        // A plain sprite, turned a little.
        var plain = new GameObject("Sprite");
        plain.Transform.Position = new Vector3(3.6f, 2.6f, 0);
        plain.Transform.LocalRotation = -8;
        var sr = plain.AddComponent<SpriteRenderer>();
        // The number after the texture is pixels per unit: 256 by 192 pixels at 80 give a sprite
        // of 3.2 by 2.4 units.
        sr.Sprite = Sprite.Create(picture, 80f, "picture");

        // A jigsaw piece: the picture cut by a mask shape.
        var piece = new GameObject("Piece");
        piece.Transform.Position = new Vector3(6.9f, 2.5f, 0);
        piece.Transform.LocalRotation = 12;
        // Mask and picture are both children of the piece, so turning the piece turns the cut-out
        // and its contents together.
        var maskGo = GameObject.Create("Mask", piece.Transform);
        var mask = maskGo.AddComponent<SpriteMask>();
        mask.Sprite = Sprite.Create(Art.PieceMask(128), 50f, "pieceMask");
        mask.AlphaCutoff = 0.15f;
        var picGo = GameObject.Create("Picture", piece.Transform);
        var pic = picGo.AddComponent<SpriteRenderer>();
        // The cut spans 60 to 200 across and 40 to 160 down the other axis, inside the 256 by 192
        // picture. At 50 pixels per unit it measures 2.8 by 2.4 units, with its pivot in the
        // middle so that it turns about its own centre.
        pic.Sprite = Sprite.Create(picture, new Rect(60, 40, 140, 120), new Vector2(0.5f, 0.5f), 50f, default, "cut");
        pic.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        piece.AddComponent<BoxCollider2D>().Size = new Vector2(2.5f, 2.5f);
        // The piece was set to 12 degrees above, so the tween swings it 24 degrees to -12 in two
        // seconds and back again; -1 loops means without end. Changing the starting angle changes
        // the swing as well.
        Tween.Rotate(piece, -12, 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.PingPong);

        // Particles: a fountain that fades out.
        var fx = new GameObject("Particles");
        fx.Transform.Position = new Vector3(5.2f, -3.6f, 0);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 20;
        ps.ShapeRadius = 0.3f;
        ps.StartSpeed = new FloatRange(4f, 6f);
        ps.StartLifetime = new FloatRange(0.8f, 1.3f);
        ps.StartSize = new FloatRange(0.2f, 0.45f);
        ps.StartColor = new ColorRange(new Color(1f, 0.85f, 0.2f), new Color(1f, 0.3f, 0.6f));
        ps.GravityModifier = 0.6f;
        // With lifetimes of 0.8 to 1.3 seconds, 60 a second keeps roughly 48 to 78 particles
        // alive, plus the burst of 30 at time 0 while those last.
        ps.RateOverTime = 60;
        ps.ColorOverLifetime = true;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Bursts.Add(new ParticleBurst(0f, 30));

        // A frame animation of coloured balls.
        var anim = new GameObject("Animated");
        anim.Transform.Position = new Vector3(2.6f, -1.4f, 0);
        anim.AddComponent<SpriteRenderer>();
        var animator = anim.AddComponent<Animator>();
        // The state must exist before Play asks for it by name. The renderer added above gives the
        // animation something to show its frames on and is given no sprite of its own.
        animator.AddState("spin", Art.BallFrames(), frameRate: 6, loop: true);
        animator.Play("spin", 0.3f);

        // The benchmark's extra load: masked, rotated sprites.
        for (var i = 0; i < extraSprites; i++)
        {
            var p = new GameObject("Extra" + i);
            // Eight to a row: the remainder picks the column and the whole-number division the
            // row. For i = 10 that is column 2, row 1, so x = -3.6 and y = -2.4; 24 sprites fill
            // three rows.
            p.Transform.Position = new Vector3(-8 + (i % 8) * 2.2f, -4 + (i / 8) * 1.6f, -1);
            p.Transform.LocalRotation = i * 15;
            var m = GameObject.Create("Mask", p.Transform).AddComponent<SpriteMask>();
            // The mask sprite made for the jigsaw piece is shared, and its size is cut to 0.6
            // through the child's scale, so the picture beside it keeps its own size.
            m.Sprite = mask.Sprite;
            m.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
            var s = GameObject.Create("Picture", p.Transform).AddComponent<SpriteRenderer>();
            s.Sprite = Sprite.Create(picture, new Rect(i * 4, 10, 200, 150), new Vector2(0.5f, 0.5f), 100f, default, "extra");
            s.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
            s.SortingOrder = 10;
            // The end angle is exactly one turn past the starting angle i * 15, so each repeat
            // begins where the last one ended and no jump shows.
            Tween.Rotate(p, i * 15 + 360, 6f).SetLoops(-1);
        }
    }

    private static void BuildUi()
    {
        // Positions and sizes below are in units of a 1280 by 720 canvas; a match of 0.5 weighs
        // width and height equally when the window has another shape.
        var canvas = UiBuilder.Canvas("Canvas", new Vector2(1280, 720), match: 0.5f);
        var root = canvas.Transform;

        // The border of 16 on each side contains the 12 pixel corners and leaves a middle of 16 by
        // 16 to stretch, so the large sliced panel keeps its corners undistorted.
        var panelSprite = Sprite.Create(Art.RoundedPanel(48, 12), new Rect(0, 0, 48, 48), new Vector2(0.5f, 0.5f), 100, new Vector4(16, 16, 16, 16), "panel");
        // Centred 330 left of the middle and 600 wide, the panel spans x -630 to -30 and leaves
        // the right half to the world.
        var panel = UiBuilder.Image("Panel", root, new Vector2(-330, 0), new Vector2(600, 690), panelSprite, new Color(0.96f, 0.95f, 0.9f));
        panel.Type = ImageType.Sliced;
        var p = panel.Transform;

        var title = UiBuilder.Text("Title", p, "Gallery", 34, new Color(0.15f, 0.2f, 0.35f));
        title.FontStyle = Nubiro.Engine.Text.FontStyle.Bold;
        Place(title, 0, 310, 560, 44);

        var lines = new[]
        {
            "Latin: Příliš žluťoučký kůň úpěl ďábelské ódy — ÀÉÎÕÜ ąęłńśźż",
            "Кириллица: Съешь же ещё этих мягких французских булок",
            "Ελληνικά: Ξεσκεπάζω την ψυχοφθόρα βδελυγμία",
        };
        for (var i = 0; i < lines.Length; i++)
        {
            var t = UiBuilder.Text("Line" + i, p, lines[i], 20, new Color(0.1f, 0.1f, 0.12f), Nubiro.Engine.UI.TextAnchor.MiddleLeft);
            // Best fit keeps each whole line inside the panel.
            t.ResizeTextForBestFit = true;
            t.ResizeTextMinSize = 12;
            t.ResizeTextMaxSize = 20;
            // Lines are 28 high at a pitch of 30, giving centres 262, 232 and 202. A fourth would
            // land at 172 and run into the rich text at 166.
            Place(t, 0, 262 - i * 30, 560, 28);
        }

        var rich = UiBuilder.Text("Rich", p,
            "Rich <color=#d03030>colour</color>, <b>bold</b>, <size=28>big</size>, a star <sprite name=\"star\"> and a <link=\"help\"><color=#2060d0>link</color></link>.",
            20, new Color(0.1f, 0.1f, 0.12f), Nubiro.Engine.UI.TextAnchor.MiddleLeft);
        rich.SupportRichText = true;
        Place(rich, 0, 166, 560, 34);

        // The holder has no place in the panel; it exists to carry the group. Toggles A and B are
        // tied together by it, while C gets null and switches on its own.
        var group = new GameObject("ToggleGroupHolder").AddComponent<ToggleGroup>();
        UiBuilder.Toggle("ToggleA", p, new Vector2(-190, 118), new Vector2(170, 34), "Music", group, isOn: true);
        UiBuilder.Toggle("ToggleB", p, new Vector2(0, 118), new Vector2(170, 34), "Sounds", group, isOn: false);
        UiBuilder.Toggle("ToggleC", p, new Vector2(190, 118), new Vector2(170, 34), "Hints", null, isOn: true);

        var slider = UiBuilder.Slider("Slider", p, new Vector2(0, 68), new Vector2(520, 26), 0, 10, 6.5f);
        _ = slider;

        var input = UiBuilder.InputField("Input", p, new Vector2(-135, 18), new Vector2(250, 40), "Your name");
        input.text = "Zoë Øster";
        var pwd = UiBuilder.InputField("Password", p, new Vector2(135, 18), new Vector2(250, 40), "Password", ContentType.Password);
        pwd.text = "secret";

        UiBuilder.Button("Button", p, new Vector2(0, -36), new Vector2(220, 44), "Press me", new Color(0.3f, 0.6f, 0.95f));

        var scroll = UiBuilder.ScrollView("Scroll", p, new Vector2(-130, -200), new Vector2(260, 250));
        var content = scroll.Content!;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6;
        // Rows keep the height of 40 they are created with, while the layout sets their width.
        // Forced expansion is off too, so spare height is not shared out among them.
        layout.ChildControlHeight = false;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandHeight = false;
        // The content grows with its rows, so the view can scroll.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 12; i++)
        {
            var row = UiBuilder.Image("Row" + i, content, Vector2.Zero, new Vector2(240, 40), null, i % 2 == 0 ? new Color(0.75f, 0.85f, 1f) : new Color(1f, 0.85f, 0.75f));
            var label = UiBuilder.Text("Label", row.Transform, $"Scroll row {i + 1} — строка", 18, Color.Black);
            label.GameObject.Rt().Stretch();
        }
        // Twelve rows of 40 with eleven gaps of 6 make 546, more than the view's 250. The rebuild
        // applies that height at once; without it the scroll position on the next line would be
        // worked out from a content size not yet updated.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        scroll.VerticalNormalizedPosition = 0.6f;

        var fill = UiBuilder.Image("Pie", p, new Vector2(170, -200), new Vector2(140, 140), null, new Color(0.3f, 0.75f, 0.4f));
        fill.Sprite = Sprite.Create(Art.Disc(64), 100, "disc");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        // A fill of 0.7 on a full-circle method shows 252 of the 360 degrees.
        fill.FillAmount = 0.7f;
    }

    /// <summary>
    /// Puts a graphic at an offset from its parent's centre, with y growing upwards. Both anchors
    /// are the same point, which is what makes SizeDelta the plain width and height; with anchors
    /// apart it would be added to the distance between them.
    /// </summary>
    private static void Place(Graphic g, float x, float y, float w, float h)
    {
        var rt = g.GameObject.Rt();
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
    }
}
