using System.Globalization;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.HostGame;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Puzzle;

namespace Nubiro.Desktop;

/// <summary>
/// A scripted session for memory measurements (<c>--session ROUNDS</c>): after the loader, round after round the
/// menu is shown for <see cref="FramesPerScene"/> frames, a puzzle starts for the round's picture and cut
/// (picture r mod 12, cut r mod 3), runs as long, and goes back to the menu through its own Back path.
/// In each scene the process's resident set is printed, back at the menu also after a full collection; after the
/// last round the app quits.
/// </summary>
internal sealed class SessionDriver : Component
{
    public const int FramesPerScene = 45;
    private const string BackAtTheMenu = "back at the menu";

    public int Rounds;
    public Func<(int Count, long Bytes)> UploadedTextures = () => (-1, -1);
    private int _round;
    private int _frames;
    private string _scene = "";

    public static void Start(int rounds, Func<(int Count, long Bytes)> uploadedTextures)
    {
        var go = new GameObject("SessionDriver");
        DontDestroyOnLoad(go);
        var d = go.AddComponent<SessionDriver>();
        d.Rounds = rounds;
        d.UploadedTextures = uploadedTextures;
    }

    protected override void Update()
    {
        var scene = SceneManager.GetActiveScene().Name;
        if (scene != _scene) { _scene = scene; _frames = 0; }
        if (++_frames != FramesPerScene) return;
        if (scene == HostGameScenes.Menu)
        {
            if (_round > 0) Report(BackAtTheMenu);
            if (_round >= Rounds) { PlatformServices.Device.Quit(); return; }
            var data = GameDataManager.Ensure();
            data.iSelectedMode = _round % 3;
            data.iActualPage = _round % HostAssets.PictureCount;
            data.levelImage = HostAssets.Picture(data.iActualPage);
            _round++;
            SceneManager.LoadScene(HostGameScenes.Puzzle);
        }
        else if (scene == HostGameScenes.Puzzle)
        {
            Report("in the puzzle");
            var data = GameDataManager.Ensure();
            // The menu comes back showing the next round's picture, so the carousel shows every page in turn.
            data.iActualPage = _round % HostAssets.PictureCount;
            var puzzle = GameObject.FindObjectOfType<PuzzleScript>();
            if (puzzle is not null) puzzle.callMenu();
            else SceneManager.LoadScene(HostGameScenes.Menu);
        }
    }

    private void Report(string where)
    {
        var (rss, peak) = ProcessClock.ResidentMegabytes();
        var (textures, textureBytes) = UploadedTextures();
        var managed = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        var committed = GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"session: round {_round} {where}: resident {rss:0.0} MB peak {peak:0.0} MB managed {managed:0.0} MB (committed {committed:0.0} MB) textures {textures} ({textureBytes / (1024.0 * 1024.0):0.0} MB)");
        // Back at the menu, what the round left behind: the same figures after a full collection (the leak check's).
        if (where == BackAtTheMenu) line += "; after a full collection: " + MemoryProbe.AfterFullCollection(UploadedTextures);
        Log.Notice(line);
    }
}
