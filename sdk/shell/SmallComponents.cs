using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

/// <summary>Which of the kit's information screens a page belongs to.</summary>
public enum NubiroScreenType { Default = 0, Onboarding = 1, Rating = 2, Update = 3 }

/// <summary>
/// A page of the kit's information screens: its image is downloaded from the address that the localisation key
/// <see cref="onBoardingKey"/> names, and its hint hand shows 2 s after the page was made.
/// </summary>
public sealed class NubiroScreen : Component
{
    // Page texts and settings; this component does not read them.
    public string header = "", body = "", imageurl = "", cooldown = "", minsession = "", btntext = "";
    public NubiroScreenType screenType;
    public GameObject? hand;
    public Image? image;
    public string onBoardingKey = "";

    protected override void Awake()
    {
        if (hand is not null) Invoke(ShowHand, 2f);
    }

    public void ShowHand()
    {
        if (hand.Exists()) hand!.SetActive(true);
    }

    protected override void Start()
    {
        var address = LocalisationHandler.Localise(onBoardingKey);
        var loader = NubiroDownloadHandler.instance;
        if (loader is null)
        {
            Log.Warning("NubiroScreen: no image loader; the page image of \"" + onBoardingKey + "\" stays as it is");
            return;
        }
        loader.LoadImage(address, 1, texture => AssignScreenImage(image, texture));
    }

    /// <summary>Puts a sprite of the whole texture on the image; no texture changes nothing.</summary>
    public static void AssignScreenImage(Image? target, Texture2D? texture)
    {
        if (texture is null || !target.Exists()) return;
        target!.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f));
    }

    /// <summary>A page under <paramref name="parent"/>: the image "Image" and, when asked for, the hidden hint hand "Hand".</summary>
    public static NubiroScreen Template(Transform parent, string onBoardingKey, Sprite? handSprite = null)
    {
        var root = UiBuilder.Object("NubiroScreen", parent);
        root.Rt().Stretch();
        root.SetActive(false);
        var img = UiBuilder.Image("Image", root.Transform, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600, 400));
        GameObject? hand = null;
        if (handSprite is not null)
        {
            hand = UiBuilder.Image("Hand", root.Transform, new System.Numerics.Vector2(200, -150), new System.Numerics.Vector2(120, 120), handSprite).GameObject;
            hand.SetActive(false);
        }
        var screen = root.AddComponent<NubiroScreen>();
        screen.image = img;
        screen.hand = hand;
        screen.onBoardingKey = onBoardingKey;
        root.SetActive(true);
        return screen;
    }
}

/// <summary>Keeps its object (with its children) across scene loads.</summary>
public sealed class DontDestroy : Component
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);
}

/// <summary>A holder of the load-bar template; it has no behaviour.</summary>
public sealed class NubiroLoadScreen : Component
{
    /// <summary>Nothing sets it.</summary>
    public static NubiroLoadScreen? Instance => null;

    /// <summary>Builds the load bar.</summary>
    public Func<Transform?, GameObject>? LoadBarTemplate;
}
