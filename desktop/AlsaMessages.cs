using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nubiro.Engine;

namespace Nubiro.Desktop;

/// <summary>
/// The sound library's own complaints (a machine without a sound card prints some forty "ALSA lib ..." lines while
/// the audio device is looked for) go into the log as information lines instead of straight onto the terminal; the
/// app says once, as a warning, that sounds are silent. Nothing happens where the library is not there.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _installed;

    /// <summary>Routes the library's messages into the log; before the audio device is opened.</summary>
    public static void RouteIntoLog()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        // The handler is declared with a variable argument list; only its fixed arguments are read here, which the
        // calling convention of this platform allows.
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        _installed = set(&OnMessage) == 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(byte* file, int line, byte* function, int error, byte* format)
    {
        try
        {
            var where = Marshal.PtrToStringUTF8((nint)function) ?? "";
            var text = Marshal.PtrToStringUTF8((nint)format) ?? "";
            Log.Info("ALSA: " + where + ": " + text + (error != 0 ? " (" + error.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")" : ""));
        }
        catch
        {
            // Nothing may leave a callback from native code.
        }
    }
}
