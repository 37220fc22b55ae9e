using System.Collections;
using System.IO.Compression;
using System.Text;
using Nubiro.Core.Entities.DTO;
using Nubiro.Core.Entities.Statistic;
using Nubiro.FileSystem;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Sdk.Interface;

namespace Nubiro.Core;

/// <summary>
/// The kit's readers of server replies and downloads as fuzz targets: every reply kind of the request pipeline (the
/// JSON mappers, the remote texts, the progress map), the older API's table reader with the statistics readers on it,
/// and content packages (zip entries, the sounds and pictures in them). Each target takes raw bytes and returns
/// normally for every input; a reply the pipeline cannot read may end in the documented error (a
/// <see cref="FormatException"/> or a <see cref="System.Text.Json.JsonException"/>: the pipeline then keeps its cache);
/// any other exception, also one of the step that replaces the cache, is a fault and escapes to the fuzzer. Used by
/// the seeded run of the tests (tests/Sdk.Tests/ReplyFuzzTests.cs) and the long runs of tools/HintFuzz.
/// </summary>
public static class ReplyFuzzTargets
{
    /// <summary>Every reply kind the pipeline reads, in a fixed order: the first byte of an input picks one.</summary>
    public static readonly IReadOnlyList<SdkEntities> Kinds = Enum.GetValues<SdkEntities>();

    /// <summary>The facade and the service singletons the pipeline's readers need, on a fresh object of the current runtime.</summary>
    public static GameObject Install()
    {
        var root = new GameObject("NubiroSetupController");
        NubiroDLLManager.CreateInstance(root);
        PlayerInterface.CreateInstance(root);
        QuestionInterface.CreateInstance(root);
        SetupInterface.CreateInstance(root);
        StatisticInterface.CreateInstance(root);
        UserInterface.CreateInstance(root);
        TokenInterface.CreateInstance(root);
        return root;
    }

    /// <summary>An input for <see cref="Reply"/>: the kind's index, then the reply text.</summary>
    public static byte[] ReplyInput(SdkEntities kind, string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        var input = new byte[body.Length + 1];
        input[0] = (byte)Kinds.ToList().IndexOf(kind);
        body.CopyTo(input, 1);
        return input;
    }

    /// <summary>The record type each reply kind is read into; kinds that are only logged read none.</summary>
    private static readonly Dictionary<SdkEntities, Type> RecordOf = new()
    {
        [SdkEntities.SPLASH_VIDEO] = typeof(Entities.Product.SplashVideoObject),
        [SdkEntities.USER] = typeof(Entities.User40),
        [SdkEntities.PLAYER] = typeof(Entities.Player40),
        [SdkEntities.STATS] = typeof(Entities.Statistic.StatisticObject),
        [SdkEntities.SUBTOPIC] = typeof(Entities.CurrentSubtopicID),
        [SdkEntities.SUBTOPIC_PROGRESSION] = typeof(Entities.QuestionProgressionList),
        [SdkEntities.QUESTIONS] = typeof(Entities.Questions.Question40),
        [SdkEntities.ALL_PLAYERS] = typeof(Entities.AllPlayers),
        [SdkEntities.PLAYER_INTEREST] = typeof(List<Entities.Product.PlayerInterestData>),
        [SdkEntities.GLOBAL_CONFIG] = typeof(Entities.Product.NubiroGlobalConfig),
        [SdkEntities.LANG_CONVERT] = typeof(Entities.Product.CurrentLanguage),
        [SdkEntities.RESET_PASS] = typeof(Entities.ResetPasswordObj),
        [SdkEntities.DYNAMIC_LANG] = typeof(List<Entities.Product.DynamicJsonRootObject>),
        [SdkEntities.GRADES] = typeof(List<Entities.Product.GradeObject>),
        [SdkEntities.SUBJECTS] = typeof(List<Entities.Product.SubjectObject>),
        [SdkEntities.FORCED_APP_UPDATE] = typeof(Entities.Product.ForcedUpdateObj),
        [SdkEntities.GAME_RECOMMENDATION] = typeof(Entities.Product.GameRecommendation),
        [SdkEntities.CONTENT_PACKAGE] = typeof(Entities.Product.ContentPackageDTO),
    };

    /// <summary>
    /// A seed input per reply kind: a reply of the record's own shape with every member filled (texts "x1", numbers 1,
    /// lists of two), the progress map as operations of levels of subtopics; the kinds that are only logged get "{}".
    /// </summary>
    public static List<byte[]> SeedReplies()
    {
        var seeds = new List<byte[]>();
        foreach (var kind in Kinds)
        {
            string text;
            if (kind is SdkEntities.SUMORIA_DATA or SdkEntities.SUMORIA_DATA_PROG)
            {
                var topic = Sample(typeof(Entities.SumoRia.SumoriaTopicData), 0);
                text = "{\"addition\":{\"1\":[" + topic + "," + topic + "],\"2\":[" + topic + "]},\"subtraction\":{\"1\":[" + topic + "]}}";
            }
            else text = RecordOf.TryGetValue(kind, out var type) ? Sample(type, 0) : "{}";
            seeds.Add(ReplyInput(kind, text));
        }
        return seeds;
    }

