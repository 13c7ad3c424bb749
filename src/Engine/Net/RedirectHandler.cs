using System.Net;

namespace Engine.Net;

/// <summary>
/// Follows redirects to http and https addresses, at most <see cref="MaxRedirects"/> in a row; after that the last
/// redirect is the answer. A redirect to any other scheme, or from https down to http, fails the request with an
/// error that names the refused address, and nothing is sent there.
/// </summary>
internal sealed class RedirectHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    public const int MaxRedirects = 5;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        for (int hops = 0; hops < MaxRedirects && LocationOf(response) is { } location; hops++)
        {
            var from = request.RequestUri!;
            var to = location.IsAbsoluteUri ? location : new Uri(from, location);
            bool secure = from.Scheme == Uri.UriSchemeHttps;
            if (to.Scheme != Uri.UriSchemeHttps && (secure || to.Scheme != Uri.UriSchemeHttp))
            {
                response.Dispose();
                throw new HttpRequestException($"Refused the redirect from {from.OriginalString} to {to.OriginalString}: only http and https addresses are followed, never down from https.");
            }

            if (TurnsIntoGet(response.StatusCode, request.Method))
            {
                request.Method = HttpMethod.Get;
                request.Content = null;
            }

            request.Headers.Authorization = null;
            request.RequestUri = to;
            response.Dispose();
            response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }

        return response;
    }

    private static Uri? LocationOf(HttpResponseMessage response) => response.StatusCode switch
    {
        HttpStatusCode.MultipleChoices or HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect => response.Headers.Location,
        _ => null,
    };

    // A POST redirected with 300, 301 or 302, and anything but a HEAD redirected with 303, is asked for again with GET.
    private static bool TurnsIntoGet(HttpStatusCode status, HttpMethod method) => status switch
    {
        HttpStatusCode.MultipleChoices or HttpStatusCode.MovedPermanently or HttpStatusCode.Found => method == HttpMethod.Post,
        HttpStatusCode.SeeOther => method != HttpMethod.Head,
        _ => false,
    };
}
