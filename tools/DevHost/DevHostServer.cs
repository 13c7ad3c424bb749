using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevHost;

/// <summary>
/// The development hosts on 127.0.0.1: three API hosts, two resource hosts and the web pages, one port each, in one
/// server. Start it with <see cref="StartAsync"/>; every request lands in <see cref="Journal"/>.
/// </summary>
public sealed class DevHostServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly Dictionary<int, HostRole> _roles = new();
    private readonly Dictionary<HostRole, string> _bases = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly ResourceFiles _files;
    private readonly ApiRoutes _api;
    private readonly bool _ownsUploadFolder;
    private bool _disposed;

    private DevHostServer(DevHostOptions options, WebApplication app)
    {
        Options = options;
        _app = app;
        Journal = new DevHostJournal(options.JournalFile);
        Faults = new FaultSet(options.Faults);
        _ownsUploadFolder = options.UploadFolder == null;
        UploadFolder = options.UploadFolder ?? Path.Combine(Path.GetTempPath(), "devhost-uploads-" + Guid.NewGuid().ToString("N"));
        _files = new ResourceFiles(options.ResourceRoot);
        _api = new ApiRoutes(this, new LogUploads(UploadFolder, options.MaxUploadBytes));
    }

    public DevHostOptions Options { get; }

    /// <summary>Every request received, in memory (and in the journal file when one was given).</summary>
    public DevHostJournal Journal { get; }

    /// <summary>The faults in force; add or clear them while the host runs.</summary>
    public FaultSet Faults { get; }

    /// <summary>Where accepted log archives are stored.</summary>
    public string UploadFolder { get; }

    /// <summary>The development API host, e.g. "http://127.0.0.1:18080" (no trailing slash).</summary>
    public string ApiBase => BaseOf(HostRole.DevelopmentApi);

    public string StagingApiBase => BaseOf(HostRole.StagingApi);

    public string ProductionApiBase => BaseOf(HostRole.ProductionApi);

    /// <summary>The default resource host, serving <see cref="DevHostOptions.ResourceRoot"/>.</summary>
    public string ResourceBase => BaseOf(HostRole.Resources);

    public string ProductionResourceBase => BaseOf(HostRole.ProductionResources);

    /// <summary>The maker's web host.</summary>
    public string WebBase => BaseOf(HostRole.Website);

    /// <summary>The base address of a role (scheme, 127.0.0.1 and port, no trailing slash).</summary>
    public string BaseOf(HostRole role) => _bases[role];

    /// <summary>The app's host settings pointing at this server, ready to pass as engine settings.</summary>
    public IReadOnlyDictionary<string, string> HostSettings => new Dictionary<string, string>
    {
        ["DevelopmentApiHost"] = ApiBase,
        ["StagingApiHost"] = StagingApiBase,
        ["ProductionApiHost"] = ProductionApiBase,
        ["DefaultResourceHost"] = ResourceBase,
        ["ProductionResourceHost"] = ProductionResourceBase,
        ["EventHost"] = ApiBase,
        ["LogUploadHost"] = ProductionApiBase,
        ["CompanyWebsite"] = WebBase,
        ["OfficialDownloadPage"] = WebBase + "/download/",
        ["CustomerServicePage"] = WebBase + "/service/",
        ["AppStorePage"] = WebBase + "/appstore/",
    };

    /// <summary>Starts listening; a port of 0 in the options becomes a free port.</summary>
    public static async Task<DevHostServer> StartAsync(DevHostOptions options, CancellationToken cancel = default)
    {
        var listens = new Dictionary<HostRole, ListenOptions>();
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = "DevHost",
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.RequestLimit;
            foreach (var role in Enum.GetValues<HostRole>())
            {
                k.Listen(IPAddress.Loopback, options.Ports.Of(role), lo =>
                {
                    lo.Protocols = HttpProtocols.Http1;
                    listens[role] = lo;
                });
            }
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        if (options.Verbose)
            builder.Logging.AddSimpleConsole();

        var app = builder.Build();
        var server = new DevHostServer(options, app);
        app.Run(server.Handle);
        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        foreach (var (role, lo) in listens)
        {
            int port = lo.IPEndPoint!.Port;
            server._roles[port] = role;
            server._bases[role] = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        }

        return server;
    }

    /// <summary>
    /// Starts the host and waits for it, off the calling thread's synchronization context (for tests whose thread
    /// runs the engine's main loop and so cannot resume an await by itself).
    /// </summary>