    private static string Sample(Type type, int depth)
    {
        var u = Nullable.GetUnderlyingType(type) ?? type;
        if (u == typeof(string)) return "\"x" + depth + "\"";
        if (u == typeof(bool)) return "true";
        if (u.IsEnum) return "0";
        if (u.IsPrimitive || u == typeof(decimal)) return "1";
        if (u == typeof(Engine.Json.JsonAny)) return "\"v\"";
        if (depth > 4) return "null";
        if (u.IsArray) return "[" + Sample(u.GetElementType()!, depth + 1) + "]";
        if (u.IsGenericType)
        {
            var def = u.GetGenericTypeDefinition();
            var args = u.GetGenericArguments();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>))
                return "[" + Sample(args[0], depth + 1) + "," + Sample(args[0], depth + 1) + "]";
            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
                return "{\"k\":" + Sample(args[1], depth + 1) + "}";
        }
        if (!u.IsClass) return "null";
        var members = new List<string>();
        foreach (var f in u.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            members.Add("\"" + f.Name + "\":" + Sample(f.FieldType, depth + 1));
        foreach (var p in u.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            if (p.CanWrite && p.GetIndexParameters().Length == 0) members.Add("\"" + p.Name + "\":" + Sample(p.PropertyType, depth + 1));
        return "{" + string.Join(",", members) + "}";
    }

    /// <summary>One reply read as its kind (first byte), its cache step applied, then the cache read back.</summary>
    public static void Reply(ReadOnlySpan<byte> input)
    {
        if (input.Length == 0) return;
        var kind = Kinds[input[0] % Kinds.Count];
        var text = Encoding.UTF8.GetString(input[1..]);
        Action? apply;
        try { apply = NubiroDLLManager.OnSuccessEntities(text, kind); }
        catch (FormatException) { return; }
        catch (System.Text.Json.JsonException) { return; }
        apply?.Invoke();
        ReadBack();
    }

    /// <summary>What the screens read from the cache after a reply was applied.</summary>
    private static void ReadBack()
    {
        foreach (var key in new[] { "Generic_Generic_KEY_OK", "", "Onboarding_Onboarding_KEY_1" }) NubiroDLLManager.LocalizeText(key);
        NubiroDLLManager.OnboardingImagesURL();
        NubiroDLLManager.OnboardingDataKeys();
        NubiroDLLManager.OnboardingValues("Generic", "Generic");
        NubiroDLLManager.OnboardingKey("Onboarding", "Onboarding");
        NubiroDLLManager.OnboardingVideoURL();
        foreach (var id in NubiroDLLManager.GameRecommendationIDs())
        {
            NubiroDLLManager.GameRecommendationIconUrl(id);
            NubiroDLLManager.GameRecommendationGameUrl(id);
            NubiroDLLManager.GameRecommendationPriority(id);
        }
        foreach (var name in NubiroDLLManager.GameRecommendationName()) NubiroDLLManager.GameRecommendationIconUrl(name);
        NubiroDLLManager.GameRecommendationVersion();
        NubiroDLLManager.ContentPackageURL();
    }

    /// <summary>An older-API reply read by the table reader, and the statistics readers run on the table it gives.</summary>
    public static void Table(ReadOnlySpan<byte> input)
    {
        var text = Encoding.UTF8.GetString(input);
        var decoded = OlderJson.Decode(text);
        if (decoded is not IDictionary table) return;
        new StatisticSummaryDTO().Init(table);
        new SubtopicSummary().Init(table);
        new LevelSummary().Init(table);
        new OperationSummary().Init(table);
        foreach (DictionaryEntry e in table)
        {
            OlderJson.Text(e.Value);
            OlderJson.TryInt(e.Value, out _);
            OlderJson.TryDouble(e.Value, out _);
            if (e.Value is IDictionary inner) new StatisticSummaryDTO().Init(inner);
        }
    }

    /// <summary>A downloaded content package: its zip entries, and the sounds and pictures in them decoded.</summary>
    public static void Package(ReadOnlySpan<byte> input)
    {
        var package = NubiroContentPackage.LoadFromBytes(input.ToArray());
        if (package is null) return;
        foreach (var asset in package.LoadAllAudioClips().allAssets)
        {
            var clip = new Engine.Audio.AudioClip(asset.Name, asset.Bytes, asset.Extension);
            if (clip.IsValid && (clip.Length <= 0 || clip.Samples <= 0)) throw new InvalidOperationException("a valid clip without samples");
        }
        foreach (var asset in package.Assets.Where(a => a.IsTexture))
        {
            var texture = Texture2D.LoadPng(asset.Bytes, asset.Name);
            if (texture is not null && (texture.Width <= 0 || texture.Height <= 0)) throw new InvalidOperationException("a picture of no size");
        }
    }

    /// <summary>An input for <see cref="Package"/>: a zip of these entries, packed as the content packages are.</summary>
    public static byte[] PackageInput(params (string Name, byte[] Bytes)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                s.Write(bytes);
            }
        return ms.ToArray();
    }
}
