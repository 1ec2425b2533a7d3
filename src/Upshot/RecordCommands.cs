using System.Buffers;
using System.Text;
using System.Text.Json;
using Upshot.Records;
using Upshot.Rules.Records;

namespace Upshot.Desktop;

/// <summary>
/// --verify FILE: proves a record by replaying it on the rules model, with no window, no data
/// folder and no log file, and prints one JSON line of what the replay came to.
/// </summary>
internal static class VerifyCommand
{
    public const int ExitValid = 0, ExitUnreadable = 2, ExitInvalid = 3, ExitOtherRules = 4;

    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        var bytes = RecordFile.TryReadBytes(path, out string error);
        if (bytes == null)
        {
            errors.WriteLine("Cannot verify: " + error + ".");
            return ExitUnreadable;
        }
        var result = RecordVerifier.Verify(bytes);
        if (result.Status == VerifyStatus.Unreadable)
        {
            errors.WriteLine($"Cannot verify {Engine.LogText.Echo(path)}: {result.Reason}.");
            return ExitUnreadable;
        }
        output.WriteLine(Line(result));
        return result.Status switch
        {
            VerifyStatus.Valid => ExitValid,
            VerifyStatus.Invalid => ExitInvalid,
            _ => ExitOtherRules,
        };
    }

    /// <summary>
    /// The one line: "valid" is true or false, and null for a record of other rules, which can be
    /// neither; the numbers are the replay's (the record's own claims when it was not replayed).
    /// </summary>
    internal static string Line(in VerifyResult result)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            if (result.Status == VerifyStatus.OtherRulesVersion) w.WriteNull("valid");
            else w.WriteBoolean("valid", result.IsValid);
            w.WriteNumber("score", result.Score);
            w.WriteNumber("turns", result.Turns);
            w.WriteNumber("highestBlock", result.HighestBlock);
            w.WriteString("boardHash", GameRecordJson.HashText(result.BoardHash));
            w.WriteNumber("rulesVersion", result.RulesVersion);
            w.WriteString("seed", result.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (result.FinishedAt is { } at) w.WriteString("finishedAt", GameRecordJson.TimeText(at));
            else w.WriteNull("finishedAt");
            if (result.Reason != null) w.WriteString("reason", result.Reason);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
