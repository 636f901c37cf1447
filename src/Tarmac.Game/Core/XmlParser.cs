using System.Text;
using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// Reads and writes the game's property files (the nested '#'-framed text of <see cref="PropertyText"/>;
/// the name is historical, there is no XML in it), encrypting through <see cref="KxEncoding"/> when
/// asked. One shared instance lives on its own object across scene loads. Files are written
/// atomically, so a crash mid-save leaves the previous file whole.
/// </summary>
public sealed class XmlParser : Behaviour
{
    public const string nestedDelimiter = "#";

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly StringBuilder _text = new(1024);

    public static XmlParser SharedInstance() => EngineContext.Current.Shared.Get(() => new GameObject("XmlParser").AddComponent<XmlParser>());

    protected override void Awake()
    {
        EngineContext.Current.Shared.Set(this);
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>
    /// Reads <paramref name="path"/> (decrypting when asked); false when there is no such file.
    /// A file that cannot be decrypted or parsed throws, so the owner can tell it from a missing one.
    /// </summary>
    public bool loadFromPathFromNonResourceFolder(string path, out PropertyDictionary dictionary, bool needsEncryption)
    {
        dictionary = new PropertyDictionary();
        if (!File.Exists(path)) return false;
        var text = File.ReadAllText(path, Utf8);
        dictionary = ParseText(text, needsEncryption);
        return true;
    }

    /// <summary>Reads the shipped text resource named by the file name of <paramref name="filePath"/> without folder and extension.</summary>
    public bool loadFromResourceFolder(string filePath, out PropertyDictionary dictionary, bool needsEncryption)
    {
        dictionary = new PropertyDictionary();
        var text = Resources.LoadText(ResourceNameOf(filePath));
        if (text is null) return false;
        dictionary = ParseText(text, needsEncryption);
        return true;
    }

    /// <summary>Writes <paramref name="dictionary"/> to <paramref name="path"/> as UTF-8, encrypted when asked, replacing the file atomically.</summary>
    public void writeToDisk(string path, PropertyDictionary dictionary, bool needsDecryption)
    {
        Storage.WriteAllTextAtomic(path, ToFileText(dictionary, needsDecryption));
    }

    /// <summary>The exact text <see cref="writeToDisk"/> puts in a file.</summary>
    public string ToFileText(PropertyDictionary dictionary, bool encrypted)
    {
        var text = PropertyText.Write(dictionary);
        return encrypted ? KxEncoding.SharedInstance().Encrypt(text) : text;
    }

    /// <summary>
    /// The bytes <see cref="writeToDisk"/> puts in a file, in a pooled buffer the writer gives back.
    /// Main thread only: the text is made in one reused builder.
    /// </summary>
    public ProgressFileBytes ToFileBytes(PropertyDictionary dictionary, bool encrypted)
    {
        _text.Clear();
        PropertyText.WriteDictionary(_text, dictionary, 0);
        if (encrypted) return KxEncoding.SharedInstance().EncryptToFile(_text);
        var bytes = ProgressFileBytes.Rent(Utf8.GetMaxByteCount(_text.Length));
        var written = 0;
        foreach (var chunk in _text.GetChunks()) written += Utf8.GetBytes(chunk.Span, bytes.AsSpan(written));
        return ProgressFileBytes.Own(bytes, written);
    }

    /// <summary>Parses a file's text; throws on text that does not decrypt or is shorter than its frame.</summary>
    public PropertyDictionary ParseText(string text, bool encrypted)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        if (encrypted) text = KxEncoding.SharedInstance().Decrypt(text);
        return PropertyText.Read(text);
    }

    public static string ResourceNameOf(string filePath) => Path.GetFileNameWithoutExtension(filePath);

    // The writer and reader by the names older code calls them; the delimiter is the current '#' run.

    public string getStringFromObject(PropertyValue value, string delimiter)
    {
        var sb = new StringBuilder();
        PropertyText.Write(sb, value, delimiter.Length);
        return sb.ToString();
    }

    public string getStringFromDictionary(PropertyDictionary dictionary, string delimiter) => getStringFromObject(dictionary, delimiter);

    public string getStringFromList(PropertyList list, string delimiter) => getStringFromObject(list, delimiter);

    public PropertyDictionary getDictionaryFromString(string text, string delimiter) => PropertyText.ReadDictionary(text, 0, text.Length, delimiter.Length);

    public PropertyList getListFromString(string text, string delimiter) => PropertyText.ReadList(text, 0, text.Length, delimiter.Length);

    /// <summary>The pieces of an inner text split at its top-level separators.</summary>
    public List<string> getStringList(string text, string delimiter)
    {
        var pieces = new List<string>();
        var level = 0;
        var pieceStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c is '{' or '[') level++;
            else if (c is '}' or ']') level--;
            else if (c == ',' && level == 0)
            {
                pieces.Add(text[pieceStart..i]);
                i += delimiter.Length + 1;
                pieceStart = i;
                continue;
            }
            i++;
        }
        pieces.Add(pieceStart < text.Length ? text[pieceStart..] : string.Empty);
        return pieces;
    }

    public PropertyValue getBasicDataType(string text) => PropertyText.ReadScalar(text);
}
