/*
 * Runs a small Kestrel web server on the loopback address and hands its requests to one
 * BackendFunctions, which works out the answers. StartAsync builds the app, maps the routes,
 * starts listening and only then reads the bound address, so a BackendServer exists only once its
 * app has started. The answers go out through Write; the POST route first collects its body with
 * ReadBody. DisposeAsync stops and disposes the app, and Dispose blocks until that is done.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kolvy.Backend;

/// <summary>The backend on 127.0.0.1, run in process by the runner and the tests. Dispose stops it.</summary>
public sealed class BackendServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// 0 until the first DisposeAsync swaps in 1; later calls see the 1 and return at once.
    /// </summary>
    private int _stopped;

    private BackendServer(WebApplication app, Uri baseAddress, BackendFunctions functions)
    {
        _app = app;
        BaseAddress = baseAddress;
        Functions = functions;
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public Uri BaseAddress { get; }

    public string BaseUrl => BaseAddress.GetLeftPart(UriPartial.Authority);

    public BackendFunctions Functions { get; }

    public static async Task<BackendServer> StartAsync(BackendOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new BackendOptions();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = Array.Empty<string>(),
        });
        builder.Logging.ClearProviders();
        if (options.ConfigureLogging is { } configure) configure(builder.Logging);
        else builder.Logging.AddSimpleConsole().SetMinimumLevel(options.MinimumLogLevel);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            // Kestrel's cap lies above the point where ReadBody stops, so a body a little over
            // MaxBodyBytes still reaches the functions instead of failing in the server.
            k.Limits.MaxRequestBodySize = BackendFunctions.MaxBodyBytes * 4;
        });

        var app = builder.Build();
        var functions = new BackendFunctions(options, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kolvy.Backend"));

        app.MapGet("/date", (RequestDelegate)(ctx => Write(ctx, functions.Date())));
        app.MapGet("/json", (RequestDelegate)(ctx => Write(ctx, functions.Country())));
        app.MapPost("/sendNotificationToUser", (RequestDelegate)(async ctx =>
        {
            byte[] body;
            // The one extra byte lets the functions tell an oversized body from one of exactly
            // MaxBodyBytes.
            try { body = await ReadBody(ctx.Request, BackendFunctions.MaxBodyBytes + 1, ctx.RequestAborted); }
            catch (BadHttpRequestException ex)
            {
                ctx.Response.StatusCode = ex.StatusCode;
                return;
            }
            var answer = functions.SendNotificationToUser(ctx.Request.Headers.Authorization.ToString(), body);
            await Write(ctx, answer);
        }));

        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        // Read after the start, because the server fills in its bound address only then; with port
        // 0 the system picks the port.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("backend did not report its address");
        var uri = new Uri(address.Replace("[::1]", "127.0.0.1").Replace("localhost", "127.0.0.1"));
        return new BackendServer(app, uri, functions);
    }

    /// <summary>
    /// Stops once limit bytes or more are held, so the result can exceed limit by up to 4095 bytes:
    /// with a limit of 5000, two full chunks return 8192.
    /// </summary>
    private static async Task<byte[]> ReadBody(HttpRequest request, int limit, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length >= limit) break;
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Status and headers are set before the body, as they can't change once the response has
    /// started.
    /// </summary>
    private static Task Write(HttpContext ctx, BackendAnswer answer)
    {
        ctx.Response.StatusCode = answer.Status;
        ctx.Response.ContentType = answer.ContentType;
        foreach (var (name, value) in answer.Headers) ctx.Response.Headers[name] = value;
        return ctx.Response.WriteAsync(answer.Body, Encoding.UTF8, ctx.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        // Running requests get five seconds to finish; the app is disposed even when stopping
        // throws.
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { await _app.StopAsync(grace.Token).ConfigureAwait(false); }
        finally { await _app.DisposeAsync().ConfigureAwait(false); }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
