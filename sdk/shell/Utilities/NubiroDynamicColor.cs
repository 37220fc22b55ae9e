using System.Globalization;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;

namespace Nubiro.UI;

/// <summary>Colours that come as hexadecimal text (without "#") from the remote settings.</summary>
public sealed class NubiroDynamicColor
{
    private sealed class State { public NubiroDynamicColor? Instance; }

    /// <summary>The shared instance (of this runtime), made on first use.</summary>
    public static NubiroDynamicColor? instance => EngineRuntime.Current.Local<State>().Instance;

    public static NubiroDynamicColor GetInstance()
    {
        var s = EngineRuntime.Current.Local<State>();
        return s.Instance ??= new NubiroDynamicColor();
    }

    /// <summary>
    /// The colour of "#" + <paramref name="colorString"/> read as an HTML colour: RGB, RGBA, RRGGBB or RRGGBBAA in
    /// hexadecimal. Anything else gives transparent black.
    /// </summary>
    public Color GetColor(string? colorString)
    {
        var hex = colorString ?? "";
        if (hex.Length is not (3 or 4 or 6 or 8) || !hex.All(char.IsAsciiHexDigit)) return Color.Clear;
        if (hex.Length <= 4) hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length == 6) hex += "FF";
        var v = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
