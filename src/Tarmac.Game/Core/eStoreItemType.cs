namespace Tarmac.Game.Core;

/// <summary>The store's two catalogues. Any value other than <see cref="Bikes"/> addresses the costumes.</summary>
#pragma warning disable CA1707, IDE1006 // the name is the one screens and saved data use
public enum eStoreItemType
#pragma warning restore CA1707, IDE1006
{
    Bikes = 0,
    Costumes = 1,
}
