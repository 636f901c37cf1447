using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.FileProviders;
using Tarmac.Server.Adverts;
using Tarmac.Server.Hosting;
using Tarmac.Server.Protocol;
using Tarmac.Server.Scoring;
using Tarmac.Server.Security;
using Tarmac.Server.Storage;

namespace Tarmac.Server;

/// <summary>
/// The game server: leaderboards, score submissions and the advert configuration over the
/// game's own protocol. The command-line host (Program) and the game, which starts one
/// in-process so that leaderboards work out of the box, both drive it through this class.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private WebApplication? _app;
    private FileStream? _dataLock;

    /// <summary>The first address the server listens on, once started.</summary>
    public Uri? BaseAddress { get; private set; }

    /// <summary>Every address the server listens on, once started.</summary>
    public IReadOnlyList<Uri> Addresses { get; private set; } = [];

    /// <summary>Opens the storage (creating or migrating its schema), then starts listening; returns the base address.</summary>
    public async Task<Uri> StartAsync(GameServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_app is not null)
            throw new InvalidOperationException("The server is already started.");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(GameServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Settings come only from the options: a game hosting the server must not pick up
        // whatever appsettings or environment happen to be around.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.ClearProviders();
        if (options.ConfigureLogging is { } configureLogging)
            configureLogging(builder.Logging);
        else
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true)
                .SetMinimumLevel(LogLevel.Information)
                .AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The hosting layer's request log would open a logging scope and an Activity for every
        // request, whether or not anything listens (a fifth of a page read's garbage); it logs
        // nothing above Information, which no configuration here shows.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        if (!options.HandleShutdownSignals)
            builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();

        var limits = options.Limits;
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.UseKestrelHttpsConfiguration(); // the slim builder leaves https:// out
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = limits.MaxRequestBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxRequestLineSize = 4 * 1024;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            if (!string.IsNullOrWhiteSpace(options.CertificatePath))
            {
                var certificate = LoadCertificate(options);
                kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
            }
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = 16;
            form.KeyLengthLimit = 64;
            form.ValueLengthLimit = limits.MaxRequestBytes;
            form.MultipartBodyLengthLimit = limits.MaxRequestBytes;
            form.MultipartHeadersLengthLimit = 4 * 1024;
        });

        var dataDirectory = options.ResolveDataDirectory();
        Directory.CreateDirectory(dataDirectory);
        var postgres = IsPostgres(options.Storage.Provider);
        if (postgres && string.IsNullOrWhiteSpace(options.Storage.PostgresConnectionString))
            throw new InvalidOperationException("Tarmac:Storage:Provider is postgres but Tarmac:Storage:PostgresConnectionString is empty.");
        if (!postgres)
            _dataLock = LockDataDirectory(dataDirectory);

        using (var bootLoggers = LoggerFactory.Create(logging =>
        {
            if (options.ConfigureLogging is { } configure)
                configure(logging);
            else
                logging.AddSimpleConsole(console => console.SingleLine = true);
        }))
        {
            var bootLogger = bootLoggers.CreateLogger<GameServer>();
            InstallationKeys keys;
            try
            {
                keys = InstallationKeys.Load(options.SigningKey, dataDirectory, postgres, bootLogger);
            }
            catch
            {
                ReleaseDataLock();
                throw;
            }
            builder.Services.AddSingleton(keys);
            builder.Services.AddSingleton(new AdvertConfiguration(options.Adverts, bootLogger));
        }
        builder.Services.AddSingleton(options);
        var plausibility = new ScorePlausibility(options.Plausibility);
        builder.Services.AddSingleton(plausibility);
        builder.Services.AddSingleton(_ => new AddressRateLimits(limits)); // a factory, so the container disposes its timers
        builder.Services.AddSingleton<IScoreStore>(services => postgres
            ? new PostgresScoreStore(options.Storage.PostgresConnectionString, services.GetRequiredService<ILogger<PostgresScoreStore>>(),
                options.Storage.PostgresMaxBatch) { Judge = plausibility }
            : new SqliteScoreStore(Path.Combine(dataDirectory, "tarmac.db"), options.Storage.SqliteSynchronous,
                options.Storage.SqliteMaxBatch, services.GetRequiredService<ILogger<SqliteScoreStore>>()) { Judge = plausibility });
        builder.Services.AddSingleton<GameProtocol>();
        var socialConnectionString = postgres ? options.Storage.PostgresConnectionString : SocialSqliteConnectionString(dataDirectory);
        builder.Services.AddSingleton(new Social.SocialStore(async token =>
        {
            System.Data.Common.DbConnection connection = postgres
                ? new Npgsql.NpgsqlConnection(socialConnectionString)
                : new Microsoft.Data.Sqlite.SqliteConnection(socialConnectionString);
            await connection.OpenAsync(token);
            return connection;
        }, postgres));
        builder.Services.AddSingleton<Social.SocialProtocol>();

        var app = builder.Build();
        try
        {
            var store = app.Services.GetRequiredService<IScoreStore>();
            await store.InitialiseAsync(cancellationToken);
            await app.Services.GetRequiredService<Social.SocialStore>().InitialiseAsync(cancellationToken);
            // Reading a large board leaves its garbage behind; collect it now, before the first
            // player, and not in a full collection that stops every request a few minutes in.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);

            if (options.TrustedProxies.Count > 0)
            {
                var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
                forwarded.KnownProxies.Clear();
                forwarded.KnownIPNetworks.Clear();
                foreach (var proxy in options.TrustedProxies)
                {
                    if (IPAddress.TryParse(proxy, out var address))
                        forwarded.KnownProxies.Add(address);
                    else
                        app.Logger.LogWarning("GameServer: ignoring trusted proxy {Proxy}, not an IP address", proxy);
                }
                app.UseForwardedHeaders(forwarded);
            }
            if (!string.IsNullOrWhiteSpace(options.StaticFolder))
            {
                app.UseStaticFiles(new StaticFileOptions
                {
                    FileProvider = new PhysicalFileProvider(Path.GetFullPath(options.StaticFolder)),
                    RequestPath = "/static",
                });
            }
            var protocol = app.Services.GetRequiredService<GameProtocol>();
            app.MapPost(GameProtocol.Path, protocol.HandleAsync);
            app.MapGet("/healthz", () => Results.Text("ok"));

            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            ReleaseDataLock();
            throw;
        }
        _app = app;
        var addresses = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses;
        Addresses = addresses.Select(address => new Uri(address)).ToArray();
        BaseAddress = Addresses[0];
        app.Logger.LogInformation("GameServer: listening on {Addresses} with {Storage} storage in {Folder}",
            string.Join(", ", addresses), postgres ? "PostgreSQL" : "SQLite", dataDirectory);
        return BaseAddress;
    }

    /// <summary>Completes once the host is asked to stop (Ctrl+C or SIGTERM when the server handles them).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        _app is null ? Task.CompletedTask : _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Stops listening, lets requests in flight finish, and closes the storage.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        var app = _app;
        if (app is null)
            return;
        _app = null;
        try
        {
            await app.StopAsync(cancellationToken);
        }
        finally
        {
            await app.DisposeAsync();
            ReleaseDataLock();
            BaseAddress = null;
            Addresses = [];
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    internal IServiceProvider? Services => _app?.Services;

    private static X509Certificate2 LoadCertificate(GameServerOptions options)
    {
        var path = Path.GetFullPath(options.CertificatePath);
        if (path.EndsWith(".pfx", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".p12", StringComparison.OrdinalIgnoreCase))
            return X509CertificateLoader.LoadPkcs12FromFile(path, options.CertificatePassword);
        return string.IsNullOrWhiteSpace(options.CertificateKeyPath)
            ? X509Certificate2.CreateFromPemFile(path)
            : X509Certificate2.CreateFromPemFile(path, Path.GetFullPath(options.CertificateKeyPath));
    }

    /// <summary>The social tables sit in the score database; their writes wait their turn behind the score writer.</summary>
    private static string SocialSqliteConnectionString(string dataDirectory) => new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
    {
        DataSource = Path.Combine(dataDirectory, "tarmac.db"),
        Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    private static bool IsPostgres(string provider) =>
        provider.Trim().ToLowerInvariant() switch
        {
            "postgres" or "postgresql" or "npgsql" => true,
            "sqlite" or "" => false,
            _ => throw new InvalidOperationException($"Unknown Tarmac:Storage:Provider \"{provider}\"; use sqlite or postgres."),
        };

    /// <summary>Two servers writing one SQLite file would each believe it is the only writer.</summary>
    private static FileStream LockDataDirectory(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, "server.lock");
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException error)
        {
            throw new InvalidOperationException($"Another server is using the data folder {dataDirectory}.", error);
        }
    }

    private void ReleaseDataLock()
    {
        _dataLock?.Dispose();
        _dataLock = null;
    }

    /// <summary>Host lifetime for in-process use: leaves the game's Ctrl+C and signals alone.</summary>
    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
