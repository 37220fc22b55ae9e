// Request bodies of the current API. Each is a plain record whose field names are the JSON keys;
// the exact-name writer writes every field in declaration order.

public class NubiroLogInAPIBody
{
    public string? email;
    public string? password;
}

/// <summary>
/// terms_confirmed is an int, not a bool, so the JSON carries a number, and an unset one goes out
/// as 0 rather than being left out.
/// </summary>
public class NubiroUserAPIBodyDTO
{
    public string? email;
    public string? language;
    public string? locale;
    public string? game;
    public string? sdk_version;
    public int terms_confirmed;
    public string? onboarding_collection_id;
}

public class NubiroResetPassAPIBody
{
    public string? email;
}

public class NubiroUserLangChangeAPIBody
{
    public string? language;
}

public class NubiroPlayerCreateBody
{
    public string? nickname;
    public string? gender;
    public int grade;
    public string? subject;
    public string? avatar_name;
    public int avatar_index;
    public int level;
    public string? os_version;
    public string? language;
    public string? game;
    public string? device_id;
    public string? device_model;
    public string? time_zone;
    public string? sdk_version;
}

/// <summary>
/// Takes a subset of the create body's fields plus the player's id. As the writer writes every
/// field, a caller changing one value must fill in the others too: an untouched string is written
/// as null and an untouched grade or avatar_index as 0.
/// </summary>
public class NubiroPlayerUpdateAPIBody
{
    public int id;
    public string? nickname;
    public string? gender;
    public int grade;
    public string? subject;
    public string? avatar_name;
    public int avatar_index;
}

public class NubiroPlayerChangeSubjectAPIBody
{
    public int id;
    public string? subject;
}

public class NubiroPlayerChangeSubtopicAPIBody
{
    public int id;
    public string? subtopic_id;
}

public class NubiroCurrPlayerLangChangeAPIBody
{
    public int id;
    public string? language;
}

public class NubiroPlayerInterestAPIBody
{
    public int id;
    /// <summary>
    /// Null and an empty list are written differently (null against []), so set an empty list to
    /// send "no interests".
    /// </summary>
    public List<int>? interests;
}

public class NubiroFetchQuestAPIBody
{
    public string? subtopic_id;
}

public class NubiroSubtopicProgressAPIBody
{
    public string? subject;
    public int grade;
    public string? language;
}

public class NubiroAssetAPIBody
{
    public string? os_version;
    public string? event_type;
    public int grade;
    public string? locale;
}

public class NubiroSumoRiaAPIBody
{
    public string? language;
    public int grade;
    public string? subject;
}

public class NubiroSubmitSolutionAPIBody
{
    /// <summary>
    /// Text here, while the player bodies above carry the id as an int; the caller converts.
    /// </summary>
    public string? player_id;
    public string? question_id;
    public string? subtopic_id;
    public string? game;
    /// <summary>
    /// One number, although a question item of the batch holds its answer as a list of ints, so the
    /// caller has to supply a single value.
    /// </summary>
    public int answer;
    public int grade;
    public string? mode;
    public string? subject;
    public string? platform;
    public double answer_time;
    public int attempts;
    public string? sdk_version;
    public string? session_id;
    public string? category;
}
