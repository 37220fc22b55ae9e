using BenchmarkDotNet.Attributes;
using Nubiro.Engine.Text;

namespace Nubiro.Bench;

/// <summary>
/// Laying out a wrapped paragraph (the German instructions of the host game) with the app's fonts, warm (every
/// advance and pair cached) and cold (a fresh measurer, as a new runtime has), against the fixed made-up metrics.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmark
{
    private const string Paragraph =
        "Wähle ein Bild und wie viele Teile du möchtest.\nZieh jedes Teil aus der Schachtel an seinen Platz auf dem Brett.\n" +
        "Wenn ein Teil an der richtigen Stelle ist, rastet es ein.\nMach das ganze Bild fertig, dann wartet eine Überraschung!";

    private static readonly TextLayoutSettings Settings = new() { FontSize = 36, Width = 700, Height = 380, Wrap = true, TruncateVertical = true, AlignX = 0.5f, AlignY = 0.5f };

    private readonly TextLayout _layout = new();
    private FontFileMeasurer _fonts = null!;

    [GlobalSetup]
    public void Setup()
    {
        _fonts = FontFileMeasurer.ForAppFonts();
        _layout.Build(Paragraph, Settings, _fonts);
    }

    [GlobalCleanup]
    public void Cleanup() => _fonts.Dispose();

    [Benchmark(Baseline = true)]
    public float Fixed() => _layout.Build(Paragraph, Settings, FixedTextMeasurer.Instance).ContentHeight;

    [Benchmark]
    public float FontFilesWarm() => _layout.Build(Paragraph, Settings, _fonts).ContentHeight;

    [Benchmark]
    public float FontFilesCold()
    {
        using var fresh = FontFileMeasurer.ForAppFonts();
        return _layout.Build(Paragraph, Settings, fresh).ContentHeight;
    }
}
