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

    // Where a failure came from: the code's own frames (no outside text) on lines of their own, and the inner
    // failures' kinds and messages, escaped like the rest.
    static string Where(Exception e)
    {
        var where = new System.Text.StringBuilder();
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            where.Append(" <- ").Append(Printable(inner.GetType().Name + ": " + inner.Message));
        if (e.StackTrace is { } stack) where.Append('\n').Append(stack);
        return where.ToString();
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
                .LogError("{Method} {Path} failed: {Error}{Where}", Printable(context.Request.Method), Printable(context.Request.Path.Value),
                    Printable(e.GetType().Name + ": " + e.Message), Where(e));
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

    /// <summary>
    /// The request target as sent must decode: every "%" starts an escape of two hex digits, and the bytes
    /// of the path and of the query are UTF-8. The server's decoding would otherwise keep a broken escape
    /// as its text ("%" or "%ED%A0%80" as a name) or replace it with U+FFFD, and the handlers would read a
    /// value the client never sent.
    /// </summary>
    public static Task CheckTargetAsync(HttpContext context, RequestDelegate next)
    {
        string? raw = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget;
        if (raw != null && raw.Contains('%') && !DecodesAsUtf8(raw))
            return WriteErrorAsync(context, StatusCodes.Status400BadRequest, "the address holds an escape that is not valid UTF-8");
        return next(context);
    }

    static bool DecodesAsUtf8(string target)
    {
        int query = target.IndexOf('?');
        return Decodes(query < 0 ? target : target[..query]) && (query < 0 || Decodes(target[(query + 1)..]));
    }

    static bool Decodes(string part)
    {
        var bytes = new byte[part.Length];
        int n = 0;
        for (int i = 0; i < part.Length; i++)
        {
            char c = part[i];
            if (c == '%')
            {
                if (i + 2 >= part.Length || !char.IsAsciiHexDigit(part[i + 1]) || !char.IsAsciiHexDigit(part[i + 2])) return false;
                bytes[n++] = Convert.ToByte(part.Substring(i + 1, 2), 16);
                i += 2;
            }
            else if (c > 0x7F) return false;
            else bytes[n++] = (byte)c;
        }
        return System.Text.Unicode.Utf8.IsValid(bytes.AsSpan(0, n));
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
