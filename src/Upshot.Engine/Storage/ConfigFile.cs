using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Upshot.Engine;

/// <summary>
/// The settings file of the config folder: one JSON object whose members are text, true/false
/// or integers (account identifiers of the outside services, the rating address, ...). Every
/// setting has a default, so the game runs with no file, an old file or a broken one:
/// <list type="bullet">
/// <item>missing: the defaults are written as a file to edit, and used;</item>
/// <item>damaged (not UTF-8, not JSON, not an object): it is moved aside to
///   "name.damaged-yyyyMMdd-HHmmss", one warning says where, the defaults are written and used;</item>
/// <item>lacking some settings: those take their defaults and the file is left as the user wrote
///   it (one information line names the missing keys).</item>
/// </list>
/// Values are never logged, only keys: they may be account identifiers.
/// Comments and trailing commas are accepted, since people edit this file by hand.
/// </summary>
public sealed class ConfigFile
{
    public const string DefaultFileName = "config.json";
    /// <summary>A settings file past this size is not one: it is set aside unread rather than taken into memory.</summary>
    public const int MaxBytes = 1024 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        // Addresses keep their '&' and '+' readable in a file meant for people.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, string> fileValues;
    private readonly Dictionary<string, string> defaults;

    /// <summary>Full path of the file.</summary>
    public string Path { get; }

    private ConfigFile(string path, Dictionary<string, string> defaults, Dictionary<string, string> fileValues)
    {
        Path = path;
        this.defaults = defaults;
        this.fileValues = fileValues;
    }

    public static ConfigFile Load(string path, IReadOnlyDictionary<string, string> defaults)
        => Load(path, defaults, static () => DateTime.Now);

