namespace Nubiro.Layout.Tests;

/// <summary>
/// The direction between the kit's folders (sdk/README.md): core &lt;- services &lt;- shell &lt;- accounts &lt;- questions
/// &lt;- coding, hub over accounts and questions, kit over all. A file may use the types and namespaces of the
/// folders below its own only.
/// </summary>
public class SdkFolderTests
{
    /// <summary>Each folder of sdk/ and the folders its files may use.</summary>
    public static readonly Dictionary<string, string[]> MayUse = new(StringComparer.Ordinal)
    {
        ["core"] = [],
        ["services"] = ["core"],
        ["shell"] = ["core", "services"],
        ["accounts"] = ["core", "services", "shell"],
        ["questions"] = ["core", "services", "shell", "accounts"],
        ["coding"] = ["core", "services", "shell", "accounts", "questions"],
        ["hub"] = ["core", "services", "shell", "accounts", "questions"],
        ["kit"] = ["core", "services", "shell", "accounts", "questions", "coding", "hub"],
    };

    /// <summary>The broken rules among the files, one line per file and folder it must not use.</summary>
    public static List<string> Violations(IReadOnlyList<SourceFile> files)
    {
        var found = files.Select(f => f.Folder).Distinct().Where(f => !MayUse.ContainsKey(f))
            .Select(f => (f.Length == 0 ? "sdk/ itself" : "sdk/" + f) + " holds code but has no place in the folders' order").ToList();
        found.AddRange(SourceScan.Uses(files)
            .Where(u => MayUse.TryGetValue(u.From, out var allowed) && !allowed.Contains(u.To))
            .GroupBy(u => (u.Path, u.To))
            .Select(g => g.Key.Path + " must not use sdk/" + g.Key.To + " (" + string.Join(", ", g.Select(u => u.Name).Order(StringComparer.Ordinal)) + ")"));
        return found;
    }

    private static readonly Lazy<List<SourceFile>> KitFiles = new(() => SourceScan.Read(Path.Combine(RepoFiles.Root, "sdk")));

    /// <summary>The kit's files, read once per run.</summary>
    private static List<SourceFile> Kit() => [.. KitFiles.Value];

    [Fact]
    public void No_folder_of_the_kit_uses_a_folder_above_it()
    {
        var violations = Violations(Kit());
        Assert.True(violations.Count == 0, "Uses against the folders' order:\n" + string.Join("\n", violations));
    }

    private const string Planted = "Planted.cs";

    // (folder the planted file sits in, its code, the violation expected)
    [Theory]
    [InlineData("shell", "static class P { static void F() => NubiroShop.Instance?.OpenShop(); }", "sdk/shell/Planted.cs must not use sdk/hub (NubiroShop)")]
    [InlineData("questions", "static class P { static object F() => NubiroCodingPanel.BuildScreen(null!); }", "sdk/questions/Planted.cs must not use sdk/coding (NubiroCodingPanel)")]
    [InlineData("accounts", "static class P { static List<NubiroHomeGameScreen> F() => []; }", "sdk/accounts/Planted.cs must not use sdk/hub (NubiroHomeGameScreen)")]
    [InlineData("questions", "static class P { static string F() => $\"map {NubiroSumoria.Instance}\"; }", "sdk/questions/Planted.cs must not use sdk/hub (NubiroSumoria)")]
    [InlineData("core", "using Nubiro.Sdk.BusinessLogicLayer;\nstatic class P { }", "sdk/core/Planted.cs must not use sdk/services (Nubiro.Sdk.BusinessLogicLayer)")]
    [InlineData("shell", "static class P { const string K = global::Nubiro.OnBoarding.OnBoardingPageSpecific.GENERIC_SUBJECT; }", "sdk/shell/Planted.cs must not use sdk/accounts (Nubiro.OnBoarding, OnBoardingPageSpecific)")]
    [InlineData("services", "static class P { static bool F(object o) => o is NubiroSetupController; }", "sdk/services/Planted.cs must not use sdk/shell (NubiroSetupController)")]
    [InlineData("core", "static class P { static object? F() => UI.NubiroSetupController.Instance; }", "sdk/core/Planted.cs must not use sdk/shell (NubiroSetupController)")]
    [InlineData("widgets", "static class P { }", "sdk/widgets holds code but has no place in the folders' order")]
    public void A_planted_back_arrow_is_found(string folder, string code, string expected)
    {
        var violations = Violations(WithPlanted(folder, code));
        Assert.Contains(expected, violations);
    }

    // A folder's type named where no type is meant is no arrow: in a comment, a string, as a member's own name.
    [Theory]
    [InlineData("shell", "// NubiroShop opens the shop\n/* NubiroSumoria */ static class P { }")]
    [InlineData("shell", "static class P { const string A = \"NubiroShop\"; const string B = @\"say \"\"NubiroShop\"\"\"; const char C = '\\\"'; }")]
    [InlineData("shell", "sealed class P { public object? NubiroShop; string NubiroSumoria() => $\"{{NubiroShop}}\"; }")]
    [InlineData("shell", "sealed class P { P? NubiroShop; object? F() => this.NubiroShop?.NubiroShop; }")]
    [InlineData("hub", "static class P { static object F() => NubiroQuestionsBase.Instance!; }")]
    public void A_name_that_uses_no_folder_above_is_no_arrow(string folder, string code)
    {
        var violations = Violations(WithPlanted(folder, code));
        Assert.DoesNotContain(violations, v => v.Contains(Planted, StringComparison.Ordinal));
    }

    /// <summary>The kit's files with one more, in the given folder, in the namespace its screens share.</summary>
    private static List<SourceFile> WithPlanted(string folder, string code)
    {
        var files = Kit();
        var text = code.StartsWith("using", StringComparison.Ordinal) ? code : "namespace Nubiro.UI;\n" + code;
        files.Add(new SourceFile(folder, "sdk/" + folder + "/" + Planted, text));
        return files;
    }
}
