using Microsoft.Extensions.Configuration;

namespace Upshot.Server;

/// <summary>
/// What an operator can set, from the command line (--Upshot:Postgres=...), the environment
/// (UPSHOT_POSTGRES, UPSHOT_SERVER_DATA, or Upshot__Postgres and the like) or appsettings.json.
/// </summary>
public sealed class ServerSettings
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const string FolderName = "upshot-server";
    public const string DatabaseFileName = "upshot-server.db";

    /// <summary>A PostgreSQL connection string; null keeps everything in the embedded SQLite file.</summary>
    public string? Postgres { get; init; }
    /// <summary>Where the SQLite file lives.</summary>
    public string DataDir { get; init; } = "";
    public int AddressPerMinute { get; init; } = 300;
    public int TokenPerMinute { get; init; } = 60;
    /// <summary>Accounts one address may make in an hour.</summary>
    public int SignupsPerHour { get; init; } = 20;

    public static ServerSettings From(IConfiguration c)
    {
        string? pg = c["Upshot:Postgres"];
        if (string.IsNullOrWhiteSpace(pg)) pg = c["UPSHOT_POSTGRES"];
        string? dir = c["Upshot:DataDir"];
        if (string.IsNullOrWhiteSpace(dir)) dir = c["UPSHOT_SERVER_DATA"];
        return new ServerSettings
        {
            Postgres = string.IsNullOrWhiteSpace(pg) ? null : pg,
            DataDir = string.IsNullOrWhiteSpace(dir) ? DefaultDataDir() : Path.GetFullPath(dir),
            AddressPerMinute = Positive(c, "Upshot:RateLimit:AddressPerMinute", 300),
            TokenPerMinute = Positive(c, "Upshot:RateLimit:TokenPerMinute", 60),
            SignupsPerHour = Positive(c, "Upshot:RateLimit:SignupsPerHour", 20),
        };
    }

    private static int Positive(IConfiguration c, string key, int fallback) =>
        int.TryParse(c[key], out int v) && v > 0 ? v : fallback;

    /// <summary>$XDG_DATA_HOME/upshot-server, else ~/.local/share/upshot-server (the platform's local data folder elsewhere).</summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), FolderName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", FolderName);
    }
}
