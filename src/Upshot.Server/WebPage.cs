/*
 * Renders the leaderboard page on the server as one HTML string. Render reads the clock once,
 * derives the day and week boards from it, asks ScoreStore.TopAsync for each board in turn and
 * appends a section per board between the fixed Head and the footer. Text that varies goes through
 * Enc, except numbers formatted with the invariant culture. The markup relies on Head for its
 * class names and for the opening tags that Render closes at the end.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Upshot.Rules.Daily;

namespace Upshot.Server;

/// <summary>
/// The boards as a page for people: drawn here as HTML and CSS (no script), in the game's neon
/// look, one column on a phone and three side by side on a wide screen. Every name is escaped.
/// </summary>
public static class WebPage
{
    /// <summary>
    /// The most rows shown per board; ties don't extend it.
    /// </summary>
    public const int Rows = 10;

    public static async Task<IResult> Render(HttpContext http, ScoreStore store, TimeProvider clock, CancellationToken ct)
    {
        // One reading serves the board names and the footer, so a request around midnight can't
        // mix two days.
        var now = clock.GetUtcNow();
        var today = DailySeed.DayOf(now);
        // The order matters to the stylesheet, which colours the second and third headings by
        // position. The week's note is cut from its board name: the first five characters are
        // dropped and "-W" is replaced, so a remainder of YYYY-W07 reads "YYYY · week 07".
        var sections = new (string title, string note, string board)[]
        {
            ("Today\u2019s challenge", today.ToString("dddd d MMMM", CultureInfo.InvariantCulture), Boards.Day(today)),
            ("This week", Boards.Week(now)[5..].Replace("-W", " \u00b7 week ", StringComparison.Ordinal), Boards.Week(now)),
            ("All time", "every proven game", Boards.AllTime),
        };
        // The capacity is only a starting size in characters, chosen ahead to save regrowth; the
        // builder grows past it when needed.
        var html = new StringBuilder(16 * 1024);
        html.Append(Head);
        html.Append("<header><h1><span class=\"b b2\">2</span><span class=\"b b4\">4</span><span class=\"b b8\">8</span> Upshot</h1>")
            .Append("<p>Every score here was proven by replaying its game.</p></header><main>");
        foreach (var (title, note, board) in sections)
        {
            // The boards are read one after another, before any output is sent, so a database
            // failure still reaches the exception handler with an unstarted response.
            var rows = await store.TopAsync(board, Rows, ct);
            html.Append("<section><h2>").Append(Enc(title)).Append("</h2><p class=\"note\">").Append(Enc(note)).Append("</p>");
            if (rows.Count == 0) html.Append("<p class=\"empty\">No scores yet. Be the first.</p>");
            else
            {
                html.Append("<table><thead><tr><th class=\"r\">#</th><th>Player</th><th class=\"s\">Score</th></tr></thead><tbody>");
                foreach (var r in rows)
                {
                    // The highlight follows the rank, not the row number, so ties can light up
                    // more than three rows: ranks 1, 2, 2, 2 are all marked. The literal Z in the
                    // time is correct because ReadRowsAsync builds these times from Unix
                    // milliseconds, which gives them offset zero. Scores get thousands separators,
                    // as in 12,345.
                    html.Append("<tr").Append(r.Rank <= 3 ? " class=\"top\"" : "").Append("><td class=\"r\">").Append(r.Rank.ToString(CultureInfo.InvariantCulture))
                        .Append("</td><td class=\"n\">").Append(Enc(r.Name))
                        .Append("<time datetime=\"").Append(Enc(r.At.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture))).Append("\">")
                        .Append(Enc(r.At.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))).Append("</time>")
                        .Append("</td><td class=\"s\">").Append(r.Score.ToString("N0", CultureInfo.InvariantCulture)).Append("</td></tr>");
                }
                html.Append("</tbody></table>");
            }
            html.Append("</section>");
        }
        // Closes the main, body and html elements opened earlier, so this must stay the last piece
        // appended.
        html.Append("</main><footer>Scores as of ").Append(Enc(now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))).Append(" UTC</footer></body></html>");
        // Blocks all content except inline styles, which the style block in Head needs. Adding a
        // script, image, font or outside stylesheet to the page has no effect in the browser until
        // this policy allows it.
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
        http.Response.Headers.XContentTypeOptions = "nosniff";
        // A browser may keep a copy but must check with the server before using it again, so old
        // standings aren't shown as current.
        http.Response.Headers.CacheControl = "no-cache";
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }

    // every script passes as itself; markup, quotes and ampersands are escaped
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(System.Text.Unicode.UnicodeRanges.All);

    /// <summary>
    /// Used for element text and for the quoted datetime attribute alike; the encoder escapes
    /// double quotes too, so a value can't end the attribute.
    /// </summary>
    private static string Enc(string s) => Encoder.Encode(s);

    /// <summary>
    /// A plain raw string without interpolation, so the CSS braces stand as they are. It ends
    /// inside an open body. The rules for r, n, s, top, note, empty and b match classes written by
    /// Render, so rename them in both places. The isolate rule on .n keeps a right-to-left name
    /// from reordering the cells' text around it, and the fixed table layout lets long names be cut
    /// with an ellipsis instead of widening the column.
    /// </summary>
    private const string Head = """
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Upshot leaderboard</title>
        <style>
        :root { --bg:#0E1330; --panel:#1C2347; --ink:#F2F4FF; --quiet:#9AA3D9; --gold:#FFD23F; --pink:#FF4FA3; --cyan:#00E2E7; }
        * { box-sizing:border-box; }
        body { margin:0; background:var(--bg); color:var(--ink);
          font-family:"DejaVu Sans", "Segoe UI", Roboto, Helvetica, Arial, sans-serif; line-height:1.35; }
        header { padding:28px 20px 8px; text-align:center; }
        h1 { margin:0; font-size:clamp(2rem, 7vw, 3.2rem); font-weight:800; letter-spacing:.02em; }
        header p { margin:8px 0 0; color:var(--quiet); font-size:1rem; }
        .b { display:inline-block; width:1.15em; height:1.15em; line-height:1.15em; margin-right:.12em; border-radius:.22em;
          color:#141A33; font-size:.7em; vertical-align:.2em; box-shadow:0 .12em 0 rgba(0,0,0,.35); }
        .b2 { background:#00E2E7; } .b4 { background:#52C4FF; } .b8 { background:#8EA0FF; margin-right:.35em; }
        main { display:grid; grid-template-columns:1fr; align-items:start; gap:18px; padding:18px 14px 28px; max-width:1280px; margin:0 auto; }
        @media (min-width: 900px) { main { grid-template-columns:repeat(3, 1fr); padding:24px; } }
        section { background:var(--panel); border-radius:18px; padding:18px 16px 10px; min-width:0; }
        h2 { margin:0; font-size:1.45rem; color:var(--gold); }
        section:nth-child(2) h2 { color:var(--cyan); } section:nth-child(3) h2 { color:var(--pink); }
        .note { margin:2px 0 12px; color:var(--quiet); font-size:.95rem; }
        .empty { color:var(--quiet); font-size:1.05rem; padding:10px 0 14px; }
        table { width:100%; border-collapse:collapse; font-size:1.1rem; table-layout:fixed; }
        th { text-align:left; color:var(--quiet); font-weight:600; font-size:.85rem; text-transform:uppercase; letter-spacing:.06em; padding:0 6px 6px; }
        td { padding:9px 6px; border-top:1px solid rgba(255,255,255,.07); vertical-align:middle; }
        .r { width:2.6em; text-align:right; font-weight:800; color:var(--quiet); }
        .s { width:6.2em; text-align:right; font-weight:800; font-variant-numeric:tabular-nums; }
        .n { overflow:hidden; text-overflow:ellipsis; white-space:nowrap; unicode-bidi:isolate; }
        .n time { display:block; color:var(--quiet); font-size:.78rem; }
        tr.top .r { color:var(--gold); }
        footer { text-align:center; color:var(--quiet); font-size:.85rem; padding:0 16px 28px; }
        </style></head><body>
        """;
}
