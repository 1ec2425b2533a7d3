/*
 * Starts real server processes and checks them from outside, over HTTP and through a headless
 * Chromium. Both tests follow one path: start servers on a Backend, let players Join for a token,
 * Send each player's game with that token, then read the boards back. The first does this through
 * two servers sharing a database, the second through the HTML page. Each test is skipped when
 * something it needs, such as PostgreSQL or the browser, is absent.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Upshot.Rules.Daily;
using Upshot.Tests;

namespace Upshot.Server.Tests;

/// <summary>The server in its own processes: two of them on one PostgreSQL database, and its page in a real browser.</summary>
[RunsInParallel("server processes of its own, on databases of their own")]
public sealed class ProcessTests
{
    /// <summary>
    /// Creates a player and returns the token that Send needs. Anything but 201 Created fails the
    /// test here, so callers need not check.
    /// </summary>
    private static async Task<(long id, string token)> Join(HttpClient http, Uri at, string name)
    {
        var r = await http.PostAsJsonAsync(new Uri(at, "/v1/players"), new { name });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        using var d = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return (d.RootElement.GetProperty("id").GetInt64(), d.RootElement.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Hands back the status without judging it, because a game sent twice is rightly answered in
    /// two different ways.
    /// </summary>
    private static async Task<HttpStatusCode> Send(HttpClient http, Uri at, string token, byte[] body)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, new Uri(at, "/v1/scores")) { Content = new ByteArrayContent(body) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return (await http.SendAsync(req)).StatusCode;
    }

    [SkippableFact]
    public async Task Two_servers_on_one_PostgreSQL_database_keep_one_set_of_boards()
    {
        Games.SkipUnlessPlayable();
        await using var backend = await Backend.PostgresAsync();
        var settings = new Dictionary<string, string> { [backend.Key] = backend.Value };
        // both start at once: the schema is made by one of them, and the other waits for it
        var starts = new[] { ServerProcess.StartAsync(settings), ServerProcess.StartAsync(settings) };
        // Both starts are already running, so awaiting them in turn does not put one after the
        // other.
        await using var a = await starts[0];
        await using var b = await starts[1];
        using var http = new HttpClient();
        var now = DateTimeOffset.UtcNow;
        var players = new List<(long id, string token)>();
        // Even players join at one server and odd ones at the other, so each token is also used at
        // a server that did not issue it.
        for (int i = 0; i < 6; i++) players.Add(await Join(http, i % 2 == 0 ? a.Address : b.Address, "P" + i));
        // each player's game goes to both servers at the same moment: it counts once
        var sends = new List<Task<HttpStatusCode>>();
        for (int i = 0; i < players.Count; i++)
        {
            // Seeds 300 to 305 give each player a different game.
            byte[] game = Games.Play((ulong)(300 + i), now);
            sends.Add(Send(http, a.Address, players[i].token, game));
            sends.Add(Send(http, b.Address, players[i].token, game));
        }
        var codes = await Task.WhenAll(sends);
        for (int i = 0; i < players.Count; i++)
        {
            // WhenAll keeps the order of the tasks, so player i's answers sit at 2i and 2i+1;
            // player 2's are at 4 and 5. Either server may win the race, so the pair is sorted:
            // 200 OK for the repeat comes before 201 Created for the first.
            var pair = new[] { codes[2 * i], codes[2 * i + 1] }.OrderBy(c => c).ToArray();
            Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.Created }, pair);
        }
        string fromA = await http.GetStringAsync(new Uri(a.Address, "/v1/boards/all-time?limit=100"));
        string fromB = await http.GetStringAsync(new Uri(b.Address, "/v1/boards/all-time?limit=100"));
        Assert.Equal(fromA, fromB);
        using var d = JsonDocument.Parse(fromA);
        Assert.Equal(players.Count, d.RootElement.GetProperty("rows").GetArrayLength());
        // All games finished at the same moment, in this week, so the two boards must match apart
        // from their own names, which are both replaced by x before comparing.
        Assert.Equal(fromA.Replace("all-time", "x"), (await http.GetStringAsync(new Uri(a.Address, $"/v1/boards/{Boards.Week(now)}?limit=100"))).Replace(Boards.Week(now), "x"));
    }

    [SkippableFact]
    public async Task The_page_reads_in_a_real_browser_at_phone_and_desktop_widths()
    {
        Skip.If(!File.Exists("/usr/bin/chromium"), "no chromium at /usr/bin/chromium");
        Games.SkipUnlessPlayable();
        string dir = Path.Combine(Path.GetTempPath(), "upshot-page-" + Guid.NewGuid().ToString("N")[..10]);
        await using var backend = Backend.Sqlite();
        await using var server = await ServerProcess.StartAsync(new Dictionary<string, string> { [backend.Key] = backend.Value });
        using var http = new HttpClient();
        var now = DateTimeOffset.UtcNow;
        var today = DailySeed.DayOf(now);
        // Twelve names, two more than a board on the page shows, with markup, a long name and
        // non-ASCII text among them.
        string[] names = { "Ann", "Bartholomew Longname Jr.", "<i>Eve</i> & co", "\u05D0\u05D1\u05D2 Ron", "Zo\u00EB", "\U0001F600\U0001F600 Joy", "Kim", "Lu", "Mo", "Ned", "Oz", "Pia" };
        for (int i = 0; i < names.Length; i++)
        {
            var (_, token) = await Join(http, server.Address, names[i]);
            // the first plays today's challenge; the rest other games, so today's board has one row and the others ten
            ulong seed = i == 0 ? DailySeed.For(today) : (ulong)(500 + i);
            var code = await Send(http, server.Address, token, Games.Play(seed, now));
            Assert.Equal(HttpStatusCode.Created, code);
        }
        Directory.CreateDirectory(dir);
        try
        {
            string dom = await Chromium(dir, "--dump-dom", server.Address.ToString());
            // The dumped DOM shows the name escaped, which proves the browser took it as text and
            // built no element from it.
            Assert.Contains("&lt;i&gt;Eve&lt;/i&gt; &amp; co", dom);
            // Two boards cut the twelve players to ten rows and today's has one, so 21 cells in
            // all.
            Assert.Equal(10 + 10 + 1, System.Text.RegularExpressions.Regex.Count(dom, "<td class=\"n\">"));
            // The screenshots go to the repository's out folder, not the temporary one deleted
            // below, so they can be looked at after the run.
            string keep = Path.Combine(FindRepo(), "out", "server-page");
            Directory.CreateDirectory(keep);
            foreach (var (label, size) in new[] { ("phone", "390,844"), ("desktop", "1280,800") })
            {
                string png = Path.Combine(keep, label + ".png");
                // Removes the picture of an earlier run, which could otherwise pass the size check
                // when no new one was written. A missing file is no error.
                File.Delete(png);
                await Chromium(dir, $"--screenshot={png}", $"--window-size={size}", "--hide-scrollbars", server.Address.ToString());
                Assert.True(new FileInfo(png).Length > 10_000, label + " screenshot is blank");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs the browser once to its end and returns its standard output. The profile folder is the
    /// test's own, so no user's profile is touched.
    /// </summary>
    private static async Task<string> Chromium(string profile, params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/chromium") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
                     "--disable-sync", "--user-data-dir=" + profile })
            psi.ArgumentList.Add(a);
        // Chromium refuses to start as root with its sandbox on, as happens in containers.
        if (Environment.UserName == "root") psi.ArgumentList.Add("--no-sandbox");
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start: a child that fills an unread pipe blocks, and the
        // wait below would then run out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(ServerProcess.StartPatience);
        // Kills the child processes too, which closes their ends of the pipes, so that reading
        // stderr for the message can finish.
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException("chromium did not finish: " + await stderr); }
        Assert.True(p.ExitCode == 0, "chromium failed: " + await stderr);
        return await stdout;
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder holding Upshot.sln, and falls back to the
    /// temporary folder when there is none above.
    /// </summary>
    private static string FindRepo()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Upshot.sln"))) d = d.Parent;
        return d?.FullName ?? Path.GetTempPath();
    }
}
