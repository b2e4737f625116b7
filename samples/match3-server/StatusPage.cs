using System.Globalization;
using System.Net;
using System.Text;

namespace Match3Server;

/// <summary>
/// The page "GET /" answers: how many scores the server keeps and the top ten, as a small HTML page.
/// Names come from players, so every text is HTML-encoded.
/// </summary>
public static class StatusPage
{
    public const int TopCount = 10;

    public static string Render(int count, IReadOnlyList<ScoreEntry> top)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Gem Cascade score server</title>")
            .Append("<style>body{font-family:sans-serif;margin:2em}table{border-collapse:collapse}td,th{padding:.2em .8em;text-align:left}</style></head>\n<body>\n")
            .Append("<h1>Gem Cascade score server</h1>\n")
            .Append(CultureInfo.InvariantCulture, $"<p id=\"count\">{count} {(count == 1 ? "score" : "scores")}</p>\n");
        if (top.Count == 0)
        {
            html.Append("<p>No scores yet.</p>\n");
        }
        else
        {
            html.Append("<table>\n<tr><th>#</th><th>Player</th><th>Score</th><th>Level</th></tr>\n");
            for (int i = 0; i < top.Count; i++)
                html.Append(CultureInfo.InvariantCulture,
                    $"<tr><td>{i + 1}</td><td>{WebUtility.HtmlEncode(top[i].Name)}</td><td>{top[i].Score}</td><td>{top[i].Level}</td></tr>\n");
            html.Append("</table>\n");
        }
        return html.Append("</body></html>\n").ToString();
    }
}
