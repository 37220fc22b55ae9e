namespace Nubiro.Engine.Platform;

/// <summary>The locale a desktop session names for its messages, read the way the C library reads it.</summary>
public static class EnvironmentLocale
{
    /// <summary>
    /// The first of LC_ALL, LC_MESSAGES and LANG that is set and not empty, as language_COUNTRY: "sv_SE.UTF-8"
    /// gives "sv_SE", "nb_NO@euro" gives "nb_NO", "de" stays "de". Null when none is set, when the one that
    /// decides is "C" or "POSIX" (no language chosen), or when it names no language.
    /// </summary>
    public static string? Read(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = variable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            return Normalise(value.Trim());
        }
        return null;
    }

    /// <summary>The locale of this process's environment (see <see cref="Read"/>).</summary>
    public static string? FromProcess() => Read(Environment.GetEnvironmentVariable);

    private static string? Normalise(string value)
    {
        var cut = value.IndexOfAny(['.', '@']);
        var locale = cut >= 0 ? value[..cut] : value;
        if (locale.Length == 0 || locale is "C" or "POSIX") return null;
        var (language, country) = SystemLanguages.Split(locale);
        if (language.Length is < 2 or > 3 || !language.All(char.IsAsciiLetter)) return null;
        return country.Length == 0 ? language : language + "_" + country;
    }
}
