using System.Text.Encodings.Web;
using System.Text.Json;
using Nubiro.Backend.Content;

namespace Nubiro.Backend.Infrastructure;

/// <summary>JSON replies with the field names exactly as the records declare them.</summary>
internal static class Reply
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = null,
        DictionaryKeyPolicy = null,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public static IResult Json(object value, int status = StatusCodes.Status200OK) =>
        Results.Json(value, Options, "application/json; charset=utf-8", status);

    public static IResult Error(int status, string message) =>
        Results.Json(ErrorBody.Of(message), Options, "application/json; charset=utf-8", status);

    public static IResult RawJson(byte[] utf8) => Results.Bytes(utf8, "application/json; charset=utf-8");

    public static IResult RawJson(string text) => Results.Text(text, "application/json; charset=utf-8");

    /// <summary>Scheme and host of the request, e.g. http://127.0.0.1:5180, for absolute media addresses.</summary>
    public static string BaseOf(HttpRequest request) => request.Scheme + "://" + request.Host.Value;

    /// <summary>
    /// A refusal's body. The older API's tables read "message"; the app's account screens read "Message"
    /// (sign-in, password reset and registration failures), so both carry the same text.
    /// </summary>
    internal sealed class ErrorBody
    {
        public string message { get; set; } = "";
        public string Message { get; set; } = "";

        public static ErrorBody Of(string text) => new() { message = text, Message = text };
    }
}

/// <summary>A refusal with a status code and a message meant for the caller.</summary>
internal sealed class ApiError(int status, string message, string? textKey = null, string? textLanguage = null) : Exception(message)
{
    public int Status { get; } = status;

    /// <summary>
    /// The key of a refusal that a parent reads (config/messages.json): the reply carries it in the request's
    /// language ("l"), this English message when the language has none.
    /// </summary>
    public string? TextKey { get; } = textKey;

    /// <summary>The language to word it in when the request names none in its query (a body's "language").</summary>
    public string? TextLanguage { get; } = textLanguage;

    /// <summary>The same refusal, worded for the parent in the language the request asks for.</summary>
    public ApiError Shown(string key, string? language = null) => new(Status, Message, key, language);

    public static ApiError BadRequest(string message) => new(StatusCodes.Status400BadRequest, message);
    public static ApiError Unauthorized(string message) => new(StatusCodes.Status401Unauthorized, message);
    public static ApiError NotFound(string message) => new(StatusCodes.Status404NotFound, message);
    public static ApiError Conflict(string message) => new(StatusCodes.Status409Conflict, message);
    public static ApiError Forbidden(string message) => new(StatusCodes.Status403Forbidden, message);
}

/// <summary>Turns refusals and unexpected faults into JSON replies; the server keeps serving.</summary>
internal sealed class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> logger, ContentStore content)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (ApiError e) when (!context.Response.HasStarted)
        {
            var message = e.TextKey is { } key ? content.Message(key, content.TextLanguage(context.Request.Query.ContainsKey("l") ? context.Request.Query["l"] : e.TextLanguage), e.Message) : e.Message;
            await Write(context, e.Status, message);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            var message = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "Request body too large" : "Bad request";
            await Write(context, e.StatusCode, message);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            logger.LogError(e, "Unhandled fault on {Method} {Path}", context.Request.Method, context.Request.Path);
            await Write(context, StatusCodes.Status500InternalServerError, "Internal server error");
        }
    }

    private static Task Write(HttpContext context, int status, string message)
    {
        context.Response.Clear();
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(JsonSerializer.Serialize(Reply.ErrorBody.Of(message), Reply.Options));
    }
}
