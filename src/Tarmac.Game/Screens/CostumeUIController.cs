using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;

namespace Tarmac.Game.Screens;

/// <summary>The costume garage: the rider in each costume on the first bike, bought with coins.</summary>
public class CostumeUIController : AccessoryUIController
{
    [NotCopied] public Material[] m_costumeMaterialsList = [];
    [NotCopied] public IGarageModels? m_models;

    public CostumeUIController() => itemType = eStoreItemType.Costumes;

    protected override void setupData()
    {
        m_dataList = ControlSystem.SharedInstance().getCostumesAvailableInStore();
        m_keyInPreference = GameController.kCostumeUsed;
    }

    protected override void setupModels()
    {
        if (m_models is { } models) PlaceModels(models.CostumeCount, models.Costume);
    }
}
