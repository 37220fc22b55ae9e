using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Nubiro.Core.Entities.Questions;
using Nubiro.FileSystem;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;

namespace Nubiro.UI;

/// <summary>
/// Turns question texts with picture tokens (3PACKAGE0, XPICTURE1, moneyTEN, CROCless, iconArea …)
/// and the variable letters X, Y, Z, W into rich text with inline sprite tags of the app's sprite
/// sets, and keeps the random picture choices of one question consistent across its texts.
/// The text is scanned forward only: an inserted tag or variable text is never scanned again.
/// </summary>
public static class NubiroSpriteManager
{
    public const string SPRITE_ASSET_PATH = "Nubiro/";
    public const string SPRITE_ASSETS_FOLDER = "Sprite Assets/Nubiro/";
    public const string DEFAULT_SPRITE_ASSET = "EMPTYsmall";

    public const string EMPTY_SMALL_SPRITE = "BLANKsmall", EMPTY_MEDIUM_SPRITE = "BLANKmedium";
    public const string CROSSOUT_SMALL_SPRITE = "CROSSOUTsmall", CROSSOUT_MEDIUM_SPRITE = "CROSSOUTmedium";
    public const string THOUSAND_SPRITE = "THOUSAND", HUNDRED_SPRITE = "HUNDRED", TEN_SPRITE = "TEN", ONE_SPRITE = "ONE", DECIMAL_SPRITE = "DECIMAL";
    public const string GRAPH_EMPTY = "graphBlank", GRAPH_EMPTY_MID = "graphMid", GRAPH_ONE = "graphOne", GRAPH_TWO = "graphTwo", GRAPH_THREE = "graphThree";
    public const string AREA_SPRITE = "iconArea", PERIMETER_SPRITE = "iconPerimeter", EAT_SPRITE = "iconEat", NUMBER_SPRITE = "iconNumber";
    public const string CORNER_SPRITE = "iconCorner", PARALLEL_SPRITE = "iconParallel", ALIKE_SPRITE = "iconAlike", PATTERN_SPRITE = "iconPattern";
    public const string SYMMETRY_SPRITE = "iconSymmetry", ANIMAL_SPRITE = "iconAnimal", SHAPE_SPRITE = "iconShape", RIGHT_ANGLE_SPRITE = "iconRightAngle";
    public const string ACUTE_ANGLE_SPRITE = "iconAcuteAngle", OBTUSE_ANGLE_SPRITE = "iconObtuseAngle", TAP_SPRITE = "iconTap", MOST_SPRITE = "iconMost";
    public const string ROUNDING_SPRITE = "iconRounding", LEAST_SPRITE = "iconLeast", NOT_EQUAL_SPRITE = "iconNotEqual";
    public const string CROC_LESS_SPRITE = "CROCless", CROC_HIGHER_SPRITE = "CROChigher", TRUE_SPRITE = "TRUE", FALSE_SPRITE = "FALSE";
    public const string ANALOG_CLOCK_SPRITE = "analogClock", BIG_CLOCKHAND_SPRITE = "analogClockHandBig", SMALL_CLOCKHAND_SPRITE = "analogClockHandSmall";

    /// <summary>Most tags one token may repeat (a multiplier variable above it is taken as not a whole number).</summary>
    public const int MaxRepeat = 100;

    /// <summary>Most sprite tags one text may get; beyond it the text is refused.</summary>
    public const int MaxTagsPerText = 1000;

    /// <summary>The picture categories in the order they are counted.</summary>
    public static readonly IReadOnlyList<string> Categories =
    [
        "icecreamMedium", "triangleMedium", "squareMedium", "circleMedium", "hexagonMedium", "rectangleMedium", "pentagonMedium",
        "rhombusMedium", "heptagonMedium", "octagonMedium", "ovalMedium", "quadrilateralMedium", "fruitMedium", "cakeMedium",
        "candyMedium", "handLarge", "diceLarge", "bagLarge", "basketOne", "basketTwo", "basketThree", "lineSmall", "heartMedium",
        "triangleRightAngledMedium", "triangleIsoscelesMedium", "triangleAngularMedium", "symmetryMedium", "nonSymmetryMedium",
        "circleOneMedium", "cicrleTwoMedium", "circleThreeMedium", "circleFourMedium", "circleFiveMedium", "circleSixMedium",
        "circleSevenMedium", "circleEightMedium",
    ];

