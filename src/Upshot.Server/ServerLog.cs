namespace Upshot.Server;

/// <summary>The server's own log lines, made once by the logging generator so that a line below the log's level costs nothing.</summary>
internal static partial class ServerLog
{
    [LoggerMessage(Level = LogLevel.Error, Message = "{Method} {Path} failed: {Kind}")]
    public static partial void RequestFailed(this ILogger log, string method, PathString path, string? kind);

    [LoggerMessage(Level = LogLevel.Information, Message = "Scores kept in {Where} (schema version {Version})")]
    public static partial void ScoresKept(this ILogger log, string where, int version);
}
