using System.Text;
using Nubiro.Engine;
using Nubiro.HostGame.Texts;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// A seeded, bounded random-input run over the host's XML texts reader (tools/HintFuzz "xml" runs it under AFL):
/// mutations of the real texts file, read and then asked for every text. Bad XML may only end in the documented
/// error line and an empty table; any exception, or an input still running after 20 s, fails with the input.
/// </summary>
public sealed class TextsFuzzTests
{
    private static readonly string[] Tokens =
    [
        "<", ">", "/>", "</string>", "<string id=\"MAIN_MENU\">", "<en>", "</en>", "<de>x</de>", "&amp;", "&lt;", "&#0;", "&#x1F600;", "&bogus;",
        "<![CDATA[", "]]>", "<!-- c -->", "<?xml version=\"1.0\"?>", "<!DOCTYPE s [<!ENTITY a \"aaaaaaaaaa\">]>", "&a;", "\\n", "\"", "'", "=",
        "<strings>", "</strings>", "<stringresources>", "</stringresources>", "\u0000", "\uFEFF", "xmlns:x=\"urn:x\"",
    ];

    private static string Mutate(Random rng, string s)
    {
        var sb = new StringBuilder(s);
        for (var e = 1 + rng.Next(5); e > 0; e--)
        {
            var at = sb.Length == 0 ? 0 : rng.Next(sb.Length + 1);
            switch (rng.Next(6))
            {
                case 0: sb.Insert(at, Tokens[rng.Next(Tokens.Length)]); break;
                case 1: if (at < sb.Length) sb.Remove(at, Math.Min(1 + rng.Next(40), sb.Length - at)); break;
                case 2: if (at < sb.Length) sb[at] = (char)rng.Next(1, 0x250); break;
                case 3:
                    if (sb.Length > 2)
                    {
                        var from = rng.Next(sb.Length - 1);
                        sb.Insert(at, sb.ToString(from, Math.Min(1 + rng.Next(400), sb.Length - from)));
                    }
                    break;
                case 4: sb.Insert(at, string.Concat(Enumerable.Repeat("<s>", rng.Next(1, 300)))); break;
                default: if (at < sb.Length) sb.Length = at; break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The target: the texts read as the game reads them, then every text of every language asked for.</summary>
    internal static void Target(string xml)
    {
        foreach (var language in new[] { "English", "German", "Klingon" })
        {
            var texts = new LocalizationManager();
            texts.init(language, xml);
            foreach (var id in LString.All.Append("").Append("NO_SUCH_ID")) LocalizationManager.WithLineBreaks(texts.GetText(id));
        }
    }

    // Found by an AFL run of tools/HintFuzz: a malformed XML declaration threw an ArgumentException out of the reader.
    [Theory]
    [InlineData("<?xml version=\"1.0iiii\"?><stringresources><strings><string id=\"YES\"><en>Yes</en></string></strings></stringresources>")]
    [InlineData("<?xml version=\"2.0\"?><stringresources/>")]
    public void Texts_with_a_malformed_declaration_are_refused_with_one_error_line(string xml)
    {
        using var world = new HostWorld(registerScenes: false);
        using var log = Log.Capture();
        var texts = new LocalizationManager();
        texts.init("English", xml);
        Assert.Equal("", texts.GetText(LString.YES));
        Assert.Single(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_host_texts_reader_survives_mutated_texts()
    {
        using var world = new HostWorld(registerScenes: false);
        var real = File.ReadAllText(Path.Combine(HostWorld.ResourcesRoot, "localized_texts", "text.xml"));
        string[] seeds = [real, "<stringresources><strings><string id=\"OK\"><en>OK</en></string></strings></stringresources>", ""];
        // An exception the reader catches and logs fails the run as one it throws would.
        using var log = Log.Capture();
        SeededFuzz.Run("texts", seeds, 4409, 2000, Mutate, xml =>
        {
            Target(xml);
            if (log.Count(LogLevel.Exception) > 0) throw new InvalidOperationException(log.Lines(LogLevel.Exception).First());
        });
    }
}