    private static readonly string[] PlainBlanks = [EMPTY_SMALL_SPRITE, EMPTY_MEDIUM_SPRITE, CROSSOUT_SMALL_SPRITE, CROSSOUT_MEDIUM_SPRITE];
    private static readonly (string Token, string Picture)[] Money =
    [
        ("moneyTHOUSAND", THOUSAND_SPRITE), ("moneyHUNDRED", HUNDRED_SPRITE), ("moneyTEN", TEN_SPRITE), ("moneyONE", ONE_SPRITE), ("moneyDECIMAL", DECIMAL_SPRITE),
    ];
    private static readonly string[] PlainIcons =
    [
        GRAPH_EMPTY, GRAPH_EMPTY_MID, GRAPH_ONE, GRAPH_TWO, GRAPH_THREE, AREA_SPRITE, PERIMETER_SPRITE, EAT_SPRITE, NUMBER_SPRITE, CORNER_SPRITE,
        PARALLEL_SPRITE, ALIKE_SPRITE, PATTERN_SPRITE, SYMMETRY_SPRITE, ANIMAL_SPRITE, SHAPE_SPRITE, RIGHT_ANGLE_SPRITE, ACUTE_ANGLE_SPRITE,
        OBTUSE_ANGLE_SPRITE, TAP_SPRITE, MOST_SPRITE, ROUNDING_SPRITE, LEAST_SPRITE, NOT_EQUAL_SPRITE,
    ];
    private static readonly string[] PlainLast = [TRUE_SPRITE, FALSE_SPRITE, BIG_CLOCKHAND_SPRITE, SMALL_CLOCKHAND_SPRITE, ANALOG_CLOCK_SPRITE];

    private sealed class State
    {
        public List<SpriteSet>? SpriteAssets;
        public Dictionary<string, int>? CategoryCount;
        public readonly Dictionary<string, List<int>> UsedSpritesUnique = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> UsedSprites = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<int>> UsedCategories = new(StringComparer.Ordinal);
        public Random? Random;
    }

    private static State S => EngineRuntime.Current.Local<State>();

    /// <summary>The source of the random picture choices; by default the runtime's (seeded) random.</summary>
    public static Random Random
    {
        get => S.Random ?? EngineRuntime.Current.Random;
        set => S.Random = value;
    }

    /// <summary>Every sprite set under "Sprite Assets/Nubiro/", in the order of its index; loaded once.</summary>
    public static IReadOnlyList<SpriteSet> SpriteAssets => S.SpriteAssets ??= LoadSpriteAssets();

