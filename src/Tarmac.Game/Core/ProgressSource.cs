namespace Tarmac.Game.Core;

/// <summary>Where an owner's progress came from at start-up.</summary>
public enum ProgressSource
{
    None,
    EncryptedFile,
    Backup,
    AsideCopy,
    PlainFile,
    Resource,
}
