/*
 * Builds one question's hint from a template: SetupQuestionVisual calls Build, which prepares the
 * variables and then hands each entry of "objects" to BuildObject. That method picks a builder by
 * the keys present, and Place applies name, size, position, flip, mask and rotation, except for
 * repeated images, which place themselves. Expressions go through the value functions at the end
 * of the class to NubiroParser and read question.varVals, which Build fills and the template may
 * change between objects. Build does not clear the panel, so a caller that wants only the new hint
 * calls ResetPanel first.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

/// <summary>
/// Builds the visual hint of a question (pie charts, labels, pictures, counted-picture containers,
/// button and path grids) on the hint panel from a template document. A build never throws: a
/// failure stops it and is logged; the temporary variables it added are removed in every case.
/// </summary>
public sealed partial class NubiroVisualHintCreator : Component
{
    /// <summary>
    /// The folder constants end in a slash because file names are appended to them directly.
    /// </summary>
    public const string JsonFolder = "Nubiro/VisualHints/Json/";
    public const string ImagesFolder = "Nubiro/VisualHints/Images/";
    public const string GridSquareFolder = "Nubiro/VisualHints/GridSquareImages/";

    /// <summary>
    /// These values are the names a template writes for its pictures, and also the keys of the
    /// table below.
    /// </summary>
    public const string _grid21left = "grid21left";
    public const string _grid21right = "grid21right";
    public const string _grid22topLeft = "grid22topLeft";
    public const string _grid22topRight = "grid22topRight";
    public const string _grid22botLeft = "grid22botLeft";
    public const string _grid22botRight = "grid22botRight";
    public const string _grid33topCorner = "grid33topCorner";
    public const string _grid33botCorner = "grid33botCorner";
    public const string _grid33midSide = "grid33midSide";
    public const string _grid33midMid = "grid33midMid";

    /// <summary>
    /// The lookup is case-sensitive. Several names may share a file, as "obstacle2" and "obstacle3"
    /// do.
    /// </summary>
    private static readonly Dictionary<string, string> PicturePaths = new(StringComparer.Ordinal)
    {
        [_grid21left] = GridSquareFolder + "Grid BW-2x1-L",
        [_grid21right] = GridSquareFolder + "Grid BW-2x1-R",
        [_grid22topLeft] = GridSquareFolder + "Grid BW-2x2-TL",
        [_grid22topRight] = GridSquareFolder + "Grid BW-2x2-TR",
        [_grid22botLeft] = GridSquareFolder + "Grid BW-2x2-BL",
        [_grid22botRight] = GridSquareFolder + "Grid BW-2x2-BR",
        [_grid33topCorner] = GridSquareFolder + "Grid BW-3x3-TC",
        [_grid33botCorner] = GridSquareFolder + "Grid BW-3x3-BC",
        [_grid33midSide] = GridSquareFolder + "Grid BW-3x3-Side",
        [_grid33midMid] = GridSquareFolder + "Grid BW-3x3-Mid",
        ["hcharacter4"] = ImagesFolder + "CodingPlayer",
        ["movechar"] = ImagesFolder + "movechar",
        ["checkpoint"] = ImagesFolder + "checkpoint",
        ["mirrorline"] = ImagesFolder + "verticalMirror",
        ["grid_path"] = ImagesFolder + "grid_path",
        ["grid_square"] = ImagesFolder + "grid_square",
        ["obstacle1"] = ImagesFolder + "CodeObsacle01",
        ["hobstacle1"] = ImagesFolder + "CodeObsacle01",
        ["obstacle2"] = ImagesFolder + "CodeObsacle02",
        ["obstacle3"] = ImagesFolder + "CodeObsacle02",
        ["hobstacle2"] = ImagesFolder + "CodeObsacle02",
        ["hobstacle3"] = ImagesFolder + "CodeObsacle02",
    };

    /// <summary>The picture names of the templates and their resource paths.</summary>
    public static IReadOnlyDictionary<string, string> Pictures => PicturePaths;

    /// <summary>
    /// Each model is a delegate that makes an object under a given parent. Call it through Make,
    /// since a direct call would not be counted against the limit.
    /// </summary>
    public HintModel ImageModel = VisualHintModels.Image;
    public HintModel ContainerModel = VisualHintModels.Container;
    public HintModel TextModel = VisualHintModels.Text;
    public HintModel PieChartModel = VisualHintModels.PieChart;
    public HintModel GridModel = VisualHintModels.Grid;
    public HintModel GridButtonModel = VisualHintModels.GridButton;

    /// <summary>The hint panel; every element is made under it.</summary>
    public GameObject? _visualHintPanel;

    /// <summary>
    /// The two cell colours BuildGrid uses when no picture is given. Awake assigns them, so a value
    /// set earlier is overwritten.
    /// </summary>
    public Color _stdColorgridField;
    public Color _highlightColorgridField;

    /// <summary>
    /// Objects made since the current Build began; Build sets it to 0 and Make raises it.
    /// </summary>
    private int _madeThisBuild;

    protected override void Awake()
    {
        _stdColorgridField = new Color(0.53f, 0.79f, 0.97f, 1f);
        _highlightColorgridField = new Color(0.22f, 0.5f, 0.9f, 1f);
        NubiroVisualHintManager.VisualHintCreator = this;
    }

    private const string HintPanelPath = "QuestionPanel/QuestionVisualPanel/VisualHintTarget/VisualHintPanel";

    /// <summary>The hint panel: the one set, else "QuestionPanel/QuestionVisualPanel/VisualHintTarget/VisualHintPanel" below this object.</summary>
    public GameObject? GetVisualHintPanel()
    {
        // A panel once found is reused as long as it exists; otherwise the search runs again.
        if (_visualHintPanel.Exists()) return _visualHintPanel;
        // Its own screen's panel first: while a subject change makes the other subject's screen, both screens hold
        // a panel under this path, and the other one has no board of this question.
        _visualHintPanel = Transform.Find(HintPanelPath)?.GameObject ?? GameObject.Find(HintPanelPath);
        // May be null when neither search finds the panel: ResetPanel then does nothing and Build
        // throws.
        return _visualHintPanel;
    }

    /// <summary>Destroys every element on the hint panel (at the end of the frame).</summary>
    public void ResetPanel()
    {
        var panel = GetVisualHintPanel();
        if (panel is null) return;
        // ToList takes a snapshot, so the loop does not depend on the child list staying unchanged
        // while children are destroyed.
        foreach (var child in panel.Transform.Children.ToList()) Destroy(child.GameObject);
    }

    public static void SetColorgridFieldColor(Image image, Color colour) => image.Color = colour;

    /// <summary>Builds the hint of <paramref name="question"/> from the decoded template document; failures are logged.</summary>
    public void SetupQuestionVisual(JsonAny? template, Question question)
    {
        // Created outside the try so that the cleanup also sees the names added by a build that
        // failed halfway.
        var added = new List<string>();
        try
        {
            Build(template, question, added);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message + ". stacktrace: " + ex.StackTrace);
        }
        finally
        {
            // Temporary and derived variables go in every case, so the next build starts clean.
            if (question.varVals is { } vars)
                foreach (var name in added) vars.Remove(name);
        }
    }

    /// <summary>One build that throws its failure; the caller removes the names in <paramref name="added"/>.</summary>
    internal void Build(JsonAny? template, Question question, List<string> added)
    {
        // The limit applies to one build, so the count restarts before anything is made.
        _madeThisBuild = 0;
        var panel = GetVisualHintPanel() ?? throw new VisualHintException("the hint panel is missing");
        var prt = panel.Rt();
        float ph = prt.Height, pw = prt.Width;
        // A question tagged "height" gets no elements, and its template is not even checked.
        if (string.Equals(question.tag, "height", StringComparison.OrdinalIgnoreCase)) return;
        if (template is null || !template.IsObject) throw new VisualHintException("a template must be a table");
        var doc = template.Element;
        // A question without variables gets an empty table that stays with it after the build.
        var vars = question.varVals ??= new Dictionary<string, string>(StringComparer.Ordinal);

        // Runs before the temporary variables are added, so only the question's own variables can
        // be swapped and every later expression sees the exchanged texts. The names are not put
        // into added, so the swap outlasts the build.
        if (doc.TryGetProperty("swap", out var swap))
        {
            if (swap.ValueKind != JsonValueKind.Array || swap.GetArrayLength() != 2
                || swap[0].ValueKind != JsonValueKind.String || swap[1].ValueKind != JsonValueKind.String)
                throw new VisualHintException("\"swap\" must name two variables");
            string a = swap[0].GetString()!, b = swap[1].GetString()!;
            if (!vars.TryGetValue(a, out var ta) || !vars.TryGetValue(b, out var tb))
                throw new VisualHintException("\"swap\" names a variable the question does not have");
            vars[a] = tb;
            vars[b] = ta;
        }

        // These three must come before "vars" and "objects", whose expressions may use them. Add
        // refuses an existing name, so a question that already has one of them, such as one left
        // by an earlier build, fails here.
        Add(vars, added, "portrait", QuestionEnvironment.Current.IsPortraitMode ? "1" : "0");
        Add(vars, added, "pheight", NubiroParser.FormatNumber(ph));
        Add(vars, added, "pwidth", NubiroParser.FormatNumber(pw));

        if (doc.TryGetProperty("vars", out var varList))
        {
            // A null "vars" ends the build with no elements, while an absent "vars" goes on to the
            // objects.
            if (varList.ValueKind == JsonValueKind.Null) return;
            if (varList.ValueKind != JsonValueKind.Array) throw new VisualHintException("\"vars\" must be a list");
            // Entries are added in order, so a later one can use the values of those before it.
            foreach (var entry in varList.EnumerateArray()) AddDerived(entry, question, vars, added);
        }

        if (!doc.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new VisualHintException("a template needs its list of \"objects\"");
        foreach (var entry in objects.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object) throw new VisualHintException("an object entry must be a table");
            var obj = new JsonAny(entry);
            // A condition of 0 or less skips the object together with its "setval".
            if (entry.TryGetProperty("condition", out _) && GetValue(obj["condition"]!, question) <= 0) continue;
            BuildObject(obj, question, panel);
            // Applied after the object is built, so it affects the entries that follow: with X =
            // 7, setting X to {"+": ["X", 1]} leaves this object at 7 and gives the next one 8.
            if (entry.TryGetProperty("setval", out var setval)) ApplySetval(setval, question);
        }
    }

    private static void Add(Dictionary<string, string> vars, List<string> added, string name, string text)
    {
        if (!vars.TryAdd(name, text)) throw new VisualHintException("the variable " + name + " already exists");
        // Recorded only after TryAdd succeeded; otherwise the cleanup would remove a variable that
        // belongs to the question.
        added.Add(name);
    }

    /// <summary>
    /// Adds nothing when the condition is 0 or less. Otherwise a text is stored, a number is cut to
    /// a whole one, and "array" splits that number over several variables.
    /// </summary>
    private static void AddDerived(JsonElement entry, Question question, Dictionary<string, string> vars, List<string> added)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw new VisualHintException("a \"vars\" entry must be a table");
        var e = new JsonAny(entry);
        if (entry.TryGetProperty("condition", out _) && GetValue(e["condition"]!, question) <= 0) return;
        if (!entry.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String)
            throw new VisualHintException("a \"vars\" entry needs a \"name\"");
        var name = nameEl.GetString()!;
        if (!entry.TryGetProperty("value", out var value)) throw new VisualHintException("the \"vars\" entry " + name + " needs a \"value\"");
        // A text value is stored without being evaluated, so a variable's name here is just that
        // text.
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!;
            if (text.Contains('"')) text = text[1..];
            Add(vars, added, name, text);
            return;
        }
        // The fraction is dropped towards zero: 7.9 is stored as 7.
        var f = MathF.Truncate(GetValue(e["value"]!, question));
        if (f < int.MinValue || f > int.MaxValue) throw new VisualHintException("the \"vars\" value of " + name + " is out of range");
        var v = (int)f;
        if (!entry.TryGetProperty("array", out var array))
        {
            Add(vars, added, name, v.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (array.ValueKind != JsonValueKind.String) throw new VisualHintException("\"array\" must be a text of divisors");
        // Each divisor takes its quotient and leaves the remainder to the next. The value 347
        // named n with "100,10,1" gives n100 = 3, n10 = 4 and n1 = 7; n itself is not added. A
        // repeated divisor would give the same name twice, which Add refuses.
        foreach (var part in array.GetString()!.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var d))
                throw new VisualHintException("\"array\" divisor is not a whole number: " + part);
            if (d == 0) throw new VisualHintException("\"array\" divisor of 0");
            var digit = v / d;
            v %= d;
            Add(vars, added, name + d.ToString(CultureInfo.InvariantCulture), digit.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Reads the first table of the list. A variable the question does not have is left absent by
    /// SetVarValue, without an error, and a change to one of the question's own variables outlasts
    /// the build.
    /// </summary>
    private static void ApplySetval(JsonElement setval, Question question)
    {
        if (setval.ValueKind != JsonValueKind.Array || setval.GetArrayLength() == 0 || setval[0].ValueKind != JsonValueKind.Object)
            throw new VisualHintException("\"setval\" must be a list of one table");
        var t = new JsonAny(setval[0]);
        var name = t["value"]?.AsString() ?? throw new VisualHintException("\"setval\" needs the variable's name under \"value\"");
        var number = GetValue(t["set"] ?? throw new VisualHintException("\"setval\" needs \"set\""), question);
        NubiroParser.SetVarValue(question.varVals, name, number);
    }

    /// <summary>
    /// Counts before creating, so the object that would exceed the limit is never made. Those made
    /// earlier stay on the panel until ResetPanel.
    /// </summary>
    internal GameObject Make(HintModel model, Transform parent)
    {
        if (++_madeThisBuild > VisualHintLimits.MaxElementsPerBuild)
            throw new VisualHintException("a hint may make at most " + VisualHintLimits.MaxElementsPerBuild + " objects");
        return model(parent);
    }

    /// <summary>
    /// The first matching key decides the kind, so an entry with both "text" and "count" is a
    /// single text. A count below 2, including 0, falls through to a grid or one image; leaving an
    /// object out takes a "condition".
    /// </summary>
    private void BuildObject(JsonAny obj, Question question, GameObject panel)
    {
        GameObject element;
        if (obj["pie"] is { } pie) element = BuildPie(pie, question, panel);
        else if (obj["contents"] is not null) element = BuildContainer(obj, question, panel);
        else if (obj["text"] is not null) element = BuildText(obj, question, panel);
        else if (obj["count"] is { } count && Count(count, question) >= 2)
        {
            BuildRepeated(obj, Count(count, question), question, panel);
            // Returns before Place because BuildRepeated has set the size and position of each
            // copy itself.
            return;
        }
        else if (obj["rows"] is not null && obj["columns"] is not null) element = BuildGrid(obj, question, panel);
        else element = BuildSingleImage(obj, question, panel);
        Place(element, obj, question, panel);
    }

    /// <summary>
    /// Rounds up, so 1.2 counts as 2 and already gives repeated images. The limit is checked on the
    /// float, before the cast, and the lower bound keeps a large negative number within int.
    /// </summary>
    private static int Count(JsonAny count, Question question)
    {
        var n = MathF.Ceiling(GetValue(count, question));
        if (n > VisualHintLimits.MaxCount) throw new VisualHintException("a count of more than " + VisualHintLimits.MaxCount);
        return (int)MathF.Max(n, int.MinValue);
    }

    /// <summary>
    /// Accepts a fraction or a pair of values: 0.25 gives 90 degrees, and "value1" 1 with "value2"
    /// 4 gives 1 * 360 / 4 = 90. A table without "value1" is evaluated as an expression for the
    /// fraction.
    /// </summary>
    private GameObject BuildPie(JsonAny pie, Question question, GameObject panel)
    {
        var go = Make(PieChartModel, panel.Transform);
        float angle;
        if (pie.IsNumber) angle = GetValue(pie, question) * 360f;
        else if (pie.IsObject && pie["value1"] is { } v1)
        {
            var v2 = pie["value2"] ?? throw new VisualHintException("a pie with \"value1\" needs \"value2\"");
            angle = GetValue(v1, question) * 360f / GetValue(v2, question);
        }
        else angle = GetValue(pie, question) * 360f;
        // The division by "value2" happens outside GetValue, so a zero there has to be caught
        // here.
        if (!float.IsFinite(angle)) throw new VisualHintException("the pie's fraction is not a finite number");
        var chart = go.GetComponentInChildren<PieChart>() ?? throw new VisualHintException("the pie model has no chart");
        // The second slice fills the rest of the circle. ToList hands over a copy instead of the
        // chart's own colour list, and null when it has no colours.
        chart.SetSlices([angle, 360f - angle], chart.Colors.Count > 0 ? chart.Colors.ToList() : null);
        return go;
    }

    private GameObject BuildText(JsonAny obj, Question question, GameObject panel)
    {
        var go = Make(TextModel, panel.Transform);
        var label = go.GetComponentInChildren<Text>(true) ?? throw new VisualHintException("the text model has no label");
        label.text = GetText(obj["text"]!, question);
        if (obj["size"] is { } size)
        {
            var n = MathF.Truncate(GetValue(size, question));
            if (n > VisualHintLimits.MaxFontSize) throw new VisualHintException("a font size above " + VisualHintLimits.MaxFontSize);
            // A size below 1 keeps the model's font size and its best-fit setting.
            if (n >= 1)
            {
                label.FontSize = n;
                // Best fit chooses the size itself, so it must be off for the given size to count.
                label.ResizeTextForBestFit = false;
            }
        }
        if (obj["txalign"] is { } align)
        {
            // Any other word, including the empty text of an absent variable, keeps the model's
            // alignment.
            switch (GetStringValue(align, question))
            {
                case "left": label.Alignment = TextAnchor.MiddleLeft; break;
                case "center": label.Alignment = TextAnchor.MiddleCenter; break;
                case "right": label.Alignment = TextAnchor.MiddleRight; break;
            }
        }
        return go;
    }

    /// <summary>
    /// Makes n images whose size, position and rotation are evaluated anew with the copy's number
    /// as "index". An x of {"*": [{"val": "index"}, 50]} puts three copies at 0, 50 and 100.
    /// Picture, flip and name are the same for all copies. Unlike Place, it uses the given width
    /// and height in math mode too, and takes no coordinate texts or masks.
    /// </summary>
    private void BuildRepeated(JsonAny obj, int n, Question question, GameObject panel)
    {
        bool flip = Flag(obj, "flip", question), flipv = Flag(obj, "flipv", question);
        var hasFlip = obj["flip"] is not null || obj["flipv"] is not null;
        var name = obj["name"]?.AsString();
        for (var k = 0; k < n; k++)
        {
            var go = Make(ImageModel, panel.Transform);
            var image = go.GetComponentInChildren<Image>(true);
            if (obj["image"] is { } img && image is not null) SetImageSprite(GetStringValue(img, question), image);
            if (name is not null) go.Name = name;
            var rt = go.Rt();
            // Width and height are set apart, so a missing one keeps the model's value.
            if (obj["width"] is { } w) rt.SizeDelta = new Vector2(GetValueWithIndex(w, question, k), rt.SizeDelta.Y);
            if (obj["height"] is { } h) rt.SizeDelta = new Vector2(rt.SizeDelta.X, GetValueWithIndex(h, question, k));
            // Position needs both keys; x or y alone is ignored.
            if (obj["x"] is { } x && obj["y"] is { } y)
                rt.AnchoredPosition = new Vector2(GetValueWithIndex(x, question, k), GetValueWithIndex(y, question, k));
            if (hasFlip) go.Transform.LocalScale = new Vector3(flip ? -1 : 1, flipv ? -1 : 1, 1);
            if (obj["rotate"] is { } rot)
            {
                // The pivot at the middle of the bottom edge makes the copy turn about its foot
                // instead of its centre.
                rt.Pivot = new Vector2(0.5f, 0f);
                go.Transform.LocalRotation = GetValueWithIndex(rot, question, k);
            }
        }
    }

    private GameObject BuildSingleImage(JsonAny obj, Question question, GameObject panel)
    {
        var go = Make(ImageModel, panel.Transform);
        // Without an "image" key the object keeps the picture of its model.
        if (obj["image"] is { } img && go.GetComponentInChildren<Image>(true) is { } image)
        {
            SetImageSprite(GetStringValue(img, question), image);
            if (Flag(obj, "sliced", question)) image.Type = ImageType.Sliced;
        }
        return go;
    }

    /// <summary>The placement keys of every kind but the repeated image.</summary>
    private void Place(GameObject element, JsonAny obj, Question question, GameObject panel)
    {
        if (obj["name"]?.AsString() is { } name) element.Name = name;
        var rt = element.Rt();
        var math = QuestionEnvironment.Current.IsMath;
        var prt = panel.Rt();
        // In math mode the key's presence alone matters: the element takes the panel's width, and
        // the expression is not evaluated.
        if (obj["width"] is { } w) rt.SizeDelta = new Vector2(math ? prt.Width : GetValue(w, question), rt.SizeDelta.Y);
        if (obj["height"] is { } h) rt.SizeDelta = new Vector2(rt.SizeDelta.X, math ? prt.Height : GetValue(h, question));
        if (obj["x"] is { } x && obj["y"] is { } y)
        {
            string sx = GetStringValue(x, question), sy = GetStringValue(y, question);
            // Coordinates are used only when both keys give a text; a number or a table without
            // "val" gives the empty text and leads to plain values. With pos = "3,4", x and y both
            // {"val": "pos"} give (3, 4): x takes the first part and y the second.
            if (sx.Length == 0 || sy.Length == 0)
                rt.AnchoredPosition = new Vector2(GetValue(x, question), GetValue(y, question));
            else
                rt.AnchoredPosition = new Vector2(Coordinate(sx).X, Coordinate(sy).Y);
        }
        if (obj["flip"] is not null || obj["flipv"] is not null)
            element.Transform.LocalScale = new Vector3(Flag(obj, "flip", question) ? -1 : 1, Flag(obj, "flipv", question) ? -1 : 1, 1);
        // Masks come after width and height because Mask reads the element's size and then shrinks
        // it.
        if (obj["mask"] is { } mask) Mask(element, GetValue(mask, question), horizontal: true);
        if (obj["maskv"] is { } maskv) Mask(element, GetValue(maskv, question), horizontal: false);
        if (obj["rotate"] is { } rot)
        {
            // A text turns about the pivot of its model; other kinds turn about the middle of
            // their bottom edge.
            if (obj["text"] is null) rt.Pivot = new Vector2(0.5f, 0f);
            element.Transform.LocalRotation = GetValue(rot, question);
        }
    }

    /// <summary>
    /// Shows the fraction m of an element, from the left or from the bottom, by shrinking the
    /// element around its first child, which holds the picture or chart.
    /// </summary>
    private static void Mask(GameObject element, float m, bool horizontal)
    {
        var rt = element.Rt();
        if (rt.ChildCount == 0) throw new VisualHintException("a masked element needs a child to show");
        var child = (RectTransform)rt.GetChild(0);
        // Read before anything changes, since the child needs the full size and the element a part
        // of it.
        var size = rt.Size;
        var anchor = horizontal ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 0f);
        // The child keeps its full size with its edge (left, or bottom) on the element's, so only
        // the first fraction of it shows once the element shrinks.
        child.AnchorMin = child.AnchorMax = anchor;
        child.Pivot = anchor;
        // With both anchors on one point the size delta is the child's absolute size, so the child
        // no longer follows the element when that shrinks.
        child.SizeDelta = size;
        child.AnchoredPosition = Vector2.Zero;
        (element.GetComponent<RectMask2D>() ?? element.AddComponent<RectMask2D>()).Enabled = true;
        // One unit is added to each side. A 100 by 40 element with m = 0.25 becomes 26 by 41
        // horizontally, while the child stays 100 by 40.
        rt.SizeDelta = horizontal ? new Vector2(m * size.X + 1, size.Y + 1) : new Vector2(size.X + 1, m * size.Y + 1);
    }

    /// <summary>A coordinate text "column,row".</summary>
    internal static (int X, int Y) Coordinate(string text)
    {
        // Signs and spaces around the numbers are accepted, and the range is not checked against a
        // grid. An empty text fails, so a path list must not end in a semicolon.
        var parts = text.Split(',');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b))
            throw new VisualHintException("not two whole numbers joined by a comma: " + text);
        return (a, b);
    }

    /// <summary>
    /// A missing key counts as false, as do 0 and negative numbers. A text is not read as a flag
    /// but throws in GetValue.
    /// </summary>
    private static bool Flag(JsonAny obj, string key, Question question) => obj[key] is { } f && GetValue(f, question) > 0;

    // ---- value functions ----

    /// <summary>A number gives itself, a table is evaluated; a text is an error. The result must be finite.</summary>
    public static float GetValue(JsonAny value, Question question) => GetValueWithIndex(value, question, 0);

    public static float GetValueWithIndex(JsonAny value, Question question, int index)
    {
        float v;
        if (value.IsNumber) v = NubiroParser.GetFloatValue(value, question, index);
        else if (value.IsObject) v = NubiroParser.GetFloatFromHashtable(value, question, index);
        else throw new VisualHintException("a number or an expression is needed, not " + value.Kind + " " + Short(value));
        // Catches what the parser lets through, such as a division by zero inside an expression,
        // so builders receive finite numbers only.
        if (!float.IsFinite(v)) throw new VisualHintException("a value that is not a finite number: " + Short(value));
        return v;
    }

    /// <summary>A text gives itself, a number the empty text, a table the text of its variable reference.</summary>
    public static string GetStringValue(JsonAny value, Question question) => value.Kind switch
    {
        JsonValueKind.String => value.AsString() ?? "",
        JsonValueKind.Number => "",
        JsonValueKind.Object => NubiroParser.GetStringFromHashtable(value, question, 0),
        _ => throw new VisualHintException("a text or an expression is needed, not " + value.Kind),
    };

    /// <summary>A table or number written as a number (general format), a text unchanged.</summary>
    public static string GetText(JsonAny value, Question question) => value.Kind switch
    {
        JsonValueKind.String => value.AsString() ?? "",
        JsonValueKind.Number or JsonValueKind.Object => NubiroParser.FormatNumber(GetValue(value, question)),
        _ => throw new VisualHintException("a text or a number is needed, not " + value.Kind),
    };

    /// <summary>
    /// Cuts the JSON at 80 characters so that a large template value does not flood the error
    /// message.
    /// </summary>
    private static string Short(JsonAny value)
    {
        var s = value.ToJson();
        return s.Length > 80 ? s[..80] + "…" : s;
    }

    /// <summary>The picture of a template picture name, or null (unknown name or missing file).</summary>
    public static Sprite? GetSprite(string? name) =>
        name is not null && PicturePaths.TryGetValue(name, out var path) ? LoadPicture(path) : null;

    /// <summary>An empty name hides the image; otherwise it shows the named picture (none for an unknown name).</summary>
    public static void SetImageSprite(string? name, Image image)
    {
        if (string.IsNullOrEmpty(name))
        {
            // Fully transparent white: the image component stays enabled and keeps its sprite.
            image.Color = new Color(1, 1, 1, 0);
            return;
        }
        image.Sprite = GetSprite(name);
    }

    /// <summary>
    /// Gives null when the resource is missing. No sprite is kept here, so each use of a picture
    /// loads it again.
    /// </summary>
    internal static Sprite? LoadPicture(string path) =>
        Texture2D.TryFromResource(path, out var tex) ? Sprite.Create(tex, 100f, path) : null;
}
