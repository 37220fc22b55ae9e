using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.World;

namespace Nubiro.HostGame.Tests;

public class TutorialTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_ghost_piece_is_its_picture_at_half_alpha_with_no_shadow_showing_through(int mode)
    {
        using var w = new HostWorld();
        var board = w.OpenPuzzle(mode, page: 11);
        // The hand has reached the box and carries the ghost towards the board.
        w.Host.StepSeconds(1.7);
        var ghost = board.tutorialPiece!;
        Assert.True(ghost.Exists());
        Assert.True(board.Hand!.GameObject.ActiveSelf);
        var picture = ghost.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(0.5f, picture.Color.A);
        Assert.False(ghost.Transform.GetChild(2).GameObject.ActiveSelf);

        // In the frame drawn: one shadow per real piece, none for the ghost; its picture once, half transparent.
        var masks = board.tiles.Select(t => t.Texture).ToHashSet();
        var list = RenderSystem.Of(w.Runtime).DrawList;
        var shadowQuads = 0;
        var ghostQuads = new List<Color>();
        foreach (var c in list.Commands)
        {
            if (c.Kind != DrawCommandKind.Quad || c.Texture is null) continue;
            if (masks.Contains(c.Texture)) shadowQuads++;
            if (ReferenceEquals(c.Texture, picture.Sprite!.Texture)) ghostQuads.Add(list.VerticesOf(c)[0].Color);
        }
        Assert.Equal(board._pieces.Length, shadowQuads);
        Assert.Equal(2, ghostQuads.Count); // piece 0 itself and its ghost
        Assert.Contains(ghostQuads, c => c.A == 0.5f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Baked_pieces_keep_the_pictures_colour_under_their_transparent_pixels(int mode)
    {
        // A faded or filtered edge blends towards these colours: were they black, pieces would show dark rims.
        using var w = new HostWorld();
        var board = w.OpenPuzzle(mode, page: 8);
        var picture = board._tmpMainImage!;
        foreach (var p in board._pieces)
        {
            var s = p.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>()!.Sprite!;
            var src = s.Texture.Pixels;
            int transparent = 0, black = 0;
            for (var i = 0; i < src.Length; i += 4)
            {
                if (src[i + 3] != 0) continue;
                transparent++;
                if (src[i] == 0 && src[i + 1] == 0 && src[i + 2] == 0) black++;
            }
            Assert.True(transparent > 0, p.Name + " has no transparent pixels");
            // The winter picture has no pure black: none of the hidden pixels may be black either.
            Assert.Equal(0, black);
        }
        _ = picture;
    }
}
