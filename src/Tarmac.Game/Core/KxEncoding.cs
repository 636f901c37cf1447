using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// The cipher of the progress files: AES-256 in CBC mode with PKCS#7 padding over the text's
/// UTF-16 little-endian bytes, written as Base64. The key and IV are settings: the built-in values
/// serve unless the environment gives others (<see cref="KeyVariable"/>, <see cref="IVVariable"/>),
/// and a player's existing files can only be read with the values they were written with.
/// </summary>
public sealed class KxEncoding : Behaviour
{
    public const string DefaultKey = "Tarmac.Progress.Key.Ride.2026.v1";
    public const string DefaultIV = "Tarmac.Progr.IV1";
    public const string KeyVariable = "TARMAC_SAVE_KEY";
    public const string IVVariable = "TARMAC_SAVE_IV";

    private byte[] _key = Encoding.ASCII.GetBytes(DefaultKey);
    private byte[] _iv = Encoding.ASCII.GetBytes(DefaultIV);

    public static KxEncoding SharedInstance() => EngineContext.Current.Shared.Get(() =>
    {
        var holder = new GameObject("KxEncoding");
        holder.Transform.SetParent(InterfaceUtility.GetInterfaceUtilityParent().Transform, false);
        var encoding = holder.AddComponent<KxEncoding>();
        encoding.ApplySettings(Environment.GetEnvironmentVariable(KeyVariable), Environment.GetEnvironmentVariable(IVVariable));
        return encoding;
    });

    protected override void Awake()
    {
        // Made under the utility parent, then lifted to the top so it can outlive scene loads on its own.
        Transform.SetParent(null, false);
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>Replaces the key (32 ASCII characters) and IV (16); a value of the wrong shape is logged and the built-in one kept.</summary>
    public void ApplySettings(string? key, string? iv)
    {
        _key = Parse(key, 32, "key") ?? Encoding.ASCII.GetBytes(DefaultKey);
        _iv = Parse(iv, 16, "IV") ?? Encoding.ASCII.GetBytes(DefaultIV);
    }

    private static byte[]? Parse(string? value, int length, string what)
    {
        if (string.IsNullOrEmpty(value)) return null;
        if (value.Length == length && value.All(char.IsAscii)) return Encoding.ASCII.GetBytes(value);
        Debug.LogWarning($"KxEncoding : the configured {what} is not {length} ASCII characters; using the built-in one");
        return null;
    }

    public string Encrypt(string? data)
    {
        if (string.IsNullOrEmpty(data)) return string.Empty;
        using var aes = Aes.Create();
        aes.Key = _key;
        var cipher = aes.EncryptCbc(Encoding.Unicode.GetBytes(data), _iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>
    /// The file bytes of <paramref name="text"/> encrypted: the same as the UTF-8 of
    /// <see cref="Encrypt"/>'s answer, made in pooled buffers without the intermediate strings.
    /// </summary>
    public ProgressFileBytes EncryptToFile(StringBuilder text)
    {
        if (text.Length == 0) return ProgressFileBytes.Own(ProgressFileBytes.Rent(0), 0);
        var plainLength = Encoding.Unicode.GetMaxByteCount(text.Length);
        var plain = ProgressFileBytes.Rent(plainLength);
        byte[]? cipher = null;
        try
        {
            var written = 0;
            foreach (var chunk in text.GetChunks()) written += Encoding.Unicode.GetBytes(chunk.Span, plain.AsSpan(written));
            using var aes = Aes.Create();
            aes.Key = _key;
            cipher = ProgressFileBytes.Rent(aes.GetCiphertextLengthCbc(written, PaddingMode.PKCS7));
            var cipherLength = aes.EncryptCbc(plain.AsSpan(0, written), _iv, cipher, PaddingMode.PKCS7);
            var file = ProgressFileBytes.Rent(Base64.GetMaxEncodedToUtf8Length(cipherLength));
            Base64.EncodeToUtf8(cipher.AsSpan(0, cipherLength), file, out _, out var fileLength);
            return ProgressFileBytes.Own(file, fileLength);
        }
        finally
        {
            ProgressFileBytes.ReturnWiped(plain);
            if (cipher is not null) ProgressFileBytes.ReturnWiped(cipher);
        }
    }

    /// <summary>
    /// The plain text of <paramref name="data"/>. Throws <see cref="InvalidDataException"/> ("Invalid input data")
    /// for a text of fewer than 8 bytes, <see cref="FormatException"/> for text that is not Base64 and
    /// <see cref="CryptographicException"/> for bytes that do not decrypt to whole padded blocks.
    /// </summary>
    public string Decrypt(string? data)
    {
        if (string.IsNullOrEmpty(data)) return string.Empty;
        var bytes = Convert.FromBase64String(data.Trim());
        if (bytes.Length < 8) throw new InvalidDataException("Invalid input data");
        using var aes = Aes.Create();
        aes.Key = _key;
        var plain = aes.DecryptCbc(bytes, _iv, PaddingMode.PKCS7);
        return Encoding.Unicode.GetString(plain);
    }

    public string SetInt(int value) => Encrypt(value.ToString(CultureInfo.InvariantCulture));

    public string SetFloat(float value) => Encrypt(value.ToString(CultureInfo.InvariantCulture));

    public int GetInt(string? data) =>
        string.IsNullOrEmpty(data) ? 0 : int.Parse(Decrypt(data), NumberStyles.Integer, CultureInfo.InvariantCulture);

    public float GetFloat(string? data) =>
        string.IsNullOrEmpty(data) ? 0f : float.Parse(Decrypt(data), NumberStyles.Float, CultureInfo.InvariantCulture);
}
