using System.Diagnostics;
using System.Text.Json;

namespace Backend.Http;

/// <summary>The request pipeline's own steps: the request log, errors as JSON, the method override.</summary>
public static class Middleware
{
    public const string MethodOverrideHeader = "X-HTTP-Method-Override";

    /// <summary>Control characters escaped, so a decoded path ("%0A") cannot forge a log line.</summary>
    public static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Any(char.IsControl)) return text ?? "";
        var escaped = new System.Text.StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            if (char.IsControl(c)) escaped.Append("\\u").Append(((int)c).ToString("x4"));
            else escaped.Append(c);
        }
        return escaped.ToString();
    }

    public static Task WriteErrorAsync(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(JsonSerializer.Serialize(new Dictionary<string, string> { ["error"] = message }));
    }

    /// <summary>
    /// One line per request with its duration. It names the method, the path and the status only: never a
    /// header, a query or a body, where keys, tokens, credentials and passwords travel.
    /// </summary>
    /// <remarks>The logger is made once: the factory takes a lock on every logger it hands out.</remarks>
    public static Func<HttpContext, RequestDelegate, Task> LogRequests(ILogger logger) => async (context, next) =>
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            // The method as served: a PUT carrying the override header logs as the method it stood for.
            if (logger.IsEnabled(LogLevel.Information))
                logger.LogInformation("{Method} {Path} {Status} {ElapsedMs:0.000} ms", Printable(context.Request.Method), Printable(context.Request.Path.Value),
                    context.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    };

    public static async Task HandleErrorsAsync(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (ApiException e) when (!context.Response.HasStarted)
        {
            await WriteErrorAsync(context, e.Status, e.Message);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            await WriteErrorAsync(context, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "body too large" : "bad request");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Errors")
                .LogError("{Method} {Path} failed: {Error}", Printable(context.Request.Method), Printable(context.Request.Path.Value),
                    Printable(e.GetType().Name + ": " + e.Message));
            await WriteErrorAsync(context, StatusCodes.Status500InternalServerError, "internal error");
        }
    }

    /// <summary>
    /// The in-engine transport sends POST, PATCH and PUT as PUT with the real method in
    /// "X-HTTP-Method-Override"; only those three are honoured, and only on PUT.
    /// </summary>
    public static Task OverrideMethodAsync(HttpContext context, RequestDelegate next)
    {
        string? wanted = context.Request.Headers[MethodOverrideHeader];
        if (!string.IsNullOrEmpty(wanted))
        {
            if (!HttpMethods.IsPut(context.Request.Method))
                return WriteErrorAsync(context, StatusCodes.Status400BadRequest, "X-HTTP-Method-Override is honoured on PUT only");
            if (HttpMethods.IsPost(wanted)) context.Request.Method = HttpMethods.Post;
            else if (HttpMethods.IsPatch(wanted)) context.Request.Method = HttpMethods.Patch;
            else if (!HttpMethods.IsPut(wanted))
                return WriteErrorAsync(context, StatusCodes.Status400BadRequest, "X-HTTP-Method-Override must be POST, PATCH or PUT");
        }
        return next(context);
    }

    /// <summary>Answers the framework leaves without a body (no route, wrong method) get the JSON error too.</summary>
    public static Task StatusCodeBodyAsync(HttpContext context)
    {
        int status = context.Response.StatusCode;
        string message = status switch
        {
            404 => "not found",
            405 => "method not allowed",
            413 => "body too large",
            415 => "unsupported media type",
            _ => "request refused",
        };
        return WriteErrorAsync(context, status, message);
    }
}
