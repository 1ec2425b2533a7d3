using System.Globalization;

namespace Upshot.Engine;

/// <summary>
/// Moves a damaged file out of the way so that a fresh one can take its place, keeping the old
/// one for whoever wants to rescue it: "name" becomes "name.damaged-yyyyMMdd-HHmmss", or
/// "name.damaged-yyyyMMdd-HHmmss-N" (N = 1, 2, ...) when that name is taken. Companion files
/// (a database's "-wal" and "-shm") move along under the new name with the same suffix, so the
/// kept set still opens as one database. Nothing is ever deleted.
/// </summary>
internal static class DamagedFile
{
    public const string Marker = ".damaged-";
    public const string TimestampFormat = "yyyyMMdd-HHmmss";

    /// <summary>The path the file at <paramref name="path"/> would be moved to at <paramref name="now"/>.</summary>
    public static string ChooseAsideName(string path, DateTime now, IReadOnlyList<string> companionSuffixes)
    {
        string stem = path + Marker + now.ToString(TimestampFormat, CultureInfo.InvariantCulture);
        string candidate = stem;
        for (int n = 1; IsTaken(candidate, companionSuffixes); n++)
            candidate = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return candidate;
    }

    /// <summary>
    /// Moves the file and those of its companions that exist; returns the new path of the file.
    /// Throws the IO error of a move that failed, and the caller must then not start a fresh file
    /// at <paramref name="path"/>. Companions go first: a write-ahead log left behind would be
    /// replayed into the fresh database, whereas a main file left behind is merely kept.
    /// </summary>
    public static string MoveAside(string path, DateTime now, IReadOnlyList<string> companionSuffixes)
    {
        string aside = ChooseAsideName(path, now, companionSuffixes);
        for (int i = 0; i < companionSuffixes.Count; i++)
        {
            string companion = path + companionSuffixes[i];
            if (File.Exists(companion)) File.Move(companion, aside + companionSuffixes[i], overwrite: false);
        }
        File.Move(path, aside, overwrite: false);
        return aside;
    }

    private static bool IsTaken(string candidate, IReadOnlyList<string> companionSuffixes)
    {
        if (File.Exists(candidate) || Directory.Exists(candidate)) return true;
        for (int i = 0; i < companionSuffixes.Count; i++)
            if (File.Exists(candidate + companionSuffixes[i])) return true;
        return false;
    }
}
