namespace Nubiro.Core.Bodies
{
    /// <summary>The cross-app record as it is written: every field, in this order, by its own name.</summary>
    public class NubiroAndroidAppsGroupBody
    {
        public string email = "";
        public string password = "";
        public string refreshToken = "";
        public string authToken = "";
        public string gameName = "";
        public string lastTimeUpdated = "";
        public bool signout;
        public int NUBIRO_SESSION_COUNT;
        public string NUBIRO_SESSION_ID = "";
        public string SESSION_24_HRS = "";
        public float SESSION_TIME_SPENT;
    }
}

namespace Nubiro.Android.AppsGroup
{
    /// <summary>The cross-app record as it is read back (the write time is not read).</summary>
    public class AppsGroupDO
    {
        public string? email;
        public string? password;
        public string? refreshToken;
        public string? authToken;
        public string? gameName;
        public bool signout;
        public int NUBIRO_SESSION_COUNT;
        public string? NUBIRO_SESSION_ID;
        public string? SESSION_24_HRS;
        public float SESSION_TIME_SPENT;
    }
}
