using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// The base of the hub's four handlers (scoring, power-ups, objectives, store): the session hooks the
/// hub drives in a fixed order and the load and save of the handler's own progress file.
/// </summary>
public abstract class ControlSystemComponentBaseClass : Behaviour
{
    protected string m_rootPath = string.Empty;

    /// <summary>The persistent data folder followed by "/".</summary>
    public string rootPath => m_rootPath;

    /// <summary>Where this handler's progress came from at start-up.</summary>
    public ProgressSource LoadedFrom { get; protected set; }

    /// <summary>One scheduler tick: the distance covered since the last one and the tick length (always 0.25).</summary>
    public virtual void scheduler(float displacedAmount, float deltatTime)
    {
    }

    public virtual void onSessionStart()
    {
    }

    public virtual void resetAfterSession()
    {
    }

    public virtual void onSessionFinished()
    {
    }

    /// <summary>Writes the handler's file.</summary>
    public virtual void serialise()
    {
    }

    /// <summary>Reads <paramref name="path"/> from the data folder, else the resource of the same name; false when neither exists.</summary>
    public bool load(string path, out PropertyDictionary dictionary, bool needsDecryption)
    {
        var parser = XmlParser.SharedInstance();
        if (parser.loadFromPathFromNonResourceFolder(path, out dictionary, needsDecryption)) return true;
        return parser.loadFromResourceFolder(path, out dictionary, needsDecryption);
    }

    public void store(string path, PropertyDictionary dictionary, bool needsEncryption)
    {
        ProgressFiles.Save(GetType().Name, path, dictionary, needsEncryption);
    }

    /// <summary>
    /// Loads the handler's file ("Store.txt") in the full load order with the save-safety rules:
    /// "New" file, its backup, the old plain file, the shipped resource.
    /// </summary>
    protected ProgressSource loadProgress(string fileName, ProgressFiles.Validator validate, out PropertyDictionary dictionary)
    {
        LoadedFrom = ProgressFiles.Load(GetType().Name, m_rootPath, fileName, useResource: true, validate, out dictionary);
        return LoadedFrom;
    }

    /// <summary>
    /// Saves the handler's file as its encrypted "New" file, keeping the previous one as the backup:
    /// the text is made now, and the hub's writer puts it on disk in the background (at once without one).
    /// </summary>
    protected void storeProgress(string fileName, PropertyDictionary dictionary, ProgressFiles.Validator validate)
    {
        var path = m_rootPath + ProgressFiles.EncryptedPrefix + fileName;
        if (_writer is null)
        {
            ProgressFiles.Save(GetType().Name, path, dictionary, true, validate);
            return;
        }
        var parser = XmlParser.SharedInstance();
        _writer.Enqueue(GetType().Name, path, parser.ToFileBytes(dictionary, true), ProgressFiles.ParserFor(parser, true), validate);
    }

    private ProgressWriter? _writer;

    internal void SetRootPath(string root) => m_rootPath = root;

    internal void SetWriter(ProgressWriter writer) => _writer = writer;
}
