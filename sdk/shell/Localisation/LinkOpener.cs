using System.Text.RegularExpressions;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;

namespace Nubiro.UI;

/// <summary>
/// Opens the target of a link in a kit text: an absolute http or https address as it stands, anything else as a
/// new e-mail to a plain address ("mailto:" + target). Every other target ("javascript:", "file:", a relative path,
/// a bare word) is logged and ignored. An accepted address opens only after a grown-up passed the gate.
/// </summary>
public static partial class LinkOpener
{
    /// <summary>
    /// Who asks a grown-up before anything leaves the app: called with the action that opens the address and the
    /// one that gives up. Null means the kit's grown-ups' gate (<see cref="NubiroParentalControl"/>).
    /// </summary>
    public sealed class Gate
    {
        public Action<Action, Action>? Ask;
    }

    /// <summary>The gate of the current runtime.</summary>
    public static Gate CurrentGate => EngineRuntime.Current.Local<Gate>();

    /// <summary>The kit's grown-ups' gate; the kit stays open after it when it was open before.</summary>
    private static Action<Action, Action>? KitGate()
    {
        var gate = NubiroParentalControl.INSTANCE;
        if (gate is null) return null;
        return (open, giveUp) => gate.ShowParentalControl(open, giveUp, NubiroUI.IsSdkOpen);
    }

    [GeneratedRegex(@"^[A-Za-z0-9._%+\-]+@[A-Za-z0-9\-]+(\.[A-Za-z0-9\-]+)*\.[A-Za-z]{2,}$")]
    private static partial Regex PlainAddress();

    /// <summary>The address a link target opens, or null when the target is refused.</summary>
    public static string? AddressOf(string? target)
    {
        var t = (target ?? "").Trim();
        if (t.Length == 0 || t.Length > 2048 || t.Any(char.IsControl)) return null;
        if (t.Contains("http", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(t, UriKind.Absolute, out var uri)) return null;
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
            if (string.IsNullOrEmpty(uri.Host) || t.Any(char.IsWhiteSpace)) return null;
            return t;
        }
        // A target already written as a mail link counts once.
        if (t.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) t = t["mailto:".Length..];
        return PlainAddress().IsMatch(t) ? "mailto:" + t : null;
    }

    /// <summary>Opens a link's target behind the gate; true when it was accepted and handed to the gate.</summary>
    public static bool Open(string? target)
    {
        var address = AddressOf(target);
        if (address is null)
        {
            Log.Warning("Link: refused \"" + Printable(target) + "\" (only absolute http and https addresses and plain e-mail addresses open)");
            return false;
        }
        var ask = CurrentGate.Ask ?? KitGate();
        if (ask is null)
        {
            Log.Warning("Link: no grown-ups' gate is there to ask; \"" + Printable(address) + "\" stays closed");
            return false;
        }
        ask(() => OpenAddress(address), () => Log.Info("Link: the gate was not passed; nothing opened"));
        return true;
    }

    /// <summary>
    /// Opens an absolute http or https address behind the gate (never an e-mail or any other target);
    /// <paramref name="opened"/> runs once the grown-up passed the gate and the address was handed on.
    /// </summary>
    public static bool OpenWeb(string? target, Action? opened = null)
    {
        var address = AddressOf(target);
        if (address is null || address.StartsWith("mailto:", StringComparison.Ordinal))
        {
            Log.Warning("Link: refused \"" + Printable(target) + "\" (only absolute http and https addresses open here)");
            return false;
        }
        var ask = CurrentGate.Ask ?? KitGate();
        if (ask is null)
        {
            Log.Warning("Link: no grown-ups' gate is there to ask; \"" + Printable(address) + "\" stays closed");
            return false;
        }
        ask(() =>
        {
            OpenAddress(address);
            opened?.Invoke();
        }, () => Log.Info("Link: the gate was not passed; nothing opened"));
        return true;
    }

    /// <summary>The text that tells the family a link could not be opened, followed by the address.</summary>
    public const string NotOpenedKey = "Generic_Link_KEY_NOT_OPENED";

    /// <summary>
    /// Hands an address the kit accepted to the desktop's browser or mail program. When nothing there can open it (no
    /// opener on the machine, or the opener gave up), the family is told so in the kit's message panel, in the app's
    /// language, with the address to type in themselves. Called on the main thread; true when the address was handed on.
    /// </summary>
    public static bool OpenAddress(string address)
    {
        var post = MainThread.Capture();
        return PlatformServices.Device.OpenUrl(address, failed => post(() => TellNotOpened(failed)));
    }

    private static void TellNotOpened(string address)
    {
        Log.Warning("Link: the desktop could not open \"" + Printable(address) + "\"; the family is told");
        NubiroError.ThrowNubiroError(LocalisationHandler.Localise(NotOpenedKey) + "\n" + Printable(address), "OpenUrl", null, false);
    }

    private static string Printable(string? s)
    {
        if (s is null) return "(none)";
        var t = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length > 120 ? t[..120] + "..." : t;
    }
}
