using Tarmac.Engine;
using static Tarmac.Game.Core.ControlSystemConstants;

namespace Tarmac.Game.Core;

/// <summary>
/// The catalogue of bikes and rider costumes and which of them the player owns. Buying goes through
/// the hub's <see cref="ControlSystem.buyStoreItem"/>; the garage screens read the lists directly.
/// </summary>
public sealed class StoreSystemHandler : ControlSystemComponentBaseClass
{
    public const string FileName = "Store.txt";

    private PropertyList m_storeBikesList = new();
    private PropertyList m_storeCostumesList = new();
    private PropertyDictionary m_serialisableContentsDictionary = new();

    public PropertyList m_StoreBikesList => m_storeBikesList;

    public PropertyList m_StoreCostumesList => m_storeCostumesList;

    public void init(string path)
    {
        SetRootPath(path);
        if (loadProgress(FileName, Validate, out var store) == ProgressSource.None)
            Debug.LogError("StoreSystemHandler : no store catalogue found; the store is empty");
        m_storeBikesList = store.GetList(kStoreBikes) ?? new PropertyList();
        m_storeCostumesList = store.GetList(kStoreCostumes) ?? new PropertyList();
    }

    internal static string? Validate(PropertyDictionary store)
    {
        if (store.GetList(kStoreBikes) is null) return $"no \"{kStoreBikes}\" list";
        if (store.GetList(kStoreCostumes) is null) return $"no \"{kStoreCostumes}\" list";
        return null;
    }

    public override void serialise()
    {
        m_serialisableContentsDictionary.Clear();
        m_serialisableContentsDictionary.Set(kStoreBikes, m_storeBikesList);
        m_serialisableContentsDictionary.Set(kStoreCostumes, m_storeCostumesList);
        storeProgress(FileName, m_serialisableContentsDictionary, Validate);
    }

    /// <summary>The list of the type: any value other than bikes is the costumes.</summary>
    public PropertyList ListOf(eStoreItemType type) => type == eStoreItemType.Bikes ? m_storeBikesList : m_storeCostumesList;

    /// <summary>The record, or null when the id is out of range or the entry is not a record.</summary>
    public PropertyDictionary? getItemProperties(eStoreItemType type, int id)
    {
        var list = ListOf(type);
        if ((uint)id >= (uint)list.Count)
        {
            Debug.LogWarning($"StoreSystemHandler : no {(type == eStoreItemType.Bikes ? "bike" : "costume")} {id}");
            return null;
        }
        return list[id].AsDictionary;
    }

    public int getCostOfItem(eStoreItemType type, int id) => getItemProperties(type, id)?.GetInt(kStoreItemValue) ?? 0;

    /// <summary>The level needed; an unknown item can never be unlocked.</summary>
    public int getLevelToUnlock(eStoreItemType type, int id) => getItemProperties(type, id)?.GetInt(kStoreItemUnlockLevel) ?? int.MaxValue;

    public bool getItemIsPurchased(eStoreItemType type, int id) => getItemProperties(type, id)?.GetBool(kStoreIsItemBought) ?? false;

    public void setItemIsPurchased(eStoreItemType type, int id) => getItemProperties(type, id)?.Set(kStoreIsItemBought, true);
}
