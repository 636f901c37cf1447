using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tarmac.Server.Protocol;

/// <summary>
/// How an installation signs a request: the form field "signature" is Base64 of
/// HMAC-SHA256 keyed with the installation's secret (Base64-decoded) over the UTF-8 bytes of
/// the message type in decimal, a line feed, and the exact text of the "data" field.
/// The game's client uses this to sign; the server to check.
/// </summary>
public static class SubmissionSignature
{
    public static string Compute(string secret, int messageType, string data) =>
        Convert.ToBase64String(ComputeBytes(Convert.FromBase64String(secret), messageType, data));

    internal static byte[] ComputeBytes(byte[] secret, int messageType, string data)
    {
        var text = messageType.ToString(CultureInfo.InvariantCulture) + "\n" + data;
        return HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(text));
    }
}
