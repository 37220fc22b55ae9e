using System.Globalization;
using System.Xml;
using Nubiro.Engine;
using Nubiro.Engine.Platform;

namespace Nubiro.HostGame.Texts;

/// <summary>The text ids of the host's texts, each equal to its own name.</summary>
public static class LString
{
    public const string YES = nameof(YES), NO = nameof(NO), OK = nameof(OK), ON = nameof(ON), OFF = nameof(OFF);
    public const string MAIN_MENU = nameof(MAIN_MENU), INSTRUCTIONS = nameof(INSTRUCTIONS), ABOUT = nameof(ABOUT);
    public const string QUIT = nameof(QUIT), REALLY_QUIT = nameof(REALLY_QUIT), MUSIC = nameof(MUSIC);
    public const string RESTART_GAME = nameof(RESTART_GAME), TO_MENU = nameof(TO_MENU), RESUME = nameof(RESUME);
    public const string RESTART_Q = nameof(RESTART_Q), PARENT = nameof(PARENT), INS_TXT = nameof(INS_TXT);
    public const string SETTINGS = nameof(SETTINGS);

    public static readonly string[] All =
    [
        YES, NO, OK, ON, OFF, MAIN_MENU, INSTRUCTIONS, ABOUT, QUIT, REALLY_QUIT, MUSIC, RESTART_GAME, TO_MENU, RESUME,
        RESTART_Q, PARENT, INS_TXT, SETTINGS,
    ];
}

/// <summary>
/// The host's own texts from the XML resource "localized_texts/text": one table per loaded language, answered
/// in the language of the device (English when the device language is not one of the loaded ones).
/// </summary>
public sealed class LocalizationManager
{
    public const string ResourcePath = "localized_texts/text";

    private sealed class Slot
    {
        public readonly Lazy<LocalizationManager> Texts = new(() => new LocalizationManager(), LazyThreadSafetyMode.PublicationOnly);
    }

    /// <summary>The current runtime's texts, loaded on first use.</summary>
    public static LocalizationManager i => EngineRuntime.Current.Local<Slot>().Texts.Value;

    /// <summary>The languages that are loaded (the resource holds a few more).</summary>
    public static readonly string[] languages = ["en", "de", "fr", "es", "pt", "it"];

    public static readonly IReadOnlyDictionary<string, string> systemLanguageCodes = new Dictionary<string, string>
    {
        ["English"] = "en", ["German"] = "de", ["French"] = "fr", ["Spanish"] = "es", ["Portuguese"] = "pt", ["Italian"] = "it",
    };

    private string _currentLanguage = "en";
    private Dictionary<string, Dictionary<string, string>> localizedContent = new();

    public string CurrentLanguage => _currentLanguage;

    /// <summary>Reads the resource again and chooses the language of the system-language name.</summary>
    public void init(string systemLanguageName) => init(systemLanguageName, Resources.LoadText(ResourcePath));

    /// <summary>As <see cref="init(string)"/> with the XML text given (null: the resource is missing).</summary>
    public void init(string systemLanguageName, string? xml)
    {
        localizedContent = new Dictionary<string, Dictionary<string, string>>();
        var strings = xml is null ? [] : Parse(xml);
        foreach (var code in languages)
        {
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (id, texts) in strings)
                if (texts.TryGetValue(code, out var text)) table[id] = text;
            localizedContent[code] = table;
        }
        _currentLanguage = systemLanguageCodes.TryGetValue(systemLanguageName ?? "", out var c) ? c : "en";
    }

    /// <summary>The text of id in the current language; the empty text and one debug line when missing.</summary>
    public string GetText(string id)
    {
        if (!localizedContent.TryGetValue(_currentLanguage, out var table))
        {
            Log.Info($"Localization: no texts for language '{_currentLanguage}'.");
            return "";
        }
        if (!table.TryGetValue(id, out var text))
        {
            Log.Info($"Localization: no text '{id}' in language '{_currentLanguage}'.");
            return "";
        }
        return text;
    }

    /// <summary>The "string" elements of the resource: id and the text of each language element.</summary>
    internal static List<(string Id, Dictionary<string, string> Texts)> Parse(string xml)
    {
        var list = new List<(string, Dictionary<string, string>)>();
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            var doc = new XmlDocument { XmlResolver = null };
            doc.Load(reader);
            var root = doc.DocumentElement;
            if (root is null || root.Name != "stringresources")
            {
                Log.Error("Localization: the texts have no \"stringresources\" root.");
                return list;
            }
            foreach (XmlNode strings in root.ChildNodes)
            {
                if (strings is not XmlElement { Name: "strings" }) continue;
                foreach (XmlNode node in strings.ChildNodes)
                {
                    if (node is not XmlElement { Name: "string" } e) continue;
                    var id = e.GetAttribute("id");
                    var texts = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (XmlNode lang in e.ChildNodes)
                        if (lang is XmlElement le && !texts.ContainsKey(le.Name)) texts[le.Name] = le.InnerText;
                    list.Add((id, texts));
                }
            }
        }
        catch (Exception ex) when (ex is XmlException or ArgumentException)
        {
            // A malformed XML declaration ("<?xml version=\"1.0x\"?>") is reported as an ArgumentException, not an XmlException.
            Log.Error("Localization: the texts cannot be read: " + ex.Message);
            list.Clear();
        }
        return list;
    }

    /// <summary>The device's language as a system-language value, from the platform's default locale.</summary>
    public static SystemLanguage GetApplicationSystemLanguage()
    {
        try
        {
            var locale = PlatformServices.Current.Options.DefaultLocale ?? CultureInfo.CurrentUICulture.Name;
            var code = locale.Split('_', '-')[0];
            if (code.Length == 0) return SystemLanguage.Unknown;
            var name = CultureInfo.GetCultureInfo(code).EnglishName;
            return Enum.TryParse<SystemLanguage>(name, ignoreCase: false, out var lang) ? lang : SystemLanguage.Unknown;
        }
        catch (CultureNotFoundException)
        {
            return SystemLanguage.Unknown;
        }
    }

    /// <summary>The instructions text as stored: "\n" written as two characters becomes a line break.</summary>
    public static string WithLineBreaks(string text) => text.Replace("\\n", Environment.NewLine);
}
