namespace Lantoria.ExamServer.Protocol;

/// <summary>Error codes carried in the envelope's Error member.</summary>
internal static class ErrorCodes
{
    public const int None = 0;
    public const int BadInput = 400;
    public const int NotLoggedIn = 401;
    public const int Forbidden = 403;
    public const int NotFound = 404;
    public const int MethodNotAllowed = 405;
    public const int Conflict = 409;
    public const int TooLarge = 413;
    public const int TooManyAttempts = 429;
    public const int ServerFault = 500;
}

/// <summary>Stops a request with an envelope carrying <see cref="Code"/> and the endpoint's empty data.</summary>
internal sealed class ProtocolException(int code, string message) : Exception(message)
{
    public int Code { get; } = code;

    public static ProtocolException Missing(string field) => new(ErrorCodes.BadInput, $"missing field '{field}'");

    public static ProtocolException Malformed(string field) => new(ErrorCodes.BadInput, $"malformed field '{field}'");

    public static ProtocolException NotLoggedIn() => new(ErrorCodes.NotLoggedIn, "not logged in");

    public static ProtocolException WrongStudent() => new(ErrorCodes.Forbidden, "sid does not belong to this session");

    public static ProtocolException NotFound(string what) => new(ErrorCodes.NotFound, $"{what} not found");
}
