namespace Lantoria.Contract;

/// <summary>
/// The envelope of every exam-server reply: a short result text, an error code (0 when none) and the data, which is
/// always a string (the JSON text of a record list, or a plain value such as a number, an id or a file name).
/// Read by the app, written by the exam server.
/// </summary>
public record ReplyEnvelope(string? Result, int Error, string? Data);
