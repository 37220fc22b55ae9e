using System.Text.Json.Serialization;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;

namespace Nubiro.UI;

/// <summary>
/// The per-game settings asset the app carries at "Nubiro/NubiroSettings" (a JSON file under resources/). The
/// makers set its values; the code only reads them. Members that are not in the file keep their defaults here.
/// </summary>
public sealed class NubiroSettings
{
    public const string ResourcePath = "Nubiro/NubiroSettings";

    /// <summary>The kit's version text, sent as its SDK version.</summary>
    public const string VERSION = "4.1";

    public bool TestServerEnabled;
    public bool LocalHost;
    public string EngineVersion = "";
    public string NubiroLogLevel = "Error";
    public string NubiroGameName = "";
    public string NubiroAccountName = "";
    /// <summary>The older API's password; a build setting, never logged.</summary>
    public string NubiroAccountPassword = "";
    public string NubiroBundleIdIOS = "";
    public string NubiroBundleIdAndroid = "";
    public bool isToddlerGame;
    public bool canDisablePlanScreen;
    public string AttributionDevKey = "";
    public string AttributionIosAppId = "";
    public string AttributionAndroidPackageName = "";
    public QuestionEntityState CurrectState;
    public SubQuestionEntityState CurrectStateCharacter;
    public SubQuestionEntityState CurrectStateObstacle;
    public QuestionEntity? GameIcon;
    public QuestionEntity? Coin;
    public QuestionEntity? DefaultCoin;
    public AvatarPose CurrentAvatarPose;
    public List<QuestionEntity>? Avatars;
    public List<QuestionEntity>? AvatarsHappy;
    public List<QuestionEntity>? AvatarsPointing;

    /// <summary>Where this machine's development backend answers (the local backend; both APIs share it).</summary>
    public string LocalBackendAddress = "";
    /// <summary>The maker's help, questions-and-answers, privacy and all-games pages; empty: the local backend's /pages/.</summary>
    public string HelpPageAddress = "";
    public string FaqPageAddress = "";
    public string PrivacyPageAddress = "";
    public string AllGamesPageAddress = "";

    /// <summary>The pass phrase of the cross-app record (a build setting, never shown or logged).</summary>
    public string AppsGroupPassPhrase = "";

    /// <summary>Reads the asset from its JSON text; null when the text is no settings object.</summary>
    public static NubiroSettings? FromJson(string? text, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty"; return null; }
        return JsonExact.TryDeserialize<NubiroSettings>(text, out var settings, out error) ? settings : null;
    }

    /// <summary>Loads the asset from the resources; null (with one error line) when it is missing or damaged.</summary>
    public static NubiroSettings? Load()
    {
        var text = Resources.LoadText(ResourcePath);
        var settings = FromJson(text, out var error);
        if (settings is null) Log.Error("NubiroSettings: the settings asset " + ResourcePath + " could not be read (" + error + ")");
        return settings;
    }

    private static readonly (string Name, int Gender, string Letter)[] DefaultAvatars =
    [
        ("Emma", 0, "A"), ("George", 1, "B"), ("Dennis", 1, "C"), ("Lissa", 0, "D"), ("Tara", 0, "E"), ("Jay", 1, "F"),
    ];

    /// <summary>Fills each avatar list that does not exist with the six default avatars; existing lists stay.</summary>
    public void SetupAvatarLists()
    {
        Avatars ??= MakeList("");
        AvatarsHappy ??= MakeList(" Thumb");
        AvatarsPointing ??= MakeList(" Point");
    }

    private static List<QuestionEntity> MakeList(string suffix) =>
        DefaultAvatars.Select(a => new QuestionEntity(a.Name, "Nubiro/Avatars/TovinKap - Avatar " + a.Letter + suffix) { gender = a.Gender }).ToList();

    public enum AvatarPose { Normal = 0, Happy = 1, Pointing = 2 }
    public enum QuestionEntityState { Character = 0, Powerup = 1, Obstacle = 2, Pathway = 3, Location = 4, Misc = 5 }
    public enum SubQuestionEntityState { Standard = 0, Height = 1 }
    public enum InterfaceType
    {
        None = 0, Button = 1, RedButton = 2, GreenButton = 3, ToggleButton = 4, ButtonShadow = 5, Background = 6,
        InputField = 7, LightText = 8, DarkText = 9, Arrow = 10, ArrowShadow = 11, Currency = 12,
    }

    /// <summary>A named picture: a resource path and the gender it stands for (0 female, 1 male).</summary>
    public sealed class QuestionEntity
    {
        public string Name = "";
        public string ImagePath = "";
        public int gender;

        public QuestionEntity() { }
        public QuestionEntity(string name, string imagePath) { Name = name ?? ""; ImagePath = imagePath ?? ""; }

        /// <summary>The picture, once a viewer has loaded it.</summary>
        [JsonIgnore] public Sprite? Image { get; set; }
    }

    /// <summary>A themable interface element.</summary>
    public sealed class CustomInterfaceEntity
    {
        public string Name = "";
        public InterfaceType CustomInterfaceType;
        public string CustomImagePath = "";
        public Color CustomImageTint;
        public string CustomFontPath = "";
        public Color CustomFontTint;
        public bool UsesImage;
        public bool UsesFont;

        [JsonIgnore] public Sprite? CustomImage { get; set; }
        [JsonIgnore] public object? CustomFont { get; set; }

        public CustomInterfaceEntity() { }

        public CustomInterfaceEntity(string name, InterfaceType type, string imagePath, float ir, float ig, float ib, float ia,
            string fontPath, float fr, float fg, float fb, float fa)
        {
            Name = name ?? "";
            CustomInterfaceType = type;
            CustomImagePath = imagePath ?? "";
            CustomImageTint = new Color(ir, ig, ib, ia);
            CustomFontPath = fontPath ?? "";
            CustomFontTint = new Color(fr, fg, fb, fa);
            UsesImage = !string.IsNullOrEmpty(imagePath);
            UsesFont = !string.IsNullOrEmpty(fontPath);
        }
    }

    /// <summary>A sentence in four languages.</summary>
    public sealed class CustomSentence(string english, string danish, string norwegian, string swedish)
    {
        public string EnglishSentence = english ?? "";
        public string DanishSentence = danish ?? "";
        public string NorwegianSentence = norwegian ?? "";
        public string SwedishSentence = swedish ?? "";

        public string GetLocalisedSentence(SystemLanguage systemLanguage)
        {
            var text = systemLanguage switch
            {
                SystemLanguage.Danish => DanishSentence,
                SystemLanguage.Norwegian => NorwegianSentence,
                SystemLanguage.Swedish => SwedishSentence,
                _ => EnglishSentence,
            };
            return text.Replace("\\n", "\n", StringComparison.Ordinal);
        }
    }
}
