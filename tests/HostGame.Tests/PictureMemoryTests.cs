using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.World;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Menu;
using Nubiro.HostGame.Puzzle;

namespace Nubiro.HostGame.Tests;

/// <summary>What the menu and the puzzle keep of the pictures: half-size copies in the carousel, full pictures to cut.</summary>
public class PictureMemoryTests
{
    [Fact]
    public void The_carousel_shows_half_size_copies_and_the_puzzle_cuts_the_full_picture()
    {
        using var w = new HostWorld();
        GameDataManager.Ensure().iActualPage = 4;
        SceneManager.LoadScene(HostGameScenes.Menu);
        w.Host.Step(3);
        var shown = GameObject.FindByName("Page4")!.Transform.FindDeep("Picture")!.GameObject.GetComponent<Nubiro.Engine.UI.Image>()!.Sprite!;
        var full = HostAssets.Picture(4);
        Assert.Equal(full.Texture.Width / HorizontalScrollSnap.ThumbnailDivisor, shown.Texture.Width);
        Assert.Equal(full.Texture.Height / HorizontalScrollSnap.ThumbnailDivisor, shown.Texture.Height);
        // Same size in the world, so anything placed by the sprite's size stays where it was.
        Assert.Equal(full.Size, shown.Size);
        // The chosen picture is the full one, an unchanged resource picture: its pixels can be given back and decoded again.
        Assert.Same(full.Texture, GameDataManager.instance!.levelImage!.Texture);
        Assert.True(full.Texture.CanReleasePixels);

        var board = w.OpenPuzzle(mode: 0, page: 4);
        var picture = GameObject.FindByName("Board")!.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.Same(full.Texture, picture.Texture);
        Assert.Equal(1024, picture.Texture.Width);
        Assert.NotEmpty(board._pieces);
    }

    [Fact]
    public void The_carousels_copy_gives_its_pixels_back_and_is_made_again_the_same_ahead_of_the_menu()
    {
        using var w = new HostWorld();
        var copy = HorizontalScrollSnap.ThumbnailOf(6).Texture;
        var shown = (byte[])copy.Pixels.Clone();
        // As the renderer does once it holds the copy.
        Assert.True(copy.ReleasePixels());
        Assert.False(copy.HasPixelsInMemory);
        // The picture is shared by the whole process: whatever another test left decoded goes, as after an upload.
        var picture = HostAssets.Picture(6).Texture;
        picture.ReleasePixels();
        Assert.False(picture.HasPixelsInMemory);

        HorizontalScrollSnap.MakeThumbnailsReady();
        Assert.True(copy.HasPixelsInMemory);
        Assert.Equal(shown, copy.Pixels);
        // The full picture decoded to make the copy again does not stay in memory.
        Assert.False(picture.HasPixelsInMemory);
        Assert.Same(copy, HorizontalScrollSnap.ThumbnailOf(6).Texture);
    }

    [Fact]
    public void A_puzzle_has_the_menus_pictures_made_again_once_after_its_start()
    {
        using var w = new HostWorld();
        // Test classes run side by side: count only this test's own puzzle (it runs on this thread).
        var thread = Environment.CurrentManagedThreadId;
        var asked = 0;
        HostAssets.MenuPicturesAhead = () => { if (Environment.CurrentManagedThreadId == thread) asked++; };
        try
        {
            w.OpenPuzzle(mode: 0, page: 1);
            Assert.Equal(0, asked);
            w.Host.Step(PuzzleScript.MenuPicturesAheadFrame);
            Assert.Equal(1, asked);
            w.Host.Step(30);
            Assert.Equal(1, asked);
        }
        finally
        {
            HostAssets.MenuPicturesAhead = null;
        }
    }

    [Fact]
    public void A_pieces_picture_gives_its_pixels_back_and_is_cut_again_the_same()
    {
        using var w = new HostWorld();
        var board = w.OpenPuzzle(mode: 0, page: 5);
        var pieces = board._pieces.Select(p => p.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>()!.Sprite!.Texture).ToList();
        foreach (var t in pieces)
        {
            // Nothing is held until the renderer's upload has it cut into its own buffer.
            Assert.False(t.HasPixelsInMemory);
            var uploaded = new byte[t.Width * t.Height * 4];
            Assert.True(t.WritePixelsInto(uploaded));
            Assert.False(t.HasPixelsInMemory);
            var baked = (byte[])t.Pixels.Clone();
            Assert.Equal(uploaded, baked);
            Assert.Contains(baked.Where((_, i) => i % 4 == 3), a => a == 0); // the mask cut something away
            Assert.True(t.ReleasePixels());
            Assert.False(t.HasPixelsInMemory);
            Assert.Equal(baked, t.Pixels);
        }
    }

    [Fact]
    public void The_pieces_own_pictures_are_released_when_the_puzzle_ends()
    {
        using var w = new HostWorld();
        var board = w.OpenPuzzle(mode: 1, page: 2);
        var pieces = board._pieces.Select(p => p.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>()!.Sprite!.Texture).ToList();
        Assert.Equal(12, pieces.Distinct().Count());
        Assert.All(pieces, t => Assert.False(t.IsReleased));
        board.callMenu();
        w.Host.Step(2);
        Assert.Equal(HostGameScenes.Menu, SceneManager.GetActiveScene().Name);
        Assert.All(pieces, t => Assert.True(t.IsReleased));
        // Nothing drew the picture here (no renderer), so it still held the pixels decoded for the cutting: they go too.
        Assert.False(HostAssets.Picture(2).Texture.HasPixelsInMemory);
        // The shared resource pictures are not released with it.
        Assert.False(HostAssets.Picture(2).Texture.IsReleased);
        Assert.False(HostAssets.Mask(0).Texture.IsReleased);
    }
}
