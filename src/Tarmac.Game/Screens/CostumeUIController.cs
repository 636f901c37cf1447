using System.Numerics;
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
        var models = m_models;
        if (models is null || m_accessoryParent is null) return;
        if (models.CostumeCount != Count) Debug.LogError("AccessoryUIController: model not equal to data list");
        var list = new GameObject[Math.Min(models.CostumeCount, Count)];
        for (var k = 0; k < list.Length; k++)
        {
            var model = models.Costume(k, m_accessoryParent.Transform);
            model.Name = k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Mathf.Euler(0f, 90f, 0f);
            SetLayerRecursively(model, m_accessoryRenderedLayer);
            model.SetActive(false);
            list[k] = model;
        }
        m_accessoryModelList = list;
    }
}
