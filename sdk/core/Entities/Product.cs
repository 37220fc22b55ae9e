/*
 * Plain records for backend data: settings, splash videos, content packages, recommendations,
 * interests, grades, subjects and remote texts. They hold no logic, and their field names serve as
 * JSON keys, so renaming a field changes what it is matched with. A key missing from a reply
 * leaves its field at the default: null, 0 or false.
 */
using Nubiro.Engine.Json;

namespace Nubiro.Core.Entities.Product;

/// <summary>The backend's switches and counts.</summary>
public class NubiroGlobalConfig
{
    public int CompulsoryFrequency;
    public int NumConsWrongAns;
    public int PlayerCount;
    public int ReviveFrequency;
    public int Timer;
    public int DefaultPlayerCreate;
    /// <summary>
    /// An int used as a switch; a reply without the key reads the same as one that sends 0.
    /// </summary>
    public int iosAttributionEnable;
}

/// <summary>The locale conversion reply.</summary>
public class CurrentLanguage
{
    public string? language;
}

public class SplashVideoObject
{
    public int ID;
    public string? VideoURL;
    public string? Language;
    public int GameID;
    public int Version;
}

/// <summary>
/// Both flags start false, so a reply that names neither asks for neither an update nor a warning.
/// </summary>
public class ForcedUpdateObj
{
    public bool forceUpdate;
    public bool showWarning;
}

public class ContentPackageDTO
{
    public int Id;
    public string? FileURL;
    public string? Orientation;
    public string? EventType;
    public string? OSType;
    public int Version;
    public string? Language;
    public int Grade;
}

public enum NubiroContentPackageType
{
    AUDIO_CLIP = 0,
    TEXTURE = 1,
}

/// <summary>
/// Either part may be null, so check both before use.
/// </summary>
public class GameRecommendation
{
    public Recommendation? current;
    public List<Recommendation>? recommendation;
}

public class Recommendation
{
    public int Id;
    public string? GameId;
    public string? GameURL;
    public string? IconURL;
    public int Priority;
    public int Version;
}

public class PlayerInterestData
{
    public int Id;
    public string? Name;
    public string? PictureUrl;
    public string? NameJson;
    public int IsActive;
    public string? DisplayName;
    public string? Language;
    public int InterestID;
}

public class GradeObject
{
    public int Id;
    public int Grade;
    public string? Language;
    public string? LocalisedText;
}

public class SubjectObject
{
    public int Id;
    public string? SubjectName;
    public string? SubjectImageUrl;
    public string? Language;
    public string? Identifier;
}

/// <summary>One group of remote texts and settings.</summary>
public class DynamicJsonRootObject
{
    public string? Type;
    public string? SubType;
    public List<DynamicJsonKeyValue>? Data;
}

public class DynamicJsonKeyValue
{
    public string? Key;
    /// <summary>
    /// JsonAny rather than string, because the value may be a number, a text, a bool or an array,
    /// as the kinds in ObjectVariableType show.
    /// </summary>
    public JsonAny? Value;
    public JsonAny? MetaData;
    /// <summary>
    /// Kept out of the JSON, so it stays DEFAULT until code sets it.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore] public ObjectVariableType type;
}

/// <summary>
/// The numbers are written out so that inserting or reordering a kind does not shift the others.
/// </summary>
public enum ObjectVariableType
{
    DEFAULT = 0,
    INT = 1,
    FLOAT = 2,
    DOUBLE = 3,
    STRING = 4,
    STRING_URL_IMAGE = 5,
    STRING_URL_VIDEO = 6,
    BOOL = 7,
    ARRAY = 8,
}

public class MetadataObjects
{
    public string? Key;
    public string? Value;
    public string? Color;
}
