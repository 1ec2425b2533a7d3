/*
 * Checks how ConfigFile.Load turns a JSON file and a table of defaults into settings. A missing
 * file is written from the defaults; a damaged one is moved aside under a time-stamped name and
 * replaced; a readable one stays untouched, with defaults standing in for absent keys. Load goes
 * through a fixed clock, so the aside name is known beforehand. The tests that capture the log
 * also check that it names paths, keys and reasons but none of the listed values.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Upshot.Engine.Tests.Storage;

[Collection(InstalledServices.Name)]
public sealed class ConfigFileTests : IDisposable
{
    private const string Secret = "ca-app-pub-3940256099942544~3347511713";
    private readonly TempFolder folder = new();
    private readonly string file;
    /// <summary>
    /// Where a damaged file is expected to end up, given the fixed time that Load passes in.
    /// </summary>
    private readonly string aside;

    /// <summary>
    /// Defaults are plain text here, but in the file "true" becomes a JSON boolean and "30" a
    /// number, as the first test reads back.
    /// </summary>
    private static readonly Dictionary<string, string> Defaults = new()
    {
        ["primaryAdAppId"] = Secret,
        ["secondaryAdGameId"] = "1234567",
        ["rateUrl"] = "https://example.invalid/app?id=upshot&ref=game",
        ["leaderboardId"] = "CgkI_best_score",
        ["adsEnabled"] = "true",
        ["testMode"] = "false",
        ["interstitialSeconds"] = "30",
    };

    public ConfigFileTests()
    {
        file = folder.Combine("config", "upshot", ConfigFile.DefaultFileName);
        aside = file + ".damaged-" + TempFolder.Stamp;
    }

    public void Dispose() => folder.Dispose();

    private ConfigFile Load() => ConfigFile.Load(file, Defaults, () => TempFolder.At);

    private void Write(string text)
    {
        // WriteAllText does not create folders, so the nested config folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Covers default values as well as the id that tests put into a user's file, so neither source
    /// may reach the log, even when the text around it is damaged.
    /// </summary>
    private static void AssertNoValueLogged(Log.Capture cap)
    {
        foreach (var line in cap.Lines)
            foreach (var value in new[] { Secret, "1234567", "example.invalid", "CgkI", "user-edited-id" })
                Assert.DoesNotContain(value, line.Text);
    }

    private static void AssertDefaults(ConfigFile config)
    {
        foreach (var pair in Defaults) Assert.Equal(pair.Value, config.Get(pair.Key));
        Assert.True(config.GetBool("adsEnabled"));
        Assert.False(config.GetBool("testMode"));
        // The fallback of -1 differs from the default of 30, which shows that the table of
        // defaults is asked before the caller's argument.
        Assert.Equal(30, config.GetInt("interstitialSeconds", -1));
    }

    [Fact]
    public void AMissingFileIsWrittenWithTheDefaults()
    {
        using var cap = new Log.Capture();
        var config = Load();
        AssertDefaults(config);
        Assert.Empty(cap.Warnings);
        Assert.Contains(cap.Infos, l => l.Contains(file) && l.Contains("missing"));
        AssertNoValueLogged(cap);

        string text = File.ReadAllText(file);
        Assert.Contains("\n  \"primaryAdAppId\": ", text); // indented for people
        // The ampersand has to stay readable; System.Text.Json would by default write it as an
        // escape sequence.
        Assert.Contains("&ref=game", text);
        var json = JsonNode.Parse(text)!.AsObject();
        Assert.Equal(Defaults.Count, json.Count);
        Assert.Equal(Secret, (string)json["primaryAdAppId"]);
        Assert.True((bool)json["adsEnabled"]);
        Assert.Equal(30, (int)json["interstitialSeconds"]);
        // An id made of digits is stored as a number, and the next load must still return the same
        // text for it.
        Assert.Equal(1234567, (int)json["secondaryAdGameId"]);
        Assert.Equal("1234567", Load().Get("secondaryAdGameId"));
        // No temporary file may be left next to the finished one.
        Assert.False(File.Exists(file + ".tmp"));
    }

    /// <summary>
    /// Two reasons are told apart: text that does not parse, which includes cut-off, empty and
    /// doubled content, and valid JSON whose root is an array, a string, a number or null.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not JSON")]
    [InlineData("{\"primaryAdAppId\": \"user-edited-id\", \"adsEnabled\": tr", "not JSON")]
    [InlineData("{\"primaryAdAppId\": \"user-edited-id\"", "not JSON")]
    [InlineData("", "not JSON")]
    [InlineData("   \n", "not JSON")]
    [InlineData("[\"primaryAdAppId\", \"user-edited-id\"]", "not a JSON object")]
    [InlineData("\"user-edited-id\"", "not a JSON object")]
    [InlineData("42", "not a JSON object")]
    [InlineData("null", "not a JSON object")]
    [InlineData("{\"a\": 1} {\"b\": 2}", "not JSON")]
    public void ADamagedFileIsMovedAsideAndTheDefaultsRewritten(string content, string reason)
    {
        Write(content);
        using var cap = new Log.Capture();
        var config = Load();
        AssertDefaults(config);
        string warning = Assert.Single(cap.Warnings);
        // The reason is cut out of the actual warning and put back in, so this pins the wording
        // around it; the next assertion checks the reason itself.
        Assert.Equal("Config file " + file + " was damaged (" + warning.Split('(', ')')[1] + "); moved it aside to "
                     + aside + " and wrote the defaults", warning);
        Assert.Contains(reason, warning);
        AssertNoValueLogged(cap);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(Defaults.Count, JsonNode.Parse(File.ReadAllText(file))!.AsObject().Count);
    }

    [Fact]
    public void BytesThatAreNotUtf8AreDamage()
    {
        // The bytes 0xFF and 0xFE never occur in UTF-8, while the characters around them form a
        // proper object, so the encoding alone is what makes this file damaged.
        byte[] bytes = { (byte)'{', (byte)'"', 0xFF, 0xFE, 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}' };
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        using var cap = new Log.Capture();
        AssertDefaults(Load());
        Assert.Contains("not UTF-8", Assert.Single(cap.Warnings));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void ASecondDamagedFileInTheSameSecondGetsACounter()
    {
        Write("first broken");
        Load();
        // Both loads see the same fixed time and so want the same aside name. The second must take
        // "-1" instead of overwriting the first file that was kept.
        Write("second broken");
        using var cap = new Log.Capture();
        Load();
        Assert.Contains("moved it aside to " + aside + "-1 and", Assert.Single(cap.Warnings));
        Assert.Equal("first broken", File.ReadAllText(aside));
        Assert.Equal("second broken", File.ReadAllText(aside + "-1"));
    }

    [Fact]
    public void MissingKeysTakeTheDefaultsAndTheUsersFileIsLeftAsWritten()
    {
        // A comment and a trailing comma are accepted, not treated as damage. The text must come
        // back unchanged at the end, because missing keys are filled in memory and not written to
        // the user's file.
        string text = "// my own settings\n{\n  \"primaryAdAppId\": \"user-edited-id\",\n  \"adsEnabled\": false,\n  \"extra\": \"kept\",\n}\n";
        Write(text);
        using var cap = new Log.Capture();
        var config = Load();
        Assert.Equal("user-edited-id", config.Get("primaryAdAppId"));
        Assert.False(config.GetBool("adsEnabled"));
        Assert.Equal("1234567", config.Get("secondaryAdGameId"));
        Assert.Equal(30, config.GetInt("interstitialSeconds", -1));
        Assert.Equal("kept", config.Get("extra"));
        Assert.True(config.Contains("extra"));
        Assert.Empty(cap.Warnings);
        // One message lists the keys that took defaults, so a key the user did set must not appear
        // in it.
        string info = Assert.Single(cap.Infos);
        Assert.Contains("secondaryAdGameId", info);
        Assert.DoesNotContain("primaryAdAppId", info);
        AssertNoValueLogged(cap);
        Assert.Equal(text, File.ReadAllText(file));
        // The config file is alone in its folder: nothing was moved aside and no temporary file
        // remains.
        Assert.Equal(new[] { ConfigFile.DefaultFileName }, Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
    }

    [Fact]
    public void ValuesAreReadByKind()
    {
        // Values are converted when read, not when loaded: quoted "FALSE" works as a boolean in
        // any case, 1 counts as true, quoted "45" as an integer, and a number can be fetched as
        // text.
        Write("{\"adsEnabled\": \"FALSE\", \"testMode\": 1, \"interstitialSeconds\": \"45\", \"rateUrl\": 12.5, "
              + "\"leaderboardId\": null, \"a\": \"yes\", \"n\": -7, \"big\": 12345678901}");
        var config = Load();
        Assert.False(config.GetBool("adsEnabled"));
        Assert.True(config.GetBool("testMode"));
        Assert.Equal(45, config.GetInt("interstitialSeconds", -1));
        Assert.Equal("12.5", config.Get("rateUrl"));
        Assert.Equal("CgkI_best_score", config.Get("leaderboardId")); // null counts as absent
        Assert.False(config.GetBool("a"));                            // neither true nor false, no default
        Assert.Equal(-7, config.GetInt("n", 0));
        Assert.Equal(99, config.GetInt("big", 99));                   // not a 32-bit integer
        // Too large for GetInt, yet the same value is still available in full as text.
        Assert.Equal("12345678901", config.Get("big"));
        Assert.Equal("", config.Get("unknown"));
        Assert.False(config.GetBool("unknown"));
        Assert.Equal(8, config.GetInt("unknown", 8));
    }

    [Fact]
    public void AValueOfTheWrongKindFallsBackToTheDefault()
    {
        // Two kinds of mismatch meet here. "maybe" and "soon" are legal text that fails to
        // convert, so the getter falls back quietly; an object or array cannot be a setting at
        // all, so loading warns and names those two keys. Neither counts as damage, so the file is
        // not moved aside.
        Write("{\"adsEnabled\": \"maybe\", \"interstitialSeconds\": \"soon\", \"leaderboardId\": {\"id\": \"user-edited-id\"}, \"rateUrl\": []}");
        using var cap = new Log.Capture();
        var config = Load();
        Assert.True(config.GetBool("adsEnabled"));
        Assert.Equal(30, config.GetInt("interstitialSeconds", -1));
        Assert.Equal("CgkI_best_score", config.Get("leaderboardId"));
        Assert.Equal(Defaults["rateUrl"], config.Get("rateUrl"));
        string warning = Assert.Single(cap.Warnings);
        Assert.Contains("leaderboardId, rateUrl", warning);
        AssertNoValueLogged(cap);
        Assert.False(File.Exists(aside));
    }

    [Fact]
    public void TheLastOfRepeatedKeysWins()
    {
        Write("{\"leaderboardId\": \"one\", \"leaderboardId\": \"two\"}");
        Assert.Equal("two", Load().Get("leaderboardId"));
    }

    [Fact]
    public void NoDefaultsMeansAnEmptyObject()
    {
        // Null defaults are allowed and behave like an empty table: the missing file is still
        // created, holding an object without keys.
        var config = ConfigFile.Load(file, null);
        Assert.Equal("", config.Get("anything"));
        Assert.Empty(JsonNode.Parse(File.ReadAllText(file))!.AsObject());
    }

    [Fact]
    public void AFileThatCannotBeWrittenStillGivesTheDefaults()
    {
        // A file occupies the place of the folder, so the folder cannot be created, whatever the
        // permissions are.
        File.WriteAllText(folder.Combine("blocker"), "a file where the config folder should be");
        using var cap = new Log.Capture();
        var config = ConfigFile.Load(folder.Combine("blocker", ConfigFile.DefaultFileName), Defaults);
        AssertDefaults(config);
        Assert.Contains("could not be written", Assert.Single(cap.Warnings));
        AssertNoValueLogged(cap);
    }
}
