using Nubiro.Engine.Rendering;

namespace Nubiro.HostGame;

/// <summary>Where the host game's art and sounds lie under the resources.</summary>
public static class HostAssets
{
    public const float PicturePpu = 92.16f;
    public const int PictureCount = 12;
    public const string SoundFolder = "HostGame/Sounds/";
    public const string MenuMusic = "HostGame/Sounds/menuMusic";

    public static string PicturePath(int page) => $"HostGame/Pictures/picture_{page:00}";
    public static string MaskPath(int i) => $"HostGame/Masks/tile_{i}";
    public const float MaskPpu = 153.6f;

    /// <summary>Picture of a carousel page as a sprite at the cutting scale (a visible placeholder when missing).</summary>
    public static Sprite Picture(int page)
    {
        var tex = Texture2D.FromResource(PicturePath(Math.Clamp(page, 0, PictureCount - 1)));
        return Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new System.Numerics.Vector2(0.5f, 0.5f), PicturePpu, name: "picture_" + page);
    }

    /// <summary>The loader's and the menu's background: the largest picture the first scenes show.</summary>
    public const string MenuBackground = "HostGame/UI/bg_menu";

    /// <summary>
    /// Decodes the first scenes' background ahead of them (safe on a worker thread, e.g. while the window opens),
    /// so the loader builds without waiting for it.
    /// </summary>
    public static void PreloadLoaderPictures()
    {
        try { Texture2D.FromResource(MenuBackground); }
        catch (Exception ex) { Nubiro.Engine.Log.Exception(ex, "Preloading the loader's pictures"); }
    }

    /// <summary>
    /// Decodes the carousel's pictures ahead of the menu (safe on a worker thread), so the menu builds without
    /// waiting for them; a failure is logged and the menu decodes what is missing itself.
    /// </summary>
    public static void PreloadMenuPictures()
    {
        try
        {
            for (var i = 0; i < PictureCount; i++) Menu.HorizontalScrollSnap.ThumbnailOf(i);
        }
        catch (Exception ex)
        {
            Nubiro.Engine.Log.Exception(ex, "Preloading the menu's pictures");
        }
    }

    /// <summary>
    /// Set by the app to have the menu's pictures made again ahead of the menu's return (on a worker: see
    /// <see cref="Menu.HorizontalScrollSnap.MakeThumbnailsReady"/>); the puzzle asks for it once its start is past.
    /// Null (nothing is made ahead) unless set.
    /// </summary>
    public static Action? MenuPicturesAhead { get; set; }

    public static Sprite Mask(int i)
    {
        var tex = Texture2D.FromResource(MaskPath(i));
        return Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new System.Numerics.Vector2(0.5f, 0.5f), MaskPpu, name: "tile_" + i);
    }

    /// <summary>Any other art by path, at a given pixels-per-unit and pivot.</summary>
    public static Sprite Art(string path, float ppu = 100f, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var tex = Texture2D.FromResource(path);
        return Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new System.Numerics.Vector2(pivotX, pivotY), ppu, name: path);
    }
}
