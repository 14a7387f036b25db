namespace FossilFury.Services.Hosting;

/// <summary>A refusal with its HTTP status, a stable code and a message fit to show a player.</summary>
public sealed class ApiException(int status, string code, string message, TimeSpan? retryAfter = null) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    public TimeSpan? RetryAfter { get; } = retryAfter;

    public static ApiException BadRequest(string message) => new(400, "invalid_request", message);
    public static ApiException NotFound(string message) => new(404, "not_found", message);
    public static ApiException Forbidden(string message) => new(403, "forbidden", message);
    public static ApiException Full(string message) => new(409, "full", message);
}
