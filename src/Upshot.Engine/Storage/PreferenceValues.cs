namespace Upshot.Engine;

/// <summary>Kinds of stored value; the numbers are written to the database, so never renumber.</summary>
internal enum PreferenceKind : byte
{
    Int = 1,
    String = 2,
}

internal readonly struct PreferenceValue
{
    public readonly PreferenceKind Kind;
    public readonly int Int;
    /// <summary>The text of a string value; null for a number.</summary>
    public readonly string? Text;

    private PreferenceValue(PreferenceKind kind, int i, string? text)
    {
        Kind = kind; Int = i; Text = text;
    }

    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, value, null);
    public static PreferenceValue OfString(string value) => new(PreferenceKind.String, 0, value ?? "");
}

/// <summary>
/// The typed dictionary behind both stores: the memory store is only this, the SQLite store
/// reads from it and writes through it to the file.
/// </summary>
internal sealed class PreferenceValues
{
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;
    public IEnumerable<string> Keys => values.Keys;

    public bool TryGet(string key, out PreferenceValue value) => values.TryGetValue(Check(key), out value);

    public int GetInt(string key, int defaultValue)
        => values.TryGetValue(Check(key), out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public string GetString(string key, string defaultValue)
        => values.TryGetValue(Check(key), out var v) && v.Kind == PreferenceKind.String && v.Text is { } text ? text : defaultValue;

    public bool Has(string key) => values.ContainsKey(Check(key));

    public void Set(string key, PreferenceValue value) => values[Check(key)] = value;

    public bool Remove(string key) => values.Remove(Check(key));

    public void Clear() => values.Clear();

    internal static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));
}
