/*
 * Serves a fixed table of small HTML pages by request path. Serve refuses methods other than GET
 * and HEAD, looks the path up, and builds the markup from the title and text found. Paths exposes
 * the keys of the same table, so a page added there shows up in both.
 */
using System.Net;
using Microsoft.AspNetCore.Http;

namespace DevHost;

/// <summary>Simple stand-ins for the maker's web pages that the app opens in the browser.</summary>
internal static class WebPages
{
    /// <summary>
    /// Keys match exactly, by case and with the trailing slash: "/download/" is found, "/download"
    /// and "/Download/" get 404.
    /// </summary>
    private static readonly Dictionary<string, (string Title, string Text)> Pages = new(StringComparer.Ordinal)
    {
        ["/privacy-policy/"] = ("隐私政策", "Brenvoinfo privacy policy (development copy)."),
        ["/privacy-policy/child/"] = ("儿童隐私政策", "Brenvoinfo children's privacy policy (development copy)."),
        ["/download/"] = ("官方下载", "Official download page of Talmerix (development copy)."),
        ["/service/"] = ("客服中心", "Customer service of Talmerix (development copy)."),
        ["/appstore/"] = ("应用商店", "App store page of Talmerix (development copy)."),
    };

    /// <summary>The page paths served.</summary>
    public static IEnumerable<string> Paths => Pages.Keys;

    public static Task Serve(Exchange x)
    {
        var request = x.Context.Request;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            x.Context.Response.Headers.Allow = "GET, HEAD";
            return x.AnswerText(StatusCodes.Status405MethodNotAllowed, "Method not allowed");
        }

        if (!Pages.TryGetValue(x.Entry.Path, out var page))
            return x.AnswerText(StatusCodes.Status404NotFound, "Not found");
        // Encoding keeps table text from being read as markup; the apostrophe in "children's"
        // becomes &#39;. The blank last line ends the page with a newline.
        string html = $"""
            <!doctype html>
            <html lang="zh"><head><meta charset="utf-8"><title>{WebUtility.HtmlEncode(page.Title)}</title></head>
            <body><h1>{WebUtility.HtmlEncode(page.Title)}</h1><p>{WebUtility.HtmlEncode(page.Text)}</p></body></html>

            """;
        return x.AnswerText(StatusCodes.Status200OK, html, "text/html; charset=utf-8");
    }
}
