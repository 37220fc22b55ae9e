using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Video;

namespace Nubiro.Gallery;

/// <summary>
/// Plays the video named by the NUBIRO_GALLERY_VIDEO environment variable over the whole screen and
/// logs "video prepared WxH", "video ended" or "video error: ..." for the window test.
/// </summary>
public sealed class VideoScene : Component, IDrawLayer
{
    private VideoPlayer? _player;

    public int LayerOrder => 0;
    public bool IsDrawn => IsActiveAndEnabled;

    public static void Build() => new GameObject("Video").AddComponent<VideoScene>();

    protected override void OnEnable() => RenderSystem.Of(GameObject.Runtime).AddLayer(this);
    protected override void OnDisable() => RenderSystem.Of(GameObject.Runtime).RemoveLayer(this);

    protected override void Start()
    {
        _player = AddComponent<VideoPlayer>();
        _player.Url = Environment.GetEnvironmentVariable("NUBIRO_GALLERY_VIDEO");
        _player.PrepareCompleted += p => Log.Info($"video prepared {p.Texture!.Width}x{p.Texture.Height}");
        _player.LoopPointReached += _ => Log.Info("video ended");
        _player.ErrorReceived += (_, e) => Log.Info("video error: " + e);
        _player.Play();
    }

    public void Draw(DrawList list)
    {
        list.AddRect(new Rect(0, 0, Screen.Width, Screen.Height), Color.Black);
        if (_player?.Texture is { } t) list.AddQuad(t, new Rect(0, 0, Screen.Width, Screen.Height), new UvRect(0, 0, 1, 1), Color.White);
    }
}
