/*
 * Carries an HTTP status and a message from the point of refusal to the code that answers. The
 * factory methods fix the common statuses; others, such as 413 and 415, go through the
 * constructor.
 */
namespace Backend.Http;

/// <summary>A refused request: answered as {"error": Message} with the status, before anything is stored.</summary>
public sealed class ApiException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;

    public static ApiException BadRequest(string message) => new(StatusCodes.Status400BadRequest, message);
    public static ApiException Unauthorized(string message) => new(StatusCodes.Status401Unauthorized, message);
    public static ApiException Forbidden(string message) => new(StatusCodes.Status403Forbidden, message);
    public static ApiException NotFound(string message) => new(StatusCodes.Status404NotFound, message);
    public static ApiException Conflict(string message) => new(StatusCodes.Status409Conflict, message);
}
