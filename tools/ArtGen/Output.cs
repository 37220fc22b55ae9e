using SkiaSharp;

namespace Nubiro.Tools.ArtGen;

internal sealed record Asset(string Path, int Width, int Height, string Ppu, string Pivot, string Use);

/// <summary>Writes PNGs under the resources folder and remembers every file for the README table and the contact sheet.</summary>
internal sealed class Output
{
    private readonly string _root;
    public List<Asset> Assets { get; } = new();

    public Output(string resourcesRoot) => _root = resourcesRoot;

    public string Root => _root;

    /// <summary>Draws a w x h PNG at "{folder}/{relPath}.png" (the host game's folder unless told otherwise).</summary>
    public void Png(string relPath, int w, int h, Action<SKCanvas> draw, string use, string ppu = "100", string pivot = "0.5, 0.5", string folder = "HostGame")
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            canvas.Flush();
        }
        Save(relPath, bmp, use, ppu, pivot, folder);
    }

    public void Save(string relPath, SKBitmap bmp, string use, string ppu, string pivot, string folder = "HostGame")
    {
        string full = System.IO.Path.Combine(_root, folder, relPath + ".png");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        string tmp = full + ".tmp";
        using (var image = SKImage.FromBitmap(bmp))
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
        using (var fs = File.Create(tmp))
        {
            data.SaveTo(fs);
        }
        File.Move(tmp, full, overwrite: true);
        Assets.Add(new Asset(folder + "/" + relPath, bmp.Width, bmp.Height, ppu, pivot, use));
    }
}