    /// <summary>As <see cref="Load(string, IReadOnlyDictionary{string, string})"/>, with the clock that names a damaged file.</summary>
    internal static ConfigFile Load(string path, IReadOnlyDictionary<string, string> defaults, Func<DateTime> clock)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = System.IO.Path.GetFullPath(path);
        var defaultValues = new Dictionary<string, string>(StringComparer.Ordinal);
        if (defaults != null)
            foreach (var pair in defaults) defaultValues[pair.Key] = pair.Value ?? "";
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);

        var kind = FileCheck.KindOf(full);
        if (kind is FileKind.Other or FileKind.Directory)
        {
            // a FIFO would block the start and a device is not ours to write: the defaults do
            Log.Warning("Config file " + LogText.Echo(full) + " is not a regular file; using the defaults");
            return new ConfigFile(full, defaultValues, empty);
        }
        if (kind == FileKind.Missing)
        {
            string? failure = TryWriteDefaults(full, defaultValues);
            if (failure == null) Log.Info("Config file " + full + " was missing; wrote the defaults");
            else Log.Warning("Config file " + full + " is missing and the defaults could not be written (" + failure + "); using the defaults");
            return new ConfigFile(full, defaultValues, empty);
        }

        string text;
        try
        {
            var bytes = FileCheck.ReadAtMost(full, MaxBytes);
            if (bytes == null) return Damaged(full, defaultValues, "larger than " + MaxBytes / 1024 + " KB", clock);
            text = StrictUtf8.GetString(bytes);
            // a byte-order mark is allowed, as File.ReadAllText allowed it
            if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);
        }
        catch (DecoderFallbackException)
        {
            return Damaged(full, defaultValues, "not UTF-8 text", clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Config file " + full + " could not be read (" + e.Message + "); using the defaults");
            return new ConfigFile(full, defaultValues, empty);
        }

        var fileValues = new Dictionary<string, string>(StringComparer.Ordinal);
        List<string>? ignored = null;
        try
        {
            using var document = JsonDocument.Parse(text, ReadOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return Damaged(full, defaultValues, "not a JSON object", clock);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String: fileValues[member.Name] = member.Value.GetString() ?? ""; break;
                    case JsonValueKind.True: fileValues[member.Name] = "true"; break;
                    case JsonValueKind.False: fileValues[member.Name] = "false"; break;
                    case JsonValueKind.Number: fileValues[member.Name] = member.Value.GetRawText(); break;
                    case JsonValueKind.Null: fileValues.Remove(member.Name); break;
                    default: (ignored ??= new List<string>()).Add(member.Name); fileValues.Remove(member.Name); break;
                }
            }
        }
        catch (JsonException e)
        {
            // The parser's message may quote the text around the fault; only its position is logged.
            return Damaged(full, defaultValues, "not JSON, at line " + (e.LineNumber + 1) + " byte " + (e.BytePositionInLine + 1), clock);
        }

        if (ignored != null)
            Log.Warning("Config file " + full + ": ignored settings that are not text, true/false or a number: " + LogText.Echo(string.Join(", ", ignored)));
        List<string>? missing = null;
        foreach (var key in defaultValues.Keys)
            if (!fileValues.ContainsKey(key)) (missing ??= new List<string>()).Add(key);
        if (missing != null)
            Log.Info("Config file " + full + " has no " + string.Join(", ", missing) + "; using the defaults for them");
        return new ConfigFile(full, defaultValues, fileValues);
    }

    private static ConfigFile Damaged(string full, Dictionary<string, string> defaults, string reason, Func<DateTime> clock)
    {
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);
        string aside;
        try
        {
            aside = DamagedFile.MoveAside(full, clock(), Array.Empty<string>());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Config file " + full + " is damaged (" + reason + ") and could not be moved aside (" + e.Message + "); using the defaults");
            return new ConfigFile(full, defaults, empty);
        }
        string? failure = TryWriteDefaults(full, defaults);
        Log.Warning("Config file " + full + " was damaged (" + reason + "); moved it aside to " + aside
                    + (failure == null ? " and wrote the defaults" : "; the defaults could not be written (" + failure + ")"));
        return new ConfigFile(full, defaults, empty);
    }

    /// <summary>Writes the defaults through a temporary file; returns null, or what went wrong.</summary>
    private static string? TryWriteDefaults(string full, Dictionary<string, string> defaults)
    {
        var root = new JsonObject();
        foreach (var pair in defaults) root[pair.Key] = ToNode(pair.Value);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            FileCheck.WriteReplacing(full, StrictUtf8.GetBytes(root.ToJsonString(WriteOptions) + "\n"), flushToDisk: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>"true"/"false" and integers are written as JSON values, so the file shows their kind.</summary>
    private static JsonValue ToNode(string value)
    {
        if (value == "true") return JsonValue.Create(true);
        if (value == "false") return JsonValue.Create(false);
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)
            && i.ToString(CultureInfo.InvariantCulture) == value)
            return JsonValue.Create(i);
        return JsonValue.Create(value);
    }

    /// <summary>True when the file or the defaults have the key.</summary>
    public bool Contains(string key) => fileValues.ContainsKey(key) || defaults.ContainsKey(key);

    /// <summary>The file's value, else the default, else the empty string. Numbers come as written.</summary>
    public string Get(string key)
    {
        if (fileValues.TryGetValue(key, out var value)) return value;
        return defaults.TryGetValue(key, out value) ? value : "";
    }

    /// <summary>true/false (any case) or 1/0; a value that is neither falls back to the default's, else false.</summary>
    public bool GetBool(string key)
    {
        if (fileValues.TryGetValue(key, out var value) && TryParseBool(value, out bool b)) return b;
        return defaults.TryGetValue(key, out value) && TryParseBool(value, out b) && b;
    }

    /// <summary>A 32-bit integer; a value that is none falls back to the default's, else to <paramref name="fallback"/>.</summary>
    public int GetInt(string key, int fallback)
    {
        if (fileValues.TryGetValue(key, out var value) && TryParseInt(value, out int i)) return i;
        if (defaults.TryGetValue(key, out value) && TryParseInt(value, out i)) return i;
        return fallback;
    }

    private static bool TryParseBool(string value, out bool result)
    {
        if (value == "1") { result = true; return true; }
        if (value == "0") { result = false; return true; }
        return bool.TryParse(value.Trim(), out result);
    }

    private static bool TryParseInt(string value, out int result)
        => int.TryParse(value.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result);
}
