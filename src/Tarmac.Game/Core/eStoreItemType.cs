namespace Tarmac.Game.Core;

/// <summary>The store's two catalogues. Any value other than <see cref="Bikes"/> addresses the costumes.</summary>
public enum eStoreItemType
{
    Bikes = 0,
    Costumes = 1,
}
