/*
 * Checks the pixel side of rendering: baked sprite masks, image operations, how textures release
 * and regain their pixels, sprite sets, nine-slices and draw order. The mask tests share MakePiece
 * and compare the baked picture with ReferenceInside, a slow calculation of the same result pixel
 * by pixel. Tests that read picture files run inside WithResources, which points the process-wide
 * resource root at a temporary folder and puts it back. Log lines are counted in several tests, so
 * a message that comes twice is a failure too.
 */
using System.Numerics;
using Nubiro.Engine.Imaging;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.World;

namespace Nubiro.Engine.Tests.World;

[Collection(ProcessWideResources.Name)]
public class MaskAndImageTests : WorldTestBase
{
    /// <summary>A 32x32 mask: opaque disc of radius 12 around the centre, with a soft alpha ramp at its edge.</summary>
    private static Texture2D Disc()
    {
        const int n = 32;
        // Four bytes a pixel, zeroed at the start. The loop writes the fourth, alpha, and leaves
        // the colour black.
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var d = MathF.Sqrt(MathF.Pow(x + 0.5f - 16, 2) + MathF.Pow(y + 0.5f - 16, 2));
            // Alpha is 1 up to distance 10, 0.5 at 12 and 0 from 14 outwards. A cutoff of 0.3
            // therefore cuts at a radius of 12.8, inside the ramp, where bilinear sampling
            // matters.
            var a = Math.Clamp((14f - d) / 4f, 0f, 1f);
            px[(y * n + x) * 4 + 3] = (byte)(a * 255);
        }
        return new Texture2D(n, n, px, "disc");
    }

    /// <summary>
    /// Builds a piece with a mask and a picture as separate children. Turning, uneven scale, a
    /// negative y scale, an off-centre pivot and a partial texture rect are combined on purpose, so
    /// that a wrong sign or a wrong order of transforms moves the masked area.
    /// </summary>
    private (SpriteRenderer Picture, SpriteMask Mask, GameObject Piece) MakePiece()
    {
        var piece = new GameObject("piece");
        piece.Transform.Position = new Vector3(1, 2, 0);
        piece.Transform.LocalRotation = 17;
        var maskGo = GameObject.Create("mask", piece.Transform);
        maskGo.Transform.LocalRotation = 90;
        maskGo.Transform.LocalScale = new Vector3(1.5f, -0.8f, 1);
        var mask = maskGo.AddComponent<SpriteMask>();
        mask.Sprite = Sprite.Create(Disc(), 32f);
        mask.AlphaCutoff = 0.3f;
        var picGo = GameObject.Create("picture", piece.Transform);
        picGo.Transform.LocalPosition = new Vector3(0.1f, -0.2f, 0);
        var pic = picGo.AddComponent<SpriteRenderer>();
        var tex = Gradient(64, 48);
        // A 40x30 cut from a 64x48 texture at 20 pixels a unit, so the picture is 2 by 1.5 units.
        pic.Sprite = Sprite.Create(tex, new Rect(8, 4, 40, 30), new Vector2(0.4f, 0.6f), 20f);
        pic.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        return (pic, mask, piece);
    }

    /// <summary>The reference: each sprite pixel's centre through the world transforms into the mask, sampled there.</summary>
    private static bool ReferenceInside(SpriteRenderer r, SpriteMask m, int i, int j)
    {
        var s = r.Sprite!;
        // Row j counts down from the top while local y points up, hence the height minus j. For i
        // = 0, j = 0 the pivot lies at (16, 18) pixels, which gives ((0.5 - 16) / 20, (29.5 - 18)
        // / 20) = (-0.775, 0.575).
        var local = new Vector2((i + 0.5f - s.Pivot.X * s.Rect.Width) / s.PixelsPerUnit, (s.Rect.Height - j - 0.5f - s.Pivot.Y * s.Rect.Height) / s.PixelsPerUnit);
        var world = Vector2.Transform(local, r.Transform.LocalToWorld);
        // World back to the mask's local space; the inverse exists because no scale used here is
        // zero.
        Matrix3x2.Invert(m.Transform.LocalToWorld, out var inv);
        var ml = Vector2.Transform(world, inv);
        var ms = m.Sprite!;
        var px = ml.X * ms.PixelsPerUnit + ms.Pivot.X * ms.Rect.Width;
        var py = ml.Y * ms.PixelsPerUnit + ms.Pivot.Y * ms.Rect.Height;
        // Points beyond the mask's rectangle count as outside, before the clamping below could
        // stretch the edge pixels outwards.
        if (px < 0 || py < 0 || px >= ms.Rect.Width || py >= ms.Rect.Height) return false;
        // Pixel centres sit at half positions, so 0.5 is taken off to get whole indices and
        // fractions. The y axis is flipped to count rows from the top. The rect's own offset is
        // not added, so this fits a mask sprite that covers its whole texture.
        var tx = px - 0.5f;
        var ty = ms.Texture.Height - py - 0.5f;
        var x0 = (int)MathF.Floor(tx); var y0 = (int)MathF.Floor(ty);
        // The limit of 31 belongs to the 32x32 disc; a mask of another size needs another limit.
        float A(int x, int y) => ms.Texture.GetPixel(Math.Clamp(x, 0, 31), Math.Clamp(y, 0, 31)).A;
        var fx = tx - x0; var fy = ty - y0;
        // Bilinear blend of the four neighbours: first along x in both rows, then between the
        // rows.
        var a = (A(x0, y0) * (1 - fx) + A(x0 + 1, y0) * fx) * (1 - fy) + (A(x0, y0 + 1) * (1 - fx) + A(x0 + 1, y0 + 1) * fx) * fy;
        // Strictly greater: a sample exactly at the cutoff is outside.
        return a > m.AlphaCutoff;
    }

    [Fact]
    public void Baked_mask_equals_per_pixel_masked_sampling()
    {
        var (pic, mask, _) = MakePiece();
        var baked = pic.DrawnTexture(out var uv)!;
        // The baked texture has the size of the sprite's rect and not of its source, so it is
        // drawn with the full UV range.
        Assert.Equal(new UvRect(0, 0, 1, 1), uv);
        Assert.Equal(40, baked.Width);
        Assert.Equal(30, baked.Height);
        int inside = 0, mismatches = 0;
        for (var j = 0; j < 30; j++)
        for (var i = 0; i < 40; i++)
        {
            var c = baked.GetPixel(i, j);
            // Colour is the sprite's own pixel: texture x = rect.x + i, row from the top = 48 - (4 + 30) + j.
            Assert.Equal(8 + i, c.R8);
            Assert.Equal(14 + j, c.G8);
            var expected = ReferenceInside(pic, mask, i, j);
            if (expected) inside++;
            // An alpha other than 255 counts as outside, so a half-transparent pixel where the
            // reference says inside is a mismatch.
            if ((c.A8 == 255) != expected) mismatches++;
        }
        Assert.Equal(0, mismatches);
        Assert.InRange(inside, 100, 1100); // some, not all
    }

    [Fact]
    public void Moving_the_piece_keeps_the_baked_picture_and_a_new_cutoff_rebakes_it()
    {
        var (pic, mask, piece) = MakePiece();
        var first = pic.DrawnTexture(out _)!;
        var version = first.Version;
        // Changing the parent moves picture and mask together. Their placement relative to each
        // other stays as it was, and that is what the baked result depends on.
        piece.Transform.Position = new Vector3(-4, 3, -8);
        piece.Transform.LocalRotation = -29;
        piece.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
        var second = pic.DrawnTexture(out _)!;
        Assert.Same(first, second);
        // The same object could still have been baked again in place; the unchanged version rules
        // that out.
        Assert.Equal(version, second.Version);
        // Counted before the cutoff changes, because the new bake may write into the same texture.
        // Every fourth byte is an alpha.
        var alphaBefore = first.Pixels.Where((_, k) => k % 4 == 3).Count(a => a > 0);
        // The cut moves inwards from radius 12.8 to 14 - 4 * 0.9 = 10.4, so fewer pixels remain.
        mask.AlphaCutoff = 0.9f;
        var third = pic.DrawnTexture(out _)!;
        var alphaAfter = third.Pixels.Where((_, k) => k % 4 == 3).Count(a => a > 0);
        Assert.True(alphaAfter < alphaBefore, $"{alphaAfter} < {alphaBefore}");
    }

    [Fact]
    public void Outside_mask_interaction_is_the_complement()
    {
        var (pic, _, _) = MakePiece();
        // ToArray takes a copy, so the next bake cannot overwrite the values being compared.
        var inside = pic.DrawnTexture(out _)!.Pixels.ToArray();
        pic.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        var outside = pic.DrawnTexture(out _)!.Pixels;
        // Steps through the alpha bytes. With values of 0 and 255, a sum of 255 means that a pixel
        // shows in exactly one of the two pictures.
        for (var k = 3; k < inside.Length; k += 4) Assert.Equal(255, inside[k] + outside[k]);
    }

    [Fact]
    public void Crop_uses_a_bottom_left_origin_and_mask_cutoff_clears_alpha()
    {
        var tex = Gradient(16, 8);
        // The arguments are x, y, width and height, with y from the bottom. Gradient puts the
        // column into red and the row from the top into green, so a pixel tells where it came
        // from: the last column is 2 + 3 = 5.
        var crop = ImageOps.Crop(tex, 2, 1, 4, 3);
        Assert.Equal(2, crop.GetPixel(0, 0).R8);
        Assert.Equal(8 - 1 - 3, crop.GetPixel(0, 0).G8); // top row of the crop
        Assert.Equal(5, crop.GetPixel(3, 2).R8);
        // Two pixels with alpha 255 and 10. The mask is half the crop's width, so the crop's left
        // column falls on the first and its right column on the second; 10 / 255 is about 0.04,
        // below the cutoff of 0.5.
        var mask = new Texture2D(2, 1, [0, 0, 0, 255, 0, 0, 0, 10]);
        var masked = ImageOps.ApplyAlphaMask(crop, mask, 0.5f);
        Assert.Equal(255, masked.GetPixel(0, 1).A8);
        Assert.Equal(0, masked.GetPixel(3, 1).A8);
    }

    [Fact]
    public void Scaling_keeps_colours_nearest_or_blends_them_bilinear()
    {
        var tex = new Texture2D(2, 1, [0, 0, 0, 255, 200, 100, 50, 255]);
        // Twice the size: columns 0 and 1 come from the first source pixel, 2 and 3 from the
        // second.
        var near = ImageOps.ScaleNearest(tex, 4, 2);
        Assert.Equal(0, near.GetPixel(1, 1).R8);
        Assert.Equal(200, near.GetPixel(2, 0).R8);
        // Pixel 1 has its centre at 1.5 / 2 - 0.5 = 0.25 between the two source pixels, giving 200
        // * 0.25 = 50. Pixel 2 lies at 0.75 and gives 150.
        var bi = ImageOps.ScaleBilinear(tex, 4, 1);
        Assert.Equal(50, bi.GetPixel(1, 0).R8);
        Assert.Equal(150, bi.GetPixel(2, 0).R8);
    }

    [Fact]
    public void Png_encode_and_decode_round_trip()
    {
        var tex = Gradient(20, 10);
        var back = Texture2D.LoadPng(ImageOps.EncodePng(tex), "round")!;
        Assert.Equal(tex.Pixels, back.Pixels);
    }

    /// <summary>
    /// No bytes at all, a correct PNG signature followed by rubbish, and bytes without a signature.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    public void A_png_that_cannot_be_decoded_is_an_error_not_a_crash(byte[] bytes)
    {
        Assert.Null(Texture2D.LoadPng(bytes, "broken"));
        Assert.Single(Logs.Lines(LogLevel.Error), l => l.Contains("broken"));
    }

    [Fact]
    public void A_missing_resource_gives_a_placeholder_and_one_log_line() => WithResources(dir =>
    {
        // A fresh name for each run, so no earlier lookup can have cached the placeholder or used
        // up the one log line.
        var path = "Missing/Thing" + Guid.NewGuid().ToString("N");
        var a = Texture2D.FromResource(path);
        var b = Texture2D.FromResource(path);
        Assert.True(a.IsPlaceholder);
        // The second lookup returns the cached placeholder, which is why the log holds one line
        // and not two.
        Assert.Same(a, b);
        Assert.Single(Logs.Lines(LogLevel.Error), l => l.Contains(path));
        Assert.Equal(new Color(1, 0, 1, 1), a.GetPixel(0, 0));

        // Resources are asked for by path without the extension.
        File.WriteAllBytes(Path.Combine(dir, "ok.png"), ImageOps.EncodePng(Gradient(3, 2)));
        Assert.True(Texture2D.TryFromResource("ok", out var ok));
        Assert.Equal(3, ok.Width);
    });

    /// <summary>Runs a test against a folder of its own as the resources root.</summary>
    private static void WithResources(Action<string> test)
    {
        var dir = Path.Combine(Path.GetTempPath(), "nubiro-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Read before the try block, so the finally block has the right root to restore even if
        // the test throws.
        var old = ResourceBytes.Root;
        try
        {
            ResourceBytes.Root = dir;
            // Cleared after the switch, so that pictures cached under the old root are not served.
            // It is cleared again on the way out, so nothing from the temporary folder outlives
            // it.
            Texture2D.ClearResourceCache();
            test(dir);
        }
        finally
        {
            ResourceBytes.Root = old;
            Texture2D.ClearResourceCache();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_resource_picture_gives_its_pixels_back_and_decodes_them_again_when_read()
    {
        WithResources(dir =>
        {
            var picture = Gradient(4, 3);
            File.WriteAllBytes(Path.Combine(dir, "pic.png"), ImageOps.EncodePng(picture));
            var t = Texture2D.FromResource("pic");
            var version = t.Version;
            Assert.True(t.CanReleasePixels);
            Assert.True(t.ReleasePixels());
            Assert.False(t.HasPixelsInMemory);
            Assert.False(t.ReleasePixels()); // nothing left to give back
            // Read again: the same pixels, decoded from the file; nothing changed for the renderer.
            Assert.Equal(picture.Pixels, t.Pixels);
            Assert.True(t.HasPixelsInMemory);
            Assert.Equal(version, t.Version);
            Assert.Equal(picture.GetPixel(3, 2), t.GetPixel(3, 2));
        });
    }

    [Fact]
    public void A_changed_or_made_texture_keeps_its_pixels()
    {
        WithResources(dir =>
        {
            File.WriteAllBytes(Path.Combine(dir, "pic.png"), ImageOps.EncodePng(Gradient(4, 3)));
            var changed = Texture2D.FromResource("pic");
            // A written pixel differs from the file, so decoding again would lose it; from here on
            // the texture refuses to release.
            changed.SetPixel(0, 0, Color.Red);
            Assert.False(changed.CanReleasePixels);
            Assert.False(changed.ReleasePixels());
            Assert.Equal(Color.Red, changed.GetPixel(0, 0));

            var made = new Texture2D(2, 2);
            Assert.False(made.ReleasePixels());
            Assert.True(made.HasPixelsInMemory);

            // Written through the array, then applied: kept as written.
            File.WriteAllBytes(Path.Combine(dir, "other.png"), ImageOps.EncodePng(Gradient(4, 3)));
            var applied = Texture2D.FromResource("other");
            applied.Pixels[0] = 7;
            // Apply is what announces a write made straight into the array. Without it this test
            // would have no basis for expecting the 7 to survive.
            applied.Apply();
            Assert.False(applied.ReleasePixels());
            Assert.Equal(7, applied.Pixels[0]);
        });
    }

    [Fact]
    public void A_texture_made_by_a_function_gives_its_pixels_back_and_makes_them_again_until_written()
    {
        var makes = 0;
        // Made calls the function at once, so the count is 1 before anything is read.
        var t = Texture2D.Made(4, 3, () => { makes++; return Gradient(4, 3).Pixels; }, "made");
        var version = t.Version;
        Assert.Equal(1, makes);
        Assert.True(t.CanReleasePixels);
        Assert.True(t.ReleasePixels());
        Assert.False(t.HasPixelsInMemory);
        // Reading Pixels after the release runs the function a second time, while the version
        // stays, since the content is the same.
        Assert.Equal(Gradient(4, 3).Pixels, t.Pixels);
        Assert.Equal(2, makes);
        Assert.Equal(version, t.Version);
        // Written: the pixels are its own now and stay.
        t.SetPixel(1, 1, Color.Red);
        Assert.False(t.ReleasePixels());
        Assert.Equal(Color.Red, t.GetPixel(1, 1));
        // Still 2: after SetPixel the texture answers from its own pixels and does not call the
        // function.
        Assert.Equal(2, makes);
    }

    [Fact]
    public void A_texture_made_into_a_buffer_holds_no_pixels_until_read_and_writes_them_into_a_buffer_without_keeping_them()
    {
        var makes = 0;
        // Unlike Made, this does not run the function on creation; the count stays 0 until pixels
        // are wanted.
        var t = Texture2D.MadeInto(4, 3, dst => { makes++; Gradient(4, 3).Pixels.CopyTo(dst); }, "made into");
        Assert.Equal(0, makes);
        Assert.False(t.HasPixelsInMemory);
        Assert.True(t.MakesPixelsInto);

        var buffer = new byte[4 * 3 * 4];
        Assert.True(t.WritePixelsInto(buffer));
        Assert.Equal(Gradient(4, 3).Pixels, buffer);
        Assert.Equal(1, makes);
        // The pixels went straight into the caller's buffer and the texture kept none.
        Assert.False(t.HasPixelsInMemory);
        // The buffer has to hold 4 * 3 * 4 = 48 bytes; a length of 5 is refused with an exception
        // and not with false.
        Assert.Throws<ArgumentException>(() => t.WritePixelsInto(new byte[5]));

        // Read: made into an array the texture holds and gives back again.
        Assert.Equal(Gradient(4, 3).Pixels, t.Pixels);
        Assert.Equal(2, makes);
        // True while the texture would have to run its function, false while it holds an array;
        // releasing turns it back.
        Assert.False(t.MakesPixelsInto);
        Assert.True(t.ReleasePixels());
        Assert.True(t.MakesPixelsInto);

        // Written: the pixels are its own now; a buffer gets a copy of them.
        t.SetPixel(0, 0, Color.Red);
        Assert.False(t.MakesPixelsInto);
        // Emptied so that the comparison proves a new write and does not pass on the old content.
        Array.Clear(buffer);
        Assert.True(t.WritePixelsInto(buffer));
        Assert.Equal(t.Pixels, buffer);
        Assert.Equal(3, makes);

        // Released: nothing to write.
        t.Release();
        Assert.False(t.WritePixelsInto(buffer));
    }

    [Fact]
    public void A_texture_made_again_at_another_size_shows_empty_with_an_error_line()
    {
        var size = 4;
        var t = Texture2D.Made(size, 3, () => Gradient(size, 3).Pixels, "resized");
        Assert.True(t.ReleasePixels());
        // The function captured the variable and not its value, so the next call returns 5 * 3 * 4
        // = 60 bytes for a texture that needs 48.
        size = 5;
        Assert.Equal(new byte[4 * 3 * 4], t.Pixels);
        Assert.Single(Logs.Lines(LogLevel.Error), l => l.Contains("resized"));
        // The empty pixels are now the texture's own, so the failing function is not asked again
        // and the error stays at one line.
        Assert.False(t.CanReleasePixels);
    }

    [Fact]
    public void A_picture_whose_file_went_away_shows_empty_with_an_error_line()
    {
        WithResources(dir =>
        {
            var file = Path.Combine(dir, "gone.png");
            File.WriteAllBytes(file, ImageOps.EncodePng(Gradient(4, 3)));
            var t = Texture2D.FromResource("gone");
            // Released before the file is deleted; otherwise the read below would be answered from
            // memory and not touch the file.
            Assert.True(t.ReleasePixels());
            File.Delete(file);
            Assert.Equal(new byte[4 * 3 * 4], t.Pixels);
            Assert.Single(Logs.Lines(LogLevel.Error), l => l.Contains("gone"));
            Assert.False(t.CanReleasePixels); // the empty pixels are its own now
        });
    }

    [Fact]
    public void A_released_texture_drops_its_pixels_and_counts_as_released()
    {
        var t = Texture2D.Solid(2, 2, Color.Green);
        // The counter is shared by all textures in the process, so the test checks that it grew
        // and not its value.
        var before = Texture2D.ReleasedCount;
        t.Release();
        // A second release must be accepted without an exception.
        t.Release();
        Assert.True(t.IsReleased);
        Assert.False(t.HasPixelsInMemory);
        Assert.True(Texture2D.ReleasedCount > before);
        Assert.Equal(default, t.GetPixel(1, 1)); // shows empty, same size
        Assert.Equal(2, t.Width);
    }

    [Fact]
    public void A_missing_sprite_in_a_set_is_the_placeholder_logged_once()
    {
        // The sheet is 8 high and the JSON counts y from the top, so y = 0 with height 4 becomes 8
        // - 0 - 4 = 4 from the bottom.
        var set = SpriteSet.Parse("icons", Gradient(8, 8), """{"sprites":[{"name":"star","x":0,"y":0,"w":4,"h":4}]}""")!;
        var star = set.Get("star");
        Assert.Equal(new Rect(0, 4, 4, 4), star.Rect); // top-left JSON rect -> bottom-left sprite rect
        Assert.Same(Sprite.Placeholder, set.Get("moon"));
        Assert.Same(Sprite.Placeholder, set.Get("moon"));
        Assert.Single(Logs.Lines(LogLevel.Error), l => l.Contains("moon"));
        // Text that is not JSON gives null and no exception.
        Assert.Null(SpriteSet.Parse("bad", Gradient(2, 2), "{not json"));
    }

    [Fact]
    public void Nine_slice_emits_nine_quads_with_fixed_corners()
    {
        var sprite = Sprite.Create(Gradient(30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var list = new DrawList();
        // Borders of 10 stay 10 wide on a 200x100 target, which leaves x 10 to 190 and y 10 to 90
        // for the centre.
        list.AddNineSlice(sprite, new Rect(0, 0, 200, 100), Color.White);
        Assert.Equal(9, list.CommandCount);
        // Quads come row by row, so 0 is the top-left corner and 4 the centre. Vertex 2 is a
        // quad's bottom-right corner.
        var tl = list.VerticesOf(list[0]);
        Assert.Equal(new Vector2(10, 10), tl[2].Position);
        Assert.Equal(new Vector2(10f / 30, 10f / 30), tl[2].Uv);
        var centre = list.VerticesOf(list[4]);
        Assert.Equal(new Vector2(190, 90), centre[2].Position);
    }

    [Fact]
    public void Sprite_renderers_draw_in_layer_order_then_order_then_far_first()
    {
        MakeCamera();
        // The order of the names is the draw order, from back to front.
        SortingLayers.Define("Background", "Default", "Front");
        try
        {
            var tex = Gradient(4, 4);
            SpriteRenderer Make(string name, string layer, int order, float z)
            {
                var go = new GameObject(name);
                go.Transform.Position = new Vector3(0, 0, z);
                var sr = go.AddComponent<SpriteRenderer>();
                sr.Sprite = Sprite.Create(tex, 4, name);
                sr.SortingLayerName = layer;
                sr.SortingOrder = order;
                return sr;
            }
            var front = Make("front", "Front", 0, 5);
            var near = Make("near", "Default", 0, -1);
            var far = Make("far", "Default", 0, 3);
            var high = Make("high", "Default", 1, 9);
            var back = Make("back", "Background", 5, -9);
            Host.Step();
            // The list is fetched once and read again after the second step, so the test relies on
            // the render system refilling the same object.
            var list = RenderSystem.Of(Host.Runtime).DrawList;
            var xs = list.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Quad).Select(c => c.Texture!.Id).ToArray();
            Assert.Equal(5, xs.Length);
            // All five share a texture, so check the order through the quads' sizes instead: give each a distinct scale.
            back.Transform.LocalScale = new Vector3(1, 1, 1);
            // The scales count up in the expected draw order: layer first, then sorting order,
            // then the larger z before the smaller. This step of numbering turns the order into
            // something the quads' widths can show.
            far.Transform.LocalScale = new Vector3(2, 2, 1);
            near.Transform.LocalScale = new Vector3(3, 3, 1);
            high.Transform.LocalScale = new Vector3(4, 4, 1);
            front.Transform.LocalScale = new Vector3(5, 5, 1);
            Host.Step();
            // A sprite is 4 pixels at 4 a unit, so one unit or 72 screen pixels at scale 1. The
            // width between vertices 0 and 1 over 72 therefore gives back the object's scale.
            var widths = list.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Quad)
                .Select(c => (int)MathF.Round((list.VerticesOf(c)[1].Position.X - list.VerticesOf(c)[0].Position.X) / 72f)).ToArray();
            Assert.Equal([1, 2, 3, 4, 5], widths);
        }
        finally
        {
            // The layers are static and outlive the test, so they are set back even when a check
            // fails.
            SortingLayers.Define("Default");
        }
    }
}

/// <summary>
/// Tests that swap the process's resource root and clear its picture cache (with its "logged once" marks), and the
/// tests that count those log lines: they run alone, never beside a test reading pictures.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideResources
{
    /// <summary>
    /// Used by the definition and by the test class alike; two differing names would cut the class
    /// off from the setting that keeps it from running in parallel.
    /// </summary>
    public const string Name = "process-wide resources";
}