    /// <summary>Pictures of each category over all sets.</summary>
    public static IReadOnlyDictionary<string, int> CategoryCount
    {
        get
        {
            var s = S;
            if (s.CategoryCount is not null) return s.CategoryCount;
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var category in Categories)
                counts[category] = SpriteAssets.Sum(set => set.Sprites.Count(p => p.Name.StartsWith(category, StringComparison.Ordinal)));
            return s.CategoryCount = counts;
        }
    }

    private static List<SpriteSet> LoadSpriteAssets()
    {
        var sets = new List<SpriteSet>();
        var index = PlatformServices.Resources.LoadText(SPRITE_ASSETS_FOLDER + "index", ".json");
        if (index is null)
        {
            Log.Error("No sprite sets: " + SPRITE_ASSETS_FOLDER + "index is missing");
            return sets;
        }
        using var doc = JsonDocument.Parse(index);
        foreach (var entry in doc.RootElement.GetProperty("sets").EnumerateArray())
        {
            var name = entry.GetString();
            if (!VisualHintTemplates.IsSafeName(name)) { Log.Error("Bad sprite set name in the index: " + name); continue; }
            var path = SPRITE_ASSETS_FOLDER + name;
            var json = PlatformServices.Resources.LoadText(path, ".json");
            if (json is null || !Texture2D.TryFromResource(path, out var texture)) { Log.Error("Missing sprite set " + path); continue; }
            var set = SpriteSet.Parse(SPRITE_ASSET_PATH + name, texture, json);
            if (set is null) continue;
            SpriteSets.Register(set);
            sets.Add(set);
        }
        return sets;
    }

    /// <summary>The name of the first set holding a picture named exactly <paramref name="name"/>, else "EMPTYsmall".</summary>
    public static string GetSpriteAssetName(string name)
    {
        foreach (var set in SpriteAssets)
            if (set.Contains(name)) return set.Name.StartsWith(SPRITE_ASSET_PATH, StringComparison.Ordinal) ? set.Name[SPRITE_ASSET_PATH.Length..] : set.Name;
        return DEFAULT_SPRITE_ASSET;
    }

    public static string GetSpritePackageName(string category, int count) => category + count.ToString(CultureInfo.InvariantCulture);

    /// <summary>The sprite tag of a picture.</summary>
    public static string Tag(string picture) => Tag(GetSpriteAssetName(picture), picture);

    private static string Tag(string set, string picture) => "<sprite=\"" + SPRITE_ASSET_PATH + set + "\" name=\"" + picture + "\">";

    /// <summary>A picture of a category for a slot: the standard one, a unique one, or the slot's shared random choice.</summary>
    public static string GetSpritePictureName(string category, int index, bool useStandard, bool useUnique)
    {
        if (useStandard) return category + "1";
        if (!CategoryCount.TryGetValue(category, out var count)) return EMPTY_SMALL_SPRITE;
        var s = S;
        var key = category + index.ToString(CultureInfo.InvariantCulture);
        if (!useUnique && s.UsedSprites.TryGetValue(key, out var kept)) return kept;
        var min = useUnique ? 2 : 1;
        if (count < min) return EMPTY_SMALL_SPRITE; // a category without (enough) pictures
        var used = useUnique ? s.UsedSpritesUnique.GetValueOrDefault(key) : s.UsedCategories.GetValueOrDefault(category);
        var room = useUnique ? count - 1 : count;
        var rng = Random;
        var a = rng.Next(min, count + 1);
        for (var draws = 1; used is not null && used.Count < room && used.Contains(a) && draws < 25; draws++)
            a = rng.Next(min, count + 1);
        var picture = category + a.ToString(CultureInfo.InvariantCulture);
        if (useUnique)
        {
            if (!s.UsedSpritesUnique.TryGetValue(key, out var list)) s.UsedSpritesUnique[key] = list = [];
            list.Add(a);
        }
        else
        {
            s.UsedSprites[key] = picture;
            if (!s.UsedCategories.TryGetValue(category, out var list)) s.UsedCategories[category] = list = [];
            list.Add(a);
        }
        return picture;
    }

    /// <summary>Clears the unique choices; with a new question (or one without "sameCategories") every choice.</summary>
    public static void ResetForNextQuestion(bool newQuestion, Question? question)
    {
        var s = S;
        s.UsedSpritesUnique.Clear();
        if (newQuestion || question?.varVals is null || !question.varVals.ContainsKey("sameCategories"))
        {
            s.UsedSprites.Clear();
            s.UsedCategories.Clear();
        }
    }

    /// <summary>
    /// The root controller's step for a downloaded picture-sheet package: loads every picture of it without blocking,
    /// binds them to the sprite sets, then unloads the package (the loaded textures stay).
    /// </summary>
    public static IEnumerator DownloadedSpritesheetPackage(this NubiroSetupController controller, NubiroContentPackage package)
    {
        if (package is null) yield break;
        var request = package.LoadAllTexturesAsync();
        yield return request;
        DownloadedSpritesheetPackage(request.Result);
        package.Unload();
    }

    /// <summary>Binds the textures of a downloaded picture-sheet package to the sprite sets of the same name.</summary>
    public static void DownloadedSpritesheetPackage(ContentPackageLoadResult package)
    {
        foreach (var asset in package.allAssets)
        {
            Log.Info("Sprite image downloaded: " + asset.Name);
            if (!asset.IsTexture) continue;
            var set = SpriteAssets.FirstOrDefault(x => x.Name == SPRITE_ASSET_PATH + asset.Name);
            if (set is null || set.Count == 0) continue;
            var texture = Texture2D.LoadPng(asset.Bytes, asset.Name);
            if (texture is null) continue;
            var old = set.Sprites[0].Texture;
            if (texture.Width != old.Width || texture.Height != old.Height)
            {
                Log.Error("Sprite sheet " + asset.Name + " has another size than its set; kept the built-in sheet");
                continue;
            }
            // The set's pictures move to the downloaded sheet (same places); the built-in sheet stays as it is.
            foreach (var sprite in set.Sprites.ToList())
                set.Add(Sprite.Create(texture, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit, sprite.Border, sprite.Name));
        }
    }

    // ---- formatting ----

    private sealed class Piece
    {
        public Piece(string text, bool final) { Text = text; Final = final; }
        public string Text;
        public readonly bool Final; // a tag or inserted text: never scanned again
    }

    /// <summary>The rich text of a question text: picture tokens become sprite tags, X Y Z W the variables' texts.</summary>
    public static string FormatQuestionText(string? text, IReadOnlyList<string>? categories, Question? question)
    {
        _ = CategoryCount;
        var vars = question?.varVals;
        var pieces = new List<Piece> { new(text ?? "", false) };
        var tags = 0;

        void Count(int n)
        {
            tags += n;
            if (tags > MaxTagsPerText) throw new FormatException("a question text with more than " + MaxTagsPerText + " pictures");
        }

        // PACKAGE: a count (digits or a variable letter) before the token, the category index after it.
        pieces = Scan(pieces, "PACKAGE", (before, after, atTextStart) =>
        {
            var cut = 0;
            var count = 0;
            if (before.Length > 0)
            {
                var last = before[^1];
                if (vars is not null && vars.TryGetValue(last.ToString(), out var vt) && int.TryParse(vt, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var vn))
                { count = vn; cut = 1; }
                else if (char.IsAsciiDigit(last))
                {
                    count = last - '0';
                    cut = 1;
                    if (before.Length > 1 && char.IsAsciiDigit(before[^2])) { count += 10 * (before[^2] - '0'); cut = 2; }
                }
                else cut = 1;
            }
            string set = DEFAULT_SPRITE_ASSET, picture = EMPTY_SMALL_SPRITE;
            var hasIndex = after.Length > 0;
            if (!atTextStart && hasIndex && char.IsAsciiDigit(after[0]))
            {
                var i = after[0] - '0';
                if (categories is null || i >= categories.Count) Log.Error("category: " + (categories is not null));
                else
                {
                    picture = GetSpritePackageName(categories[i].TrimEnd('*', '+'), count);
                    set = GetSpriteAssetName(picture);
                }
            }
            Count(1);
            return (cut, hasIndex ? 1 : 0, Tag(set, picture));
        });

        // PICTURE: a category index after the token, an optional multiplier variable before it.
        pieces = Scan(pieces, "PICTURE", (before, after, _) =>
        {
            string set = DEFAULT_SPRITE_ASSET, picture = EMPTY_SMALL_SPRITE;
            var hasIndex = after.Length > 0;
            if (hasIndex && char.IsAsciiDigit(after[0]))
            {
                var i = after[0] - '0';
                if (categories is null || i >= categories.Count) Log.Error("category: " + (categories is not null));
                else
                {
                    var e = categories[i];
                    picture = GetSpritePictureName(e.TrimEnd('*', '+'), i, e.EndsWith('+'), e.EndsWith('*'));
                    set = GetSpriteAssetName(picture);
                }
            }
            var (cut, n) = Multiplier(before, vars);
            Count(n);
            return (cut, hasIndex ? 1 : 0, Repeat(Tag(set, picture), n));
        });

        foreach (var token in PlainBlanks) pieces = ReplaceAll(pieces, token, () => { Count(1); return Tag(token); });

        foreach (var (token, picture) in Money)
        {
            pieces = Scan(pieces, token, (before, _, _) =>
            {
                var (cut, n) = Multiplier(before, vars);
                Count(n);
                return (cut, 0, Repeat(Tag(picture), n));
            });
        }

        foreach (var token in PlainIcons) pieces = ReplaceAll(pieces, token, () => { Count(1); return Tag(token); });

        var young = QuestionEnvironment.Current.PlayerGrade <= 2;
        pieces = ReplaceAll(pieces, CROC_LESS_SPRITE, () => { Count(1); return young ? Tag(CROC_LESS_SPRITE) : "<"; });
        pieces = ReplaceAll(pieces, CROC_HIGHER_SPRITE, () => { Count(1); return young ? Tag(CROC_HIGHER_SPRITE) : ">"; });

        foreach (var token in PlainLast) pieces = ReplaceAll(pieces, token, () => { Count(1); return Tag(token); });

        if (vars is not null)
            foreach (var letter in new[] { "X", "Y", "Z", "W" })
                if (vars.TryGetValue(letter, out var value)) pieces = ReplaceAll(pieces, letter, () => value);

        var sb = new StringBuilder();
        foreach (var p in pieces) sb.Append(p.Text);
        return sb.ToString();
    }

    /// <summary>A variable letter X, Y, Z or W before a token multiplies it (the letter goes); otherwise one tag.</summary>
    private static (int Cut, int Count) Multiplier(string before, IReadOnlyDictionary<string, string>? vars)
    {
        if (before.Length == 0 || vars is null) return (0, 1);
        var last = before[^1];
        if (last is not ('X' or 'Y' or 'Z' or 'W') || !vars.TryGetValue(last.ToString(), out var text)) return (0, 1);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return (1, 1);
        if (n > MaxRepeat)
        {
            Log.Error("picture multiplier " + last + " = " + text + " is above " + MaxRepeat + "; one picture shown");
            return (1, 1);
        }
        return (1, Math.Max(0, n));
    }

    private static string Repeat(string tag, int n)
    {
        if (n <= 0) return "";
        if (n == 1) return tag;
        var sb = new StringBuilder(tag.Length * n);
        for (var i = 0; i < n; i++) sb.Append(tag);
        return sb.ToString();
    }

    /// <summary>
    /// Replaces every occurrence of <paramref name="token"/> in the unscanned pieces, left to right. The
    /// handler sees the unscanned text before the token (within its piece) and after it, and says how
    /// many characters before and after to drop and what to insert.
    /// </summary>
    private static List<Piece> Scan(List<Piece> pieces, string token, Func<string, string, bool, (int CutBefore, int CutAfter, string Insert)> handler)
    {
        var result = new List<Piece>(pieces.Count);
        var first = true;
        foreach (var piece in pieces)
        {
            var atStart = first;
            first = false;
            if (piece.Final || !piece.Text.Contains(token, StringComparison.Ordinal)) { result.Add(piece); continue; }
            var rest = piece.Text;
            var textStart = atStart;
            while (true)
            {
                var p = rest.IndexOf(token, StringComparison.Ordinal);
                if (p < 0) break;
                var before = rest[..p];
                var after = rest[(p + token.Length)..];
                var (cutBefore, cutAfter, insert) = handler(before, after, textStart && p == 0);
                result.Add(new Piece(before[..(before.Length - Math.Min(cutBefore, before.Length))], false));
                result.Add(new Piece(insert, true));
                rest = after[Math.Min(cutAfter, after.Length)..];
                textStart = false;
            }
            // The text before each token was already read; what follows the last token is still open.
            result.Add(new Piece(rest, false));
        }
        return result;
    }

    private static List<Piece> ReplaceAll(List<Piece> pieces, string token, Func<string> insert) =>
        Scan(pieces, token, (_, _, _) => (0, 0, insert()));
}
