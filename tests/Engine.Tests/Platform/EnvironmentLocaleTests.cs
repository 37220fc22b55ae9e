/*
 * Checks which locale name EnvironmentLocale.Read takes from LC_ALL, LC_MESSAGES and LANG, using a
 * dictionary lookup in place of the real process environment.
 */
using Nubiro.Engine.Platform;

namespace Nubiro.Engine.Tests.Platform;

public class EnvironmentLocaleTests
{
    /// <summary>
    /// An empty or blank value counts as unset and falls through, but POSIX in LC_ALL ends the
    /// search with null even though LANG holds sv_SE.UTF-8.
    /// </summary>
    [Theory]
    // LC_ALL, LC_MESSAGES, LANG -> the locale read
    [InlineData("sv_SE.UTF-8", "da_DK.UTF-8", "en_US.UTF-8", "sv_SE")]
    [InlineData("", "da_DK.UTF-8", "en_US.UTF-8", "da_DK")]
    [InlineData(null, null, "nb_NO.utf8", "nb_NO")]
    [InlineData(null, "  ", "es_MX", "es_MX")]
    [InlineData(null, null, "nl_NL@euro", "nl_NL")]
    [InlineData(null, null, "en_AU.ISO-8859-1", "en_AU")]
    [InlineData(null, null, "de", "de")]
    [InlineData(null, null, "C.UTF-8", null)]
    [InlineData("POSIX", null, "sv_SE.UTF-8", null)]
    [InlineData("C", null, null, null)]
    [InlineData(null, null, null, null)]
    [InlineData(null, null, "1234", null)]
    public void The_first_set_variable_decides(string? lcAll, string? lcMessages, string? lang, string? expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, EnvironmentLocale.Read(name => env.GetValueOrDefault(name)));
    }
}
