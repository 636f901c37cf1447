using System.Security.Cryptography;
using System.Text;
using Tarmac.Server.Protocol;

namespace Tarmac.Server.Security;

/// <summary>
/// Issues installation ids and their secrets, and checks submission signatures. A secret is
/// derived from the server's signing key and the installation id, so the database never holds
/// one and any instance that has the key can check any installation.
/// </summary>
internal sealed class InstallationKeys
{
    private const string KeyFileName = "installation-signing.key";
    private readonly byte[] _signingKey;

    public InstallationKeys(byte[] signingKey)
    {
        if (signingKey.Length < 32)
            throw new ArgumentException("The signing key must be at least 32 bytes.", nameof(signingKey));
        _signingKey = signingKey;
    }

    /// <summary>The configured key, or the one kept in the data folder (created on first start).</summary>
    public static InstallationKeys Load(string configuredKey, string dataDirectory, bool sharedDatabase, ILogger logger)
    {
        if (!string.IsNullOrWhiteSpace(configuredKey))
        {
            var key = new byte[configuredKey.Length];
            if (!Convert.TryFromBase64String(configuredKey.Trim(), key, out var written) || written < 32)
                throw new InvalidOperationException("Tarmac:SigningKey must be Base64 of at least 32 bytes.");
            return new InstallationKeys(key[..written]);
        }

        var path = Path.Combine(dataDirectory, KeyFileName);
        if (sharedDatabase)
            logger.LogWarning("InstallationKeys: no Tarmac:SigningKey set; using {Path}. Every instance sharing this database needs the same key.", path);
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            var key = new byte[text.Length];
            if (Convert.TryFromBase64String(text, key, out var written) && written >= 32)
                return new InstallationKeys(key[..written]);
            // Replacing a damaged key would silently orphan every installation: refuse instead.
            throw new InvalidOperationException($"The signing key file {path} is damaged; restore it or set Tarmac:SigningKey.");
        }

        var fresh = RandomNumberGenerator.GetBytes(32);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(Convert.ToBase64String(fresh));
        logger.LogInformation("InstallationKeys: created a new signing key in {Path}", path);
        return new InstallationKeys(fresh);
    }

    public static string NewInstallationId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static bool IsWellFormedId(string? id)
    {
        if (id is null || id.Length != 32)
            return false;
        foreach (var c in id)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
                return false;
        }
        return true;
    }

    /// <summary>The secret handed to the installation, Base64 of 32 bytes.</summary>
    public string SecretFor(string installationId) => Convert.ToBase64String(SecretBytes(installationId));

    public bool Verify(string installationId, int messageType, string data, string? signature)
    {
        if (string.IsNullOrEmpty(signature) || signature.Length > 128)
            return false;
        Span<byte> given = stackalloc byte[96];
        if (!Convert.TryFromBase64String(signature, given, out var written) || written != 32)
            return false;
        var expected = SubmissionSignature.ComputeBytes(SecretBytes(installationId), messageType, data);
        return CryptographicOperations.FixedTimeEquals(expected, given[..written]);
    }

    private byte[] SecretBytes(string installationId) =>
        HMACSHA256.HashData(_signingKey, Encoding.UTF8.GetBytes("tarmac-installation-v1:" + installationId));
}
