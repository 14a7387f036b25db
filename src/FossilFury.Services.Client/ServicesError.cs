namespace FossilFury.Services.Client;

/// <summary>What went wrong with a call, in the terms a screen needs to word its message.</summary>
public enum ServicesError
{
    /// <summary>No sign-in, or the token expired or was refused (401).</summary>
    Unauthorized,
    /// <summary>Not allowed for this player: not the host, not the player's own data, not a member (403).</summary>
    Forbidden,
    /// <summary>No such lobby, allocation or code, or it expired (404).</summary>
    NotFound,
    /// <summary>The lobby or allocation is full (409).</summary>
    Full,
    /// <summary>Too many calls in a short time (429); <see cref="ServicesException.RetryAfter"/> says when to try again.</summary>
    RateLimited,
    /// <summary>The request broke a rule: a name too long, too many entries, a bad value (400).</summary>
    InvalidRequest,
    /// <summary>No answer within the client's time limit.</summary>
    Timeout,
    /// <summary>The services could not be reached at all.</summary>
    Unreachable,
    /// <summary>The services failed or answered with something this client does not understand.</summary>
    ServerError,
}

public sealed class ServicesException : Exception
{
    public ServicesException(ServicesError error, string message, int? status = null, string? code = null, TimeSpan? retryAfter = null, Exception? inner = null)
        : base(message, inner)
    {
        Error = error;
        Status = status;
        Code = code;
        RetryAfter = retryAfter;
    }

    public ServicesError Error { get; }
    /// <summary>The HTTP status, when the services answered.</summary>
    public int? Status { get; }
    /// <summary>The services' own error code (for logs), when they gave one.</summary>
    public string? Code { get; }
    public TimeSpan? RetryAfter { get; }

    internal static ServicesError FromStatus(int status) => status switch
    {
        400 or 413 or 415 => ServicesError.InvalidRequest,
        401 => ServicesError.Unauthorized,
        403 => ServicesError.Forbidden,
        404 => ServicesError.NotFound,
        409 => ServicesError.Full,
        429 => ServicesError.RateLimited,
        _ => ServicesError.ServerError,
    };
}
