
namespace Tarmac.Server;

/// <summary>
/// Everything a studio can set on the game server. Bound from the "Tarmac" section of
/// appsettings.json and environment variables (Tarmac__Storage__Provider=postgres, ...) by
/// the command-line host; the game builds one in code when it starts the server in-process.
/// </summary>
public sealed class GameServerOptions
{
    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Folder for the SQLite file, the signing key and the lock file. Empty: the user's local application data.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>
    /// Base64 of the key that installation secrets are derived from. Empty: a key is created
    /// in the data folder on first start. Several instances sharing one PostgreSQL database
    /// must all be given the same key.
    /// </summary>
    public string SigningKey { get; set; } = "";

    /// <summary>
    /// Certificate for https:// addresses: a PEM file (with <see cref="CertificateKeyPath"/>)
    /// or a PFX file (with <see cref="CertificatePassword"/>). Empty: http only.
    /// </summary>
    public string CertificatePath { get; set; } = "";
    public string CertificateKeyPath { get; set; } = "";
    public string CertificatePassword { get; set; } = "";

    /// <summary>
    /// Addresses of the load balancers in front of the server. Requests from them are counted
    /// against the client address they name in X-Forwarded-For; nobody else can name one.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    public StorageOptions Storage { get; set; } = new();
    public LimitOptions Limits { get; set; } = new();
    public PlausibilityOptions Plausibility { get; set; } = new();
    public AdvertOptions Adverts { get; set; } = new();

    /// <summary>Folder served as static files under /static/ (used by the load benchmark as a ceiling). Empty: none.</summary>
    public string StaticFolder { get; set; } = "";

    /// <summary>The command-line host lets Ctrl+C and SIGTERM stop the server; a game hosting it in-process does not.</summary>
    public bool HandleShutdownSignals { get; set; }

    /// <summary>Clock for the daily board and signature windows; tests move it across midnight.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Where the server's log goes. Null: the console, information and above.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    internal string ResolveDataDirectory()
    {
        if (!string.IsNullOrWhiteSpace(DataDirectory))
            return Path.GetFullPath(DataDirectory);
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
            root = AppContext.BaseDirectory;
        return Path.Combine(root, "Tarmac", "Server");
    }
}

public sealed class StorageOptions
{
    /// <summary>"sqlite" (embedded, the default) or "postgres".</summary>
    public string Provider { get; set; } = "sqlite";

    public string PostgresConnectionString { get; set; } = "";

    /// <summary>SQLite's synchronous mode for the writer: FULL survives power loss, NORMAL only a process crash.</summary>
    public string SqliteSynchronous { get; set; } = "FULL";

    /// <summary>Most submissions the SQLite writer folds into one transaction.</summary>
    public int SqliteMaxBatch { get; set; } = 256;

    /// <summary>
    /// Most submissions an instance's PostgreSQL writer folds into one transaction. A batch's rows
    /// are written one after another on one backend, while batches run side by side: smaller
    /// batches spread a burst over more backends.
    /// </summary>
    public int PostgresMaxBatch { get; set; } = 32;
}

public sealed class LimitOptions
{
    public int MaxRequestBytes { get; set; } = 16 * 1024;
    public int MaxPageSize { get; set; } = 100;
    public int MaxPageIndex { get; set; } = 1000;

    // The per-address budgets are sized for a carrier-grade NAT: thousands of players behind
    // one IPv4 address, each reading a board a few times a minute and submitting a ride or two.

    /// <summary>Per client address (an IPv6 /64), every request. 0 turns the limit off.</summary>
    public int RequestsPerSecond { get; set; } = 1000;
    public int RequestBurst { get; set; } = 2000;

    /// <summary>Per client address, score submissions. 0 turns the limit off.</summary>
    public int SubmissionsPerMinute { get; set; } = 1200;
    public int SubmissionBurst { get; set; } = 300;

    /// <summary>Per installation, signed score submissions: one player rides one ride at a time. 0 turns the limit off.</summary>
    public int SubmissionsPerInstallationPerMinute { get; set; } = 6;
    public int SubmissionsPerInstallationBurst { get; set; } = 6;

    /// <summary>Per client address, new installations. 0 turns the limit off.</summary>
    public int RegistrationsPerMinute { get; set; } = 300;
    public int RegistrationBurst { get; set; } = 100;

    /// <summary>How far a signed submission's timestamp may be from the server's clock.</summary>
    public int SignatureWindowSeconds { get; set; } = 600;
}

/// <summary>Bounds of a believable ride; see <see cref="Scoring.ScorePlausibility"/>.</summary>
public sealed class PlausibilityOptions
{
    public int MaxLevel { get; set; } = 1000;
    public double MaxRideSeconds { get; set; } = 4 * 3600;

    /// <summary>The bike tops out at 220 km/h: a ride that averages more is refused.</summary>
    public double MaxSpeedMetresPerSecond { get; set; } = 220 / 3.6;

    /// <summary>The distance is sent rounded to whole metres.</summary>
    public double DistanceSlackMetres { get; set; } = 1;

    /// <summary>Nitro holds the bike at up to 180 km/h, above a level's speed cap.</summary>
    public double NitroSpeedMetresPerSecond { get; set; } = 180 / 3.6;

    /// <summary>The longest head start the store sells, and the glide it adds to the bike's own speed.</summary>
    public double HeadStartMetres { get; set; } = 1200;
    public double HeadStartGlideMetresPerSecond { get; set; } = 20;

    /// <summary>Relative slack on the least time the speed table allows, for physics that overshoots a cap.</summary>
    public double SpeedTableTolerance { get; set; } = 0.05;

    /// <summary>
    /// Most stars one ride can pay: the three objectives on show each pay at most five, and
    /// they are replaced only after a ride. With five stars to a level, a ride ending at level L
    /// with up to four stars towards the next can reach at most L + 3.
    /// </summary>
    public int MaxStarsPerRide { get; set; } = 15;
    public int StarsPerLevel { get; set; } = 5;

    public double MaxCoinsPerSecond { get; set; } = 15;
    public double CoinSlack { get; set; } = 1000;
    public double MaxBonusPerSecond { get; set; } = 400;
    public double BonusSlack { get; set; } = 1000;

    /// <summary>Relative slack for the game's 32-bit float score sum.</summary>
    public double ScoreTolerance { get; set; } = 0.005;
}

public sealed class AdvertOptions
{
    public int AdType { get; set; } = 1;
    public int SkipCount { get; set; } = 3;
    public int SponsorType { get; set; }
    public int PelaPlaces { get; set; } = 15;
    public bool IsVserveEnabled { get; set; }

    /// <summary>Null: half the slots to network 1, three tenths to network 3.</summary>
    public List<AdShare>? AdDistribution { get; set; }
}

public sealed class AdShare
{
    public int AdType { get; set; }
    public int Percent { get; set; }
}
