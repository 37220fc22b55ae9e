/*
 * Builds the account requests of the current API and hands them back unsent, so the caller decides
 * when to send them and reads the replies itself. The static methods of UserInterface only forward
 * to the UserManager instance, which puts together address, body and headers. A user record that
 * comes back as JSON goes through SaveUserData to be parsed.
 */
using Nubiro.Core;
using Nubiro.Core.Entities;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.BusinessLogicLayer;

// The account domain on the current API: the requests the facade runs and the parser of the user record.

namespace Nubiro.Sdk.BusinessLogicLayer
{
    public partial class UserManager : AManager<UserManager>
    {
        /// <summary>
        /// Read anew for each request, so a changed backend address applies to the next request
        /// built.
        /// </summary>
        private static string Base => NubiroBackend.NubiroBackendAddress;

        public UnsentRequest CreateUser(object body) =>
            NubiroBackend.QueryPost(Base + "/userservice/v1/register", Mappers.Write(body), true, null);

        /// <summary>
        /// The language travels in the address, not in the body.
        /// </summary>
        public UnsentRequest UserLogIn(object body) =>
            NubiroBackend.QueryPost(Base + "/userservice/v1/login?l=" + Query.Value(Constants.ConvertedLang), Mappers.Write(body), true, null);

        /// <summary>
        /// A null token still produces the header, with an empty value; the other requests that
        /// carry a token do the same.
        /// </summary>
        public UnsentRequest UserLangChange(object body, string Authorization) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/user/language", Mappers.Write(body), true, [new("Authorization", Authorization ?? "")]);

        public UnsentRequest GetUserProfile(string headerValue) =>
            NubiroBackend.QueryGet(Base + "/userservice/v1/user", true, [new("Authorization", headerValue ?? "")]);

        /// <summary>
        /// Needs both tokens, each in a header of its own.
        /// </summary>
        public UnsentRequest UserPassChange(object body, string Authorization, string refresh_token) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/password/change", Mappers.Write(body), true,
                [new("Authorization", Authorization ?? ""), new("refresh_token", refresh_token ?? "")]);

        /// <summary>
        /// Despite its name it stores nothing: it parses the text and calls UserObject before
        /// returning. If parsing throws, the callback is not called.
        /// </summary>
        public void SaveUser(string jsonResponse, Action<User40> UserObject) => UserObject(Mappers.Exact<User40>(jsonResponse));
    }
}

namespace Nubiro.Sdk.Interface
{
    public partial class UserInterface : SingletonComponent<UserInterface>
    {
        public static UnsentRequest CreateUser(object body) => UserManager.Instance.CreateUser(body);
        public static UnsentRequest UserLogIn(object body) => UserManager.Instance.UserLogIn(body);
        public static UnsentRequest UserLangChange(object body, string Authorization) => UserManager.Instance.UserLangChange(body, Authorization);
        public static UnsentRequest GetUserProfile(string headerValue) => UserManager.Instance.GetUserProfile(headerValue);
        public static UnsentRequest UserPassChange(object body, string Authorization, string refresh_token) => UserManager.Instance.UserPassChange(body, Authorization, refresh_token);
        public static void SaveUserData(string jsonResponse, Action<User40> UserObject) => UserManager.Instance.SaveUser(jsonResponse, UserObject);
    }
}
