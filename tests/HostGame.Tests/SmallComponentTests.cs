/*
 * Runs the loader, menu and puzzle scenes, or single components on bare objects, in a headless
 * HostWorld and checks what they leave behind. A typical test creates the world, loads a scene or
 * opens a puzzle, steps frames so that start-up and updates run, then reads objects, log lines or
 * the draw list. Seeds make the random choices repeatable. The last two tests also set a
 * process-wide environment variable and read the text file that HostTestState writes, so they
 * restore the variable and delete the file in a finally block.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Engine.World;
using Nubiro.HostGame.Celebrations;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Puzzle;
using Nubiro.HostGame.Scenes;
using Nubiro.HostGame.Sound;
using Nubiro.TestState;

namespace Nubiro.HostGame.Tests;

/// <summary>The loader's particle show, the menu's balloon loop, the shape emitter and the small components.</summary>
public class SmallComponentTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4711)]
    [InlineData(90210)]
    [InlineData(271828)]
    [InlineData(3141592)]
    [InlineData(65537)]
    public void Particle_show_hides_all_four_then_shows_one_but_the_first_with_a_material_but_the_first(int seed)
    {
        using var w = new HostWorld(seed: seed);
        // Capture has to begin before the scene loads, because the four "off" lines are logged
        // while the show starts.
        using var log = Log.Capture();
        SceneManager.LoadScene(HostGameScenes.Loader);
        w.Host.Step();
        var show = ParticleSimpleUI.instance_!;
        Assert.NotNull(show);
        Assert.Equal(4, log.Lines().Count(l => l == ParticleSimpleUI.OffLine));
        Assert.Equal(ParticleSimpleUI.EffectNames, show.effects.Select(e => e!.Name));
        // Collects the indexes of all active effects, so the next check fails both when a second
        // effect is left on and when the wrong one is shown.
        var shown = show.effects.Select((e, i) => (e, i)).Where(x => x.e!.ActiveSelf).Select(x => x.i).ToList();
        Assert.Equal([show.shownEffect], shown);
        // Index 0 is never a valid pick for the effect or the material, so both ranges start at 1.
        Assert.InRange(show.shownEffect, 1, 3);
        Assert.InRange(show.shownMaterial, 1, show.ParticleMaterials.Length - 1);
        var renderer = show.effects[show.shownEffect]!.GetComponent<UIParticleRenderer>()!;
        Assert.Same(show.ParticleMaterials[show.shownMaterial], renderer.Material);

        // It plays inside the interface: every live particle is drawn once, with the material, on the screen.
        w.Host.StepSeconds(1);
        var ps = renderer.System!;
        Assert.True(ps.ParticleCount > 0);
        var list = RenderSystem.Of(w.Runtime).DrawList;
        var tex = renderer.Material!.Texture;
        var quads = 0;
        foreach (var c in list.Commands)
        {
            // Quads are picked out by the texture object itself, not by its name or content, which
            // leaves the rest of the interface out of the count.
            if (c.Kind != DrawCommandKind.Quad || !ReferenceEquals(c.Texture, tex)) continue;
            quads++;
        }
        Assert.Equal(ps.ParticleCount, quads);

        // Showing another effect hides the one before.
        var next = show.shownEffect == 1 ? 2 : 1;
        show.Show(next, 1);
        Assert.Single(show.effects, e => e!.ActiveSelf);
        Assert.True(show.effects[next]!.ActiveSelf);
    }

    [Fact]
    public void Particle_show_draws_every_effect_and_material_but_the_first_over_many_starts()
    {
        var effects = new HashSet<int>();
        var materials = new HashSet<int>();
        for (var seed = 1; seed <= 40; seed++)
        {
            // Seeds far apart: the first draws of neighbouring seeds are nearly alike.
            using var w = new HostWorld(seed: seed * 104729 + 17);
            SceneManager.LoadScene(HostGameScenes.Loader);
            w.Host.Step();
            effects.Add(ParticleSimpleUI.instance_!.shownEffect);
            materials.Add(ParticleSimpleUI.instance_!.shownMaterial);
        }
        // Forty starts must turn up all three allowed effects. For materials it is enough that
        // index 0 stays away and at least two others appear, which does not tie the test to the
        // number of materials.
        Assert.Equal([1, 2, 3], effects.Order());
        Assert.DoesNotContain(0, materials);
        Assert.True(materials.Count >= 2);
    }

    [Fact]
    public void Balloon_loop_restarts_somewhere_else_once_its_animation_leaves_test4()
    {
        using var w = new HostWorld(seed: 77);
        SceneManager.LoadScene(HostGameScenes.Menu);
        w.Host.Step(2);
        var loop = GameObject.FindObjectOfType<ballonsScript>()!;
        var anim = loop.animationObject!;
        Assert.True(anim.ActiveSelf);
        Assert.Equal(ballonsScript.AnimationSpeed, loop.animator!.Speed);
        Assert.Equal(ballonsScript.LoopState, loop.animator.CurrentStateName);
        var positions = new List<Vector3> { anim.Transform.Position };
        // The clip length is divided by the playing speed to get the real seconds of one round.
        // The loop below turns that into frames at 60 a second and adds 30 frames of slack for the
        // restart.
        var length = loop.animator.GetCurrentAnimatorStateInfo(0).Length / ballonsScript.AnimationSpeed;
        for (var round = 0; round < 5; round++)
        {
            // Waits for the balloons to leave the last recorded spot. The result is false when the
            // frames run out first, which also happens if the same spot is drawn again, so false
            // alone is not a failure.
            var restarted = w.Host.RunUntil(() => anim.Transform.Position != positions[^1], (int)(length * 60) + 30);
            if (!restarted)
            {
                // The same spot may come up twice: it must still have started again.
                Assert.True(anim.ActiveSelf);
            }
            positions.Add(anim.Transform.Position);
            Assert.True(anim.ActiveSelf);
            Assert.Equal(ballonsScript.LoopState, loop.animator.CurrentStateName);
            Assert.Equal(ballonsScript.AnimationSpeed, loop.animator.Speed);
        }
        foreach (var p in positions)
        {
            Assert.InRange(p.X, -4f, 3f);
            Assert.InRange(p.Y, -4f, 3f);
            // Rounding changes nothing, so the spots lie on whole units: x and y each come from -4
            // to 3, and z stays 0.
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
            Assert.Equal(0f, p.Z);
        }
        // Six positions are recorded, the first and five rounds. Asking for three different ones
        // allows for repeats but still catches a loop that hardly moves.
        Assert.True(positions.Distinct().Count() >= 3, string.Join(" ", positions));
    }

    /// <summary>
    /// The kit is open in both cases; only the opaque backdrop differs. So the pair shows that
    /// being covered stops the loop, and that an open kit alone does not.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Balloon_loop_waits_while_a_kit_screen_covers_the_window_and_goes_on_after(bool covered)
    {
        using var w = new HostWorld(seed: 77);
        KitBackKeyTests.LoadKitOverMenu(w, "balloons-under-kit");
        var loop = GameObject.FindObjectOfType<ballonsScript>()!;
        var anim = loop.animationObject!;
        // A kit screen that fills the window with its opaque backdrop, or the kit open over the menu it leaves in view.
        if (covered) UiBuilder.Panel("Backdrop", Nubiro.UI.NubiroUI.Instance!.Transform.Parent, new Color(0.85f, 0.92f, 1f));
        Nubiro.UI.NubiroUI.Instance!.Toggle(true);
        w.Host.Step(2);
        // State, progress within the state and position together tell a paused loop from one that
        // merely came back to the same state or spot.
        var at = (loop.animator!.CurrentStateName, loop.animator.NormalizedTime, anim.Transform.Position);
        // Longer than a whole round of the loop (its animation lasts about 6 s at its speed).
        w.Host.StepSeconds(10);
        var after = (loop.animator.CurrentStateName, loop.animator.NormalizedTime, anim.Transform.Position);
        if (covered) Assert.Equal(at, after);
        else Assert.NotEqual(at, after);

        Nubiro.UI.NubiroUI.Instance!.Toggle(false);
        w.Host.StepSeconds(1);
        // After the kit closes, the speed must be back at its normal value and the loop must have
        // moved on from the snapshot, whichever case ran.
        Assert.Equal(ballonsScript.AnimationSpeed, loop.animator.Speed);
        Assert.NotEqual(after, (loop.animator.CurrentStateName, loop.animator.NormalizedTime, anim.Transform.Position));
    }

    /// <summary>A 40 x 20 sprite whose left half is opaque.</summary>
    private static Sprite HalfOpaque()
    {
        // Four bytes a pixel with alpha last. The colour is white everywhere, so only alpha tells
        // the halves apart. At 10 pixels per unit around a centred pivot the sprite spans x -2 to
        // 2 and y -1 to 1, and its opaque half spans x -2 to 0.
        var px = new byte[40 * 20 * 4];
        for (var y = 0; y < 20; y++)
            for (var x = 0; x < 40; x++)
            {
                var i = (y * 40 + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = x < 20 ? (byte)255 : (byte)0;
            }
        return Sprite.Create(new Texture2D(40, 20, px, "half"), new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f), 10f);
    }

    [Fact]
    public void Shape_mesh_covers_the_opaque_part_of_the_sprite_only()
    {
        using var w = new HostWorld(registerScenes: false);
        var mesh = SpriteShapeMesh.Build(HalfOpaque(), cells: 8);
        Assert.NotEmpty(mesh.Triangles);
        Assert.Equal(0, mesh.Triangles.Length % 3);
        // The bounds are those of the opaque half: x stops at 0 in sprite units and u stops at 0.5
        // in texture terms. A mesh over the whole sprite would reach 2 and 1.
        Assert.All(mesh.Vertices, v => { Assert.Equal(0f, v.Z); Assert.InRange(v.X, -2f, 0f); Assert.InRange(v.Y, -1f, 1f); });
        Assert.All(mesh.Uvs, uv => { Assert.InRange(uv.X, 0f, 0.5f); Assert.InRange(uv.Y, 0f, 1f); });
        Assert.Equal(2f * 2f, mesh.Area, 3); // 20 x 20 px at 10 px per unit
        var rng = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            // RandomPoint draws nothing itself but takes three numbers from 0 up to 1, so the
            // fixed seed gives the same 200 points in every run.
            var p = mesh.RandomPoint((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
            Assert.InRange(p.X, -2f, 0f);
            Assert.InRange(p.Y, -1f, 1f);
        }
    }

    [Fact]
    public void Shape_emitter_shows_its_sprite_and_emits_only_from_its_shape()
    {
        using var w = new HostWorld(registerScenes: false);
        var go = new GameObject("test");
        var r = GameObject.Create("Sprite", go.Transform).AddComponent<SpriteRenderer>();
        var ps = GameObject.Create("Effect", go.Transform).AddComponent<ParticleSystem>();
        // With automatic playing off, a system that is playing later on must have been started by
        // the test component.
        ps.PlayOnAwake = false;
        // Particles without speed stay where they were emitted, so their positions show the
        // emitting shape. A life of 5 s outlasts the one second stepped, so none has died before
        // the count.
        ps.StartSpeed = new FloatRange(0f);
        ps.StartLifetime = new FloatRange(5f);
        var t = go.AddComponent<test>();
        t.tmpSpr = HalfOpaque();
        t.spriteRenderer = r;
        t.ps = ps;
        w.Host.StepSeconds(1);
        Assert.Same(t.tmpSpr, r.Sprite);
        // The component enlarges the sprite and the effect alike by 3; only the sprite's z scale
        // is 0.
        Assert.Equal(new Vector3(3, 3, 0), r.Transform.LocalScale);
        Assert.Equal(new Vector3(3, 3, 3), ps.Transform.LocalScale);
        Assert.True(ps.IsPlaying);
        Assert.InRange(ps.ParticleCount, 30, 50); // 40 a second
        var buffer = new Particle[ps.ParticleCount];
        ps.GetParticles(buffer);
        // Particle positions are checked in the effect's own units, before its scale of 3, so the
        // bounds are still those of the opaque half.
        Assert.All(buffer, p => { Assert.InRange(p.Position.X, -2f, 0f); Assert.InRange(p.Position.Y, -1f, 1f); });
    }

    [Fact]
    public void Shadows_follow_their_pieces_with_the_masks_sprite_offset_rotation_and_scale()
    {
        using var w = new HostWorld();
        var board = w.OpenPuzzle(1);
        var shadows = GameObject.FindObjectOfType<ShadowsScript>()!;
        Assert.Empty(shadows.Shadows);
        shadows.createShadows(3);
        Assert.Equal(3, shadows.Transform.ChildCount);
        var piece = board._pieces[4];
        using (var log = Log.Capture())
        {
            // Only slots 0 to 2 exist after createShadows(3). An index beyond them must log one
            // warning and must not throw.
            shadows.setObject(5, piece);
            Assert.Single(log.Lines(LogLevel.Warning));
        }
        shadows.setObject(1, piece);
        // Compares shadow 1 with the piece's mask, its first child. It runs once right after
        // setObject and once after the piece has moved, so both the first placing and the
        // following are covered.
        void Check()
        {
            var s = shadows.Shadows[1];
            var mask = piece.Transform.GetChild(0);
            Assert.Same(mask.GameObject.GetComponent<SpriteMask>()!.Sprite, s.Sprite);
            Assert.True(Vector3.Distance(mask.Position + new Vector3(0.1f, -0.1f, 0), s.Transform.Position) < 1e-4f);
            Assert.Equal(mask.Rotation, s.Transform.Rotation, 3);
            // Shadows hang under the ShadowsScript object and not under the piece, so the piece's
            // scale does not reach them by inheritance and has to be multiplied into the mask's.
            var expected = mask.LocalScale * piece.Transform.LocalScale;
            Assert.True(Vector3.Distance(expected, s.Transform.LocalScale) < 1e-4f);
        }
        Check();
        piece.Transform.Position += new Vector3(1, 2, 0);
        piece.Transform.LocalScale = Vector3.One;
        piece.Transform.LocalRotation = 33f;
        // One frame is enough for the shadow to take over the new position, scale and rotation.
        w.Host.Step();
        Check();
        // A slot that was never given a piece shows no sprite.
        Assert.Null(shadows.Shadows[0].Sprite);
    }

    [Fact]
    public void Direct_start_keeps_the_screen_awake_and_opens_the_puzzle_without_counting()
    {
        using var w = new HostWorld();
        // Cleared first, so that finding it true afterwards proves that the menu scene sets it.
        HostScreen.NeverSleep = false;
        SceneManager.LoadScene(HostGameScenes.Menu);
        w.Host.Step(2);
        Assert.True(HostScreen.NeverSleep);
        var direct = GameObject.FindObjectOfType<CallGameScript>()!;
        direct.callGame();
        w.Host.Step(2);
        Assert.Equal(HostGameScenes.Puzzle, SceneManager.GetActiveScene().Name);
        // The key must be missing altogether, not merely zero: this way into the puzzle never
        // writes the count of games played.
        Assert.False(PlatformServices.Settings.HasKey(Menu.GameStarts.NumTimesPlayedKey));
    }

    [Fact]
    public void Picture_button_of_the_older_layout_only_logs()
    {
        using var w = new HostWorld(registerScenes: false);
        var c = new GameObject("img").AddComponent<ChooseImgScript>();
        using var log = Log.Capture();
        c.click();
        // Comparing the whole list proves that the click logs this one line and nothing else.
        Assert.Equal([ChooseImgScript.ClickLine], log.Lines());
        var idx = new Data.Index { Idx = 7 };
        Assert.Equal(7, idx.Idx);
        Assert.Equal(8, new GameObject("s").AddComponent<SlideScript>().sprites.Length);
    }

    [Fact]
    public void Solve_puts_every_piece_on_its_cell_fades_the_music_in_and_celebrates_without_the_end_timer()
    {
        using var w = new HostWorld();
        var sound = SoundManagerScript.Create();
        var board = w.OpenPuzzle(2, page: 4);
        board.solve();
        for (var j = 0; j < board._pieces.Length; j++)
        {
            var p = board._pieces[j];
            var props = p.GetComponent<IndexScript>()!;
            // A piece's cell comes from its pieceIdx, not from its place j in the array. Solved
            // pieces lie at z -0.1.
            Assert.True(Vector3.Distance(new Vector3(board.puzzleCenters[props.pieceIdx], -0.1f), p.Transform.Position) < 1e-4f);
            Assert.Equal(Vector3.One, p.Transform.LocalScale);
            Assert.Equal(props.baseRotation, p.Transform.LocalRotation);
            // occupied is indexed by cell and holds the index of the piece lying there, so on a
            // solved board each entry equals its own index.
            Assert.Equal(props.pieceIdx, board.occupied[props.pieceIdx]);
        }
        Assert.True(board.isPuzzleComplete());
        // The fade has been set up but no frame has run yet, so the volume is still at its start
        // of 0, on the way to 1.
        Assert.Equal((0f, 1f, 0f), (sound.from, sound.to, sound.vol));
        Assert.NotNull(board.LastCelebration);
        // The timer stays at -1, so solving this way does not leave the puzzle: 12 seconds later
        // the scene is still the same.
        Assert.Equal(-1f, board._fTimer);
        w.Host.StepSeconds(2);
        Assert.Equal(Vector3.Zero, board.goMainBoard.Transform.Position);
        Assert.True(MathF.Abs(board.Transform.LocalScale.X - 1.15f) < 0.05f);
        w.Host.StepSeconds(10);
        Assert.Equal(HostGameScenes.Puzzle, SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Reset_lays_the_loose_pieces_back_in_the_box_and_leaves_placed_ones()
    {
        using var w = new HostWorld();
        var board = w.OpenPuzzle(0);
        var placed = board._pieces[0];
        // putPuzzleOnCorrectPosition works on the currently picked piece, so the piece and its
        // properties are both set by hand, as if it had been taken up.
        board._pickedPuzzle = placed;
        board._pickedProperties = placed.GetComponent<IndexScript>();
        board.putPuzzleOnCorrectPosition();
        var placedAt = placed.Transform.Position;
        var loose = board._pieces[3];
        // Position and scale are both disturbed, so the reset has to restore each of them and
        // cannot pass by doing nothing.
        loose.Transform.Position = new Vector3(5, 1, -3);
        loose.Transform.LocalScale = Vector3.One;
        board.resetPuzzle();
        Assert.Equal(placedAt, placed.Transform.Position);
        // Starts at 1 because piece 0 is on its cell; the others must be back at their box
        // position, small scale and base rotation.
        for (var j = 1; j < board._pieces.Length; j++)
        {
            var p = board._pieces[j];
            var props = p.GetComponent<IndexScript>()!;
            Assert.True(Vector3.Distance(board.puzzlePosition[j], p.Transform.Position) < 1e-4f);
            Assert.Equal(board.minScale, p.Transform.LocalScale);
            Assert.Equal(props.baseRotation, p.Transform.LocalRotation);
        }
    }

    [Fact]
    public void The_kits_entry_button_is_shown_and_hidden_by_the_menu_and_without_a_home_screen_a_press_opens_nothing()
    {
        using var w = new HostWorld();
        SceneManager.LoadScene(HostGameScenes.Menu);
        w.Host.Step(3);
        var home = GameObject.FindByName("nubiroHomeBtn")!;
        Assert.NotNull(home);
        Assert.NotNull(home.GetComponent<Graphic>());
        Assert.NotNull(home.GetComponent<Nubiro.UI.ShowSumoriaScript>());
        Assert.True(home.ActiveSelf);
        // No kit in this build: the press raises no overlay and the kit does not count as open.
        home.GetComponent<Nubiro.UI.ShowSumoriaScript>()!.DisplaySumoriaScreen();
        w.Host.Step(2);
        Assert.False(Nubiro.UI.NubiroUI.IsSdkOpen);
        Assert.Null(Nubiro.UI.NubiroWorkingScreen.Instance);
        var manager = GameObject.FindObjectOfType<Menu.ScreenManagerScript>()!;
        // The manager must hold the very button found by name, or the two calls below would switch
        // some other object.
        Assert.Same(home, manager.nubiroHomeBtn);
        manager.DisableSumoriaButton();
        Assert.False(home.ActiveSelf);
        manager.EnableSumoriaButton();
        Assert.True(home.ActiveSelf);
    }

    [Fact]
    public void Test_state_file_is_written_only_when_asked_and_tells_where_the_pieces_are()
    {
        var file = Path.Combine(Path.GetTempPath(), "nubiro-state-" + Guid.NewGuid().ToString("N") + ".txt");
        // The variable belongs to the whole process, so its old value is kept and put back even
        // when an assertion fails.
        var old = Environment.GetEnvironmentVariable(HostTestState.Variable);
        try
        {
            // Null removes the variable, and CreateIfRequested must then install no writer.
            Environment.SetEnvironmentVariable(HostTestState.Variable, null);
            using (var w = new HostWorld())
            {
                HostTestState.CreateIfRequested();
                SceneManager.LoadScene(HostGameScenes.Loader);
                w.Host.Step(2);
                Assert.Null(GameObject.FindObjectOfType<HostTestState>());
            }
            Environment.SetEnvironmentVariable(HostTestState.Variable, file);
            using (var w = new HostWorld())
            {
                // The loader does not install the writer; the desktop host runs the plug-in before the first scene.
                SceneManager.LoadScene(HostGameScenes.Loader);
                w.Host.Step(2);
                Assert.Null(GameObject.FindObjectOfType<HostTestState>());
                // Called twice on purpose: the second call must not add a second writer.
                HostTestState.CreateIfRequested();
                HostTestState.CreateIfRequested();
                Assert.Single(GameObject.FindObjectsOfType<HostTestState>());
                var board = w.OpenPuzzle(1);
                w.Host.Step();
                var lines = File.ReadAllLines(file);
                Assert.Contains("scene hra", lines);
                Assert.Contains("mode 1", lines);
                var pieces = lines.Where(l => l.StartsWith("piece ", StringComparison.Ordinal)).ToList();
                // Mode 1 is the 4x3 cut, so there is one line for each of its 12 pieces.
                Assert.Equal(12, pieces.Count);
                var f = pieces[0].Split(' ');
                var p0 = w.ToScreen(new Vector2(board._pieces[0].Transform.Position.X, board._pieces[0].Transform.Position.Y));
                // Fields 2 and 3 are the piece's position on the screen. They are parsed
                // culture-free, so a decimal comma in the machine's language does no harm, and
                // compared after rounding to whole pixels.
                Assert.Equal(p0.X, float.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture), 0);
                Assert.Equal(p0.Y, float.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture), 0);
                Assert.Equal("0", f[5]);
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable(HostTestState.Variable, old);
            if (File.Exists(file)) File.Delete(file);
        }
    }

    [Fact]
    public void Test_state_file_tells_where_the_shown_buttons_are_and_what_the_open_gate_asks()
    {
        var file = Path.Combine(Path.GetTempPath(), "nubiro-state-" + Guid.NewGuid().ToString("N") + ".txt");
        var old = Environment.GetEnvironmentVariable(HostTestState.Variable);
        try
        {
            Environment.SetEnvironmentVariable(HostTestState.Variable, file);
            using var w = new HostWorld();
            HostTestState.CreateIfRequested();
            SceneManager.LoadScene(HostGameScenes.Menu);
            w.Host.StepSeconds(1.5);
            var lines = File.ReadAllLines(file);
            // The space after the path makes the match exact, so a button whose path merely begins
            // the same way is not taken, and Single fails if the button is listed twice.
            var quit = lines.Single(l => l.StartsWith("button Button_quitHolder/Button_quit ", StringComparison.Ordinal)).Split(' ');
            var button = GameObject.FindByName("Button_quit")!.Transform as Nubiro.Engine.UI.RectTransform;
            Assert.Equal(button!.ScreenCenter.X, float.Parse(quit[2], System.Globalization.CultureInfo.InvariantCulture), 0);
            Assert.Equal(button.ScreenCenter.Y, float.Parse(quit[3], System.Globalization.CultureInfo.InvariantCulture), 0);
            Assert.DoesNotContain(lines, l => l.StartsWith("gate ", StringComparison.Ordinal));
            // The answer buttons must not be listed while the gate is closed. Both forms are
            // checked: the path at the end of a line and the path followed by more fields.
            Assert.DoesNotContain(lines, l => l.EndsWith("/b1", StringComparison.Ordinal) || l.Contains("/b1 ", StringComparison.Ordinal));

            var menu = GameObject.FindObjectOfType<Nubiro.HostGame.Menu.ScreenManagerScript>()!;
            // Acts as a press on the quit button, which opens the gate with its question; the
            // second stepped afterwards lets the writer renew the file.
            menu.executeButtonLeft("Button_quit");
            w.Host.StepSeconds(1);
            lines = File.ReadAllLines(file);
            var q = menu.Question!;
            // The expected line is built from the live question, so the file must tell the numbers
            // and the three answers in the order the menu holds them.
            Assert.Contains($"gate {q.A} {q.B} {q.Answers[0]} {q.Answers[1]} {q.Answers[2]}", lines);
            Assert.All(new[] { "b1", "b2", "b3" }, b => Assert.Contains(lines, l => l.Contains("/" + b + " ", StringComparison.Ordinal)));
        }
        finally
        {
            Environment.SetEnvironmentVariable(HostTestState.Variable, old);
            if (File.Exists(file)) File.Delete(file);
        }
    }
}