#pragma warning disable RS0030 // a synchronous start for callers on the frame loop; Task.Run keeps the loop's context out
    public static DevHostServer Start(DevHostOptions options) =>
        Task.Run(() => StartAsync(options)).GetAwaiter().GetResult();
#pragma warning restore RS0030

    private async Task Handle(HttpContext context)
    {
        if (!_roles.TryGetValue(context.Connection.LocalPort, out var role))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        try
        {
            await Answer(context, role);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested || _stopping.IsCancellationRequested)
        {
            // The client went away or the server is stopping.
        }
        catch (IOException) when (context.RequestAborted.IsCancellationRequested)
        {
        }
    }

    private async Task Answer(HttpContext context, HostRole role)
    {
        var request = context.Request;
        var (body, tooLarge) = await ReadBody(context);
        // A body over the upload cap is refused; the journal keeps its start and its length, not the whole of it.
        long length = tooLarge ? request.ContentLength ?? 0 : body.Length;
        byte[] kept = body.Length > Options.MaxUploadBytes && body.Length > JournalEntry.KeptPrefix ? body[..JournalEntry.KeptPrefix] : body;
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var (name, values) in request.Headers)
        {
            foreach (string? value in values)
                headers.Add(new(name, value ?? ""));
        }

        string path = request.Path.HasValue ? request.Path.Value! : "/";
        var entry = new JournalEntry
        {
            Time = DateTimeOffset.UtcNow,
            Role = role,
            Port = context.Connection.LocalPort,
            Method = request.Method,
            Target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? path + request.QueryString,
            Path = path,
            Headers = headers,
            Body = kept,
            BodyLength = length,
        };
        var x = new Exchange(context, entry, body, Faults.Take(path), Journal, _stopping.Token);
        if (tooLarge)
        {
            await x.AnswerText(StatusCodes.Status413PayloadTooLarge, "Request body too large");
            return;
        }

        if (x.Fault(FaultKind.Delay) is { } delay)
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
            await Task.Delay(delay.Value, either.Token);
        }

        if (x.Fault(FaultKind.Status) is { } status)
        {
            await x.AnswerText(status.Value, "Injected fault " + status.Value.ToString(CultureInfo.InvariantCulture));
            return;
        }

        switch (role)
        {
            case HostRole.DevelopmentApi or HostRole.StagingApi or HostRole.ProductionApi:
                await _api.Serve(x);
                break;
            case HostRole.Resources or HostRole.ProductionResources:
                await _files.Serve(x);
                break;
            default:
                await WebPages.Serve(x);
                break;
        }
    }

    private async Task<(byte[] Body, bool TooLarge)> ReadBody(HttpContext context)
    {
        if (context.Request.ContentLength > Options.RequestLimit)
            return (Array.Empty<byte>(), true);
        using var buffer = new MemoryStream();
        try
        {
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (Array.Empty<byte>(), true);
        }

        return (buffer.ToArray(), false);
    }

    /// <summary>Stops the host and waits for it, off the calling thread's synchronization context.</summary>
#pragma warning disable RS0030 // a synchronous stop for callers on the frame loop; Task.Run keeps the loop's context out
    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();
#pragma warning restore RS0030

    /// <summary>Stops listening, ends stalled answers and removes a temporary upload folder.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_disposed)
            return;
        _disposed = true;
        _stopping.Cancel();
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _stopping.Dispose();
            if (_ownsUploadFolder && Directory.Exists(UploadFolder))
            {
                try
                {
                    Directory.Delete(UploadFolder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }
}
