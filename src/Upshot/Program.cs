using System.Reflection;
using Upshot.Desktop.Backend;
using Upshot.Engine;

namespace Upshot.Desktop;

public static class Program
{
    /// <summary>The version the project file sets, as the build stamped it on this program.</summary>
    public static string Version { get; } =
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static int Main(string[] args)
    {
        PlayerNotice.AttachTerminal();
        // Nothing may be written before the command line is known to be good.
        var parsed = OptionsParser.Parse(args);
        if (!parsed.Ok)
        {
            Terminal.Say(parsed.Error);
            return 2;
        }
        if (parsed.ShowHelp) { Terminal.Print(OptionsParser.HelpText); return 0; }
        if (parsed.ShowVersion) { Terminal.PrintLine(OptionsParser.VersionText); return 0; }
        var options = parsed.Options;
        if (options.ExportIcon != null)
        {
            string exportFailure = IconExport.Export(options.ExportIcon);
            if (exportFailure == null) return 0;
            Terminal.Say(exportFailure);
            return 1;
        }
        // a proof needs no window and no data folder, and writes nothing
        if (options.Verify != null) return VerifyCommand.Run(options.Verify, Console.Out, Console.Error);
        if (options.Replay != null)
        {
            options.ReplayRecord = Upshot.Records.RecordFile.TryRead(options.Replay, out string unreadable);
            if (options.ReplayRecord == null)
            {
                Console.Error.WriteLine("Cannot replay: " + unreadable + ".");
                return 2;
            }
        }
        // the gallery draws fresh installs held in memory: it reads and writes no data folder
        if (options.Gallery != null) return Gallery.Run(options.Gallery);
        string clash = OptionsParser.RefuseOwnFiles(options, DataFolders.For(options));
        if (clash != null)
        {
            Terminal.Say(clash);
            return 2;
        }

        if (options.ExportHistory != null) return HistoryExport.Run(options);

        using var signals = ShutdownSignal.Register();
        var root = GameRoot.Open(options, out string failure);
        if (root == null)
        {
            PlayerNotice.Fail(failure);
            return 1;
        }
        try
        {
            return options.Headless ? HeadlessRun.Run(root) : WindowHost.Run(root);
        }
        catch (Exception e)
        {
            Log.Error("Upshot stopped on an unexpected error: " + e);
            if (!PlayerNotice.HasTerminal) PlayerNotice.Fail("Upshot stopped on an unexpected error: " + e.Message + " The log in " + root.Folders.State + " tells more.");
            return 1;
        }
        finally
        {
            root.Dispose();
        }
    }
}
