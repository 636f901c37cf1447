using System.Security.Cryptography;
using System.Text;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Online;

/// <summary>
/// The id and signing secret the game server handed this installation at first contact. Kept in
/// the data folder encrypted, readable by the player's account only, written atomically, and never
/// written to the log: whoever holds the secret can post scores in the player's name.
/// </summary>
internal sealed class InstallationIdentity
{
    public const string FileName = "NewInstallation.txt";

    private InstallationIdentity(string id, byte[] secret, string serverKey)
    {
        Id = id;
        Secret = secret;
        ServerKey = serverKey;
    }

    public string Id { get; }

    public byte[] Secret { get; }

    /// <summary>The server this registration belongs to (see <see cref="OnlineSettings.ServerKey"/>).</summary>
    public string ServerKey { get; }

    /// <summary>Base64(HMAC-SHA256(secret, "type\n" + data)): what the server checks a signed request against.</summary>
    public string Sign(int messageType, string data)
    {
        var text = Encoding.UTF8.GetBytes(messageType.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + data);
        return Convert.ToBase64String(HMACSHA256.HashData(Secret, text));
    }

    /// <summary>The registration from a 150 answer; null when the answer does not carry a usable one.</summary>
    public static InstallationIdentity? FromAnswer(PropertyDictionary data, string serverKey)
    {
        var id = data.GetString("installation_id");
        var secret = data.GetString("secret");
        if (!IsWellFormedId(id) || secret is null) return null;
        var bytes = new byte[secret.Length];
        if (!Convert.TryFromBase64String(secret, bytes, out var written) || written < 16) return null;
        return new InstallationIdentity(id!, bytes[..written], serverKey);
    }

    /// <summary>The kept registration for <paramref name="serverKey"/>, or null (none yet, another server's, or damaged).</summary>
    public static InstallationIdentity? Load(string serverKey)
    {
        var path = Storage.PathFor(FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var parser = XmlParser.SharedInstance();
            var dictionary = parser.ParseText(File.ReadAllText(path), encrypted: true);
            var stored = FromAnswer(dictionary, dictionary.GetString("server") ?? string.Empty);
            if (stored is null)
            {
                Debug.LogWarning("ServerInterface : the kept registration is damaged; registering again");
                return null;
            }
            return stored.ServerKey == serverKey ? stored : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or CryptographicException or ArgumentException)
        {
            Debug.LogWarning($"ServerInterface : the kept registration cannot be read ({e.GetType().Name}); registering again");
            return null;
        }
    }

    public void Save()
    {
        var dictionary = new PropertyDictionary
        {
            { "server", ServerKey },
            { "installation_id", Id },
            { "secret", Convert.ToBase64String(Secret) },
        };
        var path = Storage.PathFor(FileName);
        try
        {
            var text = XmlParser.SharedInstance().ToFileText(dictionary, encrypted: true);
            Storage.WriteAllTextAtomic(path, text);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game still plays; it registers again next time.
            Debug.LogWarning($"ServerInterface : the registration cannot be kept ({e.Message})");
        }
    }

    private static bool IsWellFormedId(string? id) =>
        id is { Length: 32 } && id.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));
}
