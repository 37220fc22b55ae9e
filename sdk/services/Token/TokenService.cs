/*
 * Holds three tokens in memory and builds the request that renews a session. The getters of
 * TokenManager read only the fields, so a value already in the settings store is not seen until
 * something assigns it to the property. TokenInterface forwards the refresh request, which takes
 * its token as an argument and does not consult RefreshToken.
 */
using Nubiro.Core;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.BusinessLogicLayer;

namespace Nubiro.Sdk.BusinessLogicLayer
{
    /// <summary>Keeps the latest three tokens and writes each through to the settings store at once.</summary>
    public class TokenManager : AManager<TokenManager>
    {
        private string refreshToken = "";
        private string authToken = "";
        private string passKey = "";
        /// <summary>
        /// Names the pair sent by RefreshTokenReq; the settings key is the separate
        /// Constants.Refresh_token.
        /// </summary>
        public readonly string refresh_token = "refresh_token";

        public string RefreshToken
        {
            get => refreshToken;
            // Null becomes "" before both writes, so field and store receive the same string.
            set { refreshToken = value ?? ""; Prefs.SetSecret(Constants.Refresh_token, refreshToken); }
        }

        public string AuthToken
        {
            get => authToken;
            set { authToken = value ?? ""; Prefs.SetSecret(Constants.Auth_token, authToken); }
        }

        public string PassKey
        {
            get => passKey;
            set { passKey = value ?? ""; Prefs.SetSecret(Constants.Passkey, passKey); }
        }

        /// <summary>GET of the refresh endpoint with the bare refresh token in "refresh_token".</summary>
        public UnsentRequest RefreshTokenReq(string currentRefToken) =>
            NubiroBackend.QueryGet(NubiroBackend.NubiroBackendAddress + "/userservice/v1/refresh/token", false,
                [new(refresh_token, currentRefToken ?? "")]);
    }
}

namespace Nubiro.Sdk.Interface
{
    public class TokenInterface : SingletonComponent<TokenInterface>
    {
        public static UnsentRequest GetRefreshToken(string currentRefToken) => TokenManager.Instance.RefreshTokenReq(currentRefToken);
    }
}
