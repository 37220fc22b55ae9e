/*
 * Fills onboarding lists with choice items made from templates, and holds the data classes those
 * items are read from. OnBoardingAvatarCreator makes one toggle per avatar when it starts.
 * OnboardingPageSettings goes through DataValue when CreatePageItems is called: each entry gives
 * an item its ids, and GetDataValue gives it the text and picture for the device language.
 * Template and data have to be set before that, because without a template both creators return
 * without making anything.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.OnBoarding;

/// <summary>A list with one toggle per avatar of the settings asset; the choice is stored as "SelectedAvatar".</summary>
public sealed class OnBoardingAvatarCreator : Component
{
    public Func<Transform, OnBoardingPageSpecific>? PlayerAvatar;
    public ToggleGroup? AvatarToggleGroup;

    protected override void Start() => CreateAvatar();

    public void CreateAvatar()
    {
        if (PlayerAvatar is null) return;
        var settings = NubiroSetupController.GetNubiroSettings();
        // The avatar lists are set up on first need; if they are still null afterwards, the loop
        // runs zero times.
        if (settings.Avatars is null || settings.Avatars.Count == 0) settings.SetupAvatarLists();
        for (var i = 0; i < (settings.Avatars?.Count ?? 0); i++)
        {
            var item = PlayerAvatar(Transform);
            item.Kind = OnBoardingPageSpecific.ListKind.Avatar;
            // The title is the avatar's index as text, "0" for the first, and the same index
            // selects its picture below.
            item.Title = i.ToString(CultureInfo.InvariantCulture);
            item.JoinGroup(AvatarToggleGroup);
            ShowAvatarWithIndex(i, item.img, NubiroSettings.AvatarPose.Normal);
        }
    }

    public void ShowAvatarWithIndex(int index, Image? image, NubiroSettings.AvatarPose pose) => NubiroPlayerCreator.ShowAvatarWithIndex(index, image, pose);
}

/// <summary>Builds choice items from page data entered for a page, one text and picture per device language.</summary>
public sealed class OnboardingPageSettings : Component
{
    public string pageName = "";
    public string VideoUrl { get; set; } = "";
    public string ImageUrl = "";
    public string HeaderText = "";
    public List<string> BodyText = [];
    public string JsonToLoad = "";
    public Func<Transform, OnBoardingPageSpecific>? PageItemTemplate;
    public Transform? ScrollView;
    public LangTranslationOnBoarding languages { get; set; } = new();
    public Image? image;
    public List<PanelScreen> DataValue = [];
    public PageData pageData = new();
    public ToggleGroup? Content;
    public string PlayersPreviousInterest = "";
    public GameObject? notSureGO;
    public OnBoardingPageSpecific? onboardingPlanPlayerName;
    public Transform? onBoardingPlansTextParent;
    public GameObject? onBoardingPlansTextTemplate;

    public void CreatePageItems()
    {
        if (PageItemTemplate is null) return;
        for (var j = 0; j < DataValue.Count; j++) InstansiatePageItem(j);
    }

    public void InstansiatePageItem(int j)
    {
        // An index outside DataValue is ignored here, whereas GetDataValue indexes the list
        // directly and relies on its caller for the range.
        if (PageItemTemplate is null || j < 0 || j >= DataValue.Count) return;
        var item = PageItemTemplate(ScrollView ?? Transform);
        var entry = GetDataValue(j);
        item.Title = entry.text;
        if (Content is not null) item.JoinGroup(Content);
        // The picture arrives later through a callback, and the image may be destroyed by then, so
        // its existence is tested again before it is assigned.
        if (!string.IsNullOrEmpty(entry.imageurl) && item.img is { } target)
            NubiroDownloadHandler.instance?.LoadImage(entry.imageurl, OnboardingImageVersion,
                tex => NubiroSetupController.AssignScreenImagesOnBoarding(target.Exists() ? target : null, tex));
        var d = DataValue[j];
        item.Id = d.interestid;
        item.SubjectId = d.subjectId;
        item.PlanId = d.Planid;
        // Title is what shows and may be rewritten; PlanFormat keeps the raw text with
        // placeholders such as "(grade)", from which the manager builds the title anew.
        item.PlanFormat = entry.text;
        // This is the position in DataValue, not among the items that remain: if entry 0 has
        // Planid 1 and is removed, the first remaining item still has 1.
        item.objCount = j;
        // Plan 1 has its own place outside the list: its text goes to onboardingPlanPlayerName
        // when that is set, and the item just made is removed in either case.
        if (d.Planid == 1)
        {
            if (onboardingPlanPlayerName is not null)
            {
                onboardingPlanPlayerName.Title = entry.text;
                onboardingPlanPlayerName.PlanFormat = entry.text;
                onboardingPlanPlayerName.PlanId = 1;
            }
            Destroy(item.GameObject);
        }
    }

    /// <summary>The image version of the onboarding pages.</summary>
    public static int OnboardingImageVersion { get; set; } = 1;

    /// <summary>The language entry of entry n for the device language (English (US) for a language the data has not).</summary>
    public PageDataLanguage GetDataValue(int n)
    {
        // An entry without any languages gives an empty text and no picture instead of failing.
        var l = DataValue[n].languages ?? new PageDataLanguages();
        // English (US) is chosen only for a device language outside this list. A listed language
        // whose entry is missing gives an empty entry: Swedish with sv null has the text "", not
        // the English one.
        return (LocalisationHandler.GetLanguage switch
        {
            DeviceLanguage.EN_GB => l.en_gb,
            DeviceLanguage.NB => l.nb,
            DeviceLanguage.SV => l.sv,
            DeviceLanguage.DA => l.da,
            DeviceLanguage.ES => l.es,
            _ => l.en_us,
        }) ?? new PageDataLanguage();
    }
}

public sealed class OnBoardingPlansText : Component
{
    public Engine.UI.Text? plansText;
}

public sealed class OnboardingPage
{
    public string Id = "";
    public OnboardingPageSettings? OnboardingPageSettings;
}

public sealed class PageData
{
    /// <summary>
    /// The JSON serializer skips public fields by default, so the attribute is what lets them be
    /// read; a new field in these data classes needs it too.
    /// </summary>
    [JsonInclude] public List<PanelScreen> Data = [];
}

public sealed class PanelScreen
{
    [JsonInclude] public PageDataLanguages? languages;
    [JsonInclude] public int interestid;
    [JsonInclude] public int subjectId;
    [JsonInclude] public int Planid;
}

public sealed class PageDataLanguages
{
    /// <summary>
    /// One attribute covers all the fields declared here, and their names are the JSON keys, so
    /// renaming one breaks the reading of existing data.
    /// </summary>
    [JsonInclude] public PageDataLanguage? en_us, en_gb, da, sv, nb, es;
}

public sealed class PageDataLanguage
{
    [JsonInclude] public string imageurl = "";
    [JsonInclude] public string text = "";
}

public sealed class LangTranslationOnBoarding
{
    [JsonInclude] public ScreensDataOnBoarding? en_us, en_gb, da, sv, nb, es;
}

public sealed class ScreensDataOnBoarding
{
    [JsonInclude] public string videourl = "";
    [JsonInclude] public string imageurl = "";
    [JsonInclude] public string headertext = "";
    [JsonInclude] public List<string> bodytext = [];
}
