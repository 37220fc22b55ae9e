using System.Globalization;
using System.Text;
using Nubiro.Engine;

namespace Nubiro.Desktop;

/// <summary>
/// Memory figures on request, for measurements that drive the app from outside (<c>--memory-probe FILE</c>): a few
/// times a second the frame loop looks for the request file; when it is there, it is read (its first line is a label
/// of the asker's, letters, digits and dashes) and removed, the heap is collected in full and compacted, the C
/// library's heaps trimmed, and one line is printed:
/// <code>memory: probe LABEL in scene S, kit open|closed: resident R MB peak P MB managed M MB (committed C MB) textures N (T MB)</code>
/// The asker writes the file whole (a temporary name, then a rename) and waits for its label in the output.
/// </summary>
internal sealed class MemoryProbe(string requestFile, Func<(int Count, long Bytes)> uploadedTextures)
{
    /// <summary>Frames between two looks for the request file.</summary>
    public const int PollFrames = 10;

    public const int MaxLabelLength = 48;

    private readonly string _requestFile = Path.GetFullPath(requestFile);

    public void Poll(int frame)
    {
        if (frame % PollFrames != 0 || !File.Exists(_requestFile)) return;
        string label;
        try
        {
            label = Label(File.ReadLines(_requestFile).FirstOrDefault());
            File.Delete(_requestFile);
        }
        catch (IOException) { return; } // read again on the next look
        catch (UnauthorizedAccessException) { return; }
        var scene = SceneManager.GetActiveScene().Name;
        var kit = Nubiro.UI.NubiroUI.IsSdkOpen ? "open" : "closed";
        Log.Notice($"memory: probe {label} in scene {scene}, kit {kit}: {AfterFullCollection(uploadedTextures)}");
    }

    /// <summary>The asker's label with everything but letters, digits and dashes left out; "-" when nothing is left.</summary>
    public static string Label(string? text)
    {
        var sb = new StringBuilder();
        foreach (var c in text ?? "")
        {
            if (sb.Length == MaxLabelLength) break;
            if (char.IsAsciiLetterOrDigit(c) || c == '-') sb.Append(c);
        }
        return sb.Length == 0 ? "-" : sb.ToString();
    }

    /// <summary>
    /// After a full, compacting collection and a trim of the native heaps: the resident set, its peak, the managed
    /// heap (live and committed) and the textures the renderer holds.
    /// </summary>
    public static string AfterFullCollection(Func<(int Count, long Bytes)> uploadedTextures)
    {
        DesktopHost.CollectFully();
        var (rss, peak) = ProcessClock.ResidentMegabytes();
        var managed = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        var committed = GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0);
        var (textures, textureBytes) = uploadedTextures();
        return string.Create(CultureInfo.InvariantCulture,
            $"resident {rss:0.0} MB peak {peak:0.0} MB managed {managed:0.0} MB (committed {committed:0.0} MB) textures {textures} ({textureBytes / (1024.0 * 1024.0):0.0} MB)");
    }
}
