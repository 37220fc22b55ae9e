using System.Globalization;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Nubiro.Backend.Infrastructure;

/// <summary>
/// Throttles the calls that check or set a password (login, registration, password reset, on both APIs):
/// a fixed window of attempts per client address and, within it, per account (the e-mail of the body).
/// A refused call gets a 429 with Retry-After and the usual error body, so the app shows its message like any refusal.
/// Every other call passes untouched.
/// </summary>
internal static class CredentialThrottle
{
    /// <summary>Endpoint metadata: the endpoint is throttled.</summary>
    public sealed class Marker
    {
        public static readonly Marker Instance = new();
        private Marker() { }
    }

    private const string AccountKey = "nubiro.throttle.account";

    /// <summary>Marks the endpoint as a credential call.</summary>
    public static TBuilder Throttled<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(Marker.Instance);

    public static void AddServices(IServiceCollection services, BackendOptions options)
    {
        var window = options.CredentialWindow > TimeSpan.Zero ? options.CredentialWindow : TimeSpan.FromMinutes(1);
        var byAddress = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            !IsThrottled(context)
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "-",
                    _ => Window(options.CredentialAttemptsPerAddress, window)));
        var byAccount = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            !IsThrottled(context) || context.Items[AccountKey] is not string account
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter(account, _ => Window(options.CredentialAttemptsPerAccount, window)));

        services.AddRateLimiter(o =>
        {
            // The address is counted first, so attempts on many accounts from one address stop there and make no account windows.
            o.GlobalLimiter = PartitionedRateLimiter.CreateChained(byAddress, byAccount);
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (rejected, token) =>
            {
                var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after)
                    ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds))
                    : Math.Max(1, (int)Math.Ceiling(window.TotalSeconds));
                var response = rejected.HttpContext.Response;
                response.StatusCode = StatusCodes.Status429TooManyRequests;
                response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                response.ContentType = "application/json; charset=utf-8";
                var message = $"Too many attempts. Please try again in {seconds} seconds.";
                await response.WriteAsync(JsonSerializer.Serialize(Reply.ErrorBody.Of(message), Reply.Options), token);
            };
        });
    }

    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    private static bool IsThrottled(HttpContext context) => context.GetEndpoint()?.Metadata.GetMetadata<Marker>() != null;

    /// <summary>
    /// Before the limiter: for a throttled call, notes the account the body names ("email", lower case) and rewinds
    /// the body for the endpoint. A body that is no JSON object names no account; the endpoint refuses it as always.
    /// </summary>
    public sealed class AccountReader(RequestDelegate next)
    {
        public async Task InvokeAsync(HttpContext context)
        {
            if (IsThrottled(context))
            {
                context.Request.EnableBuffering();
                var account = await ReadAccount(context.Request);
                context.Request.Body.Position = 0;
                if (account != null) context.Items[AccountKey] = account;
            }
            await next(context);
        }

        private static async Task<string?> ReadAccount(HttpRequest request)
        {
            try
            {
                // The body is read the one way every endpoint reads it, so text that is not valid UTF-8 names no account.
                var body = JsonBody.Parse(await JsonBody.ReadBytesAsync(request), lenient: true);
                var text = body.Text("email", maxLength: int.MaxValue, anyCharacters: true)?.Trim();
                return string.IsNullOrEmpty(text) || text.Length > 256 ? null : text.ToLowerInvariant();
            }
            catch (ApiError)
            {
                return null;
            }
        }
    }
}
