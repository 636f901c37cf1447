using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Core;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// A garage: one item of a store list at a time, shown as a slowly turning model under its own
/// perspective camera, with a button that buys, equips or says "equipped" / "locked". Next and
/// previous step through the list; switching items takes a short loading pause behind a spinner.
/// The bike and costume garages fill in the list, the preference that remembers the equipped item
/// and how the models are made.
/// </summary>
public abstract class AccessoryUIController : MenuSubScreen
{
    public const string BUY_TEXT = "buy";
    public const string EQUIPPED_TEXT = "equipped";
    public const string OWNED_TEXT = "owned";
    public const string LOCKED_TEXT = "locked";
    public const string WATCH_VIDEO_TEXT = "WATCH VIDEO";
    public const string VideoPlacement = "garage_ui";

    public static readonly Color EquippedColor = new(0f, 1f, 0f, 1f);
    public static readonly Color PriceColor = new(1f, 0.6275f, 0f, 1f);

    public UILabelledButtonWithContrainedOverlay? m_buyButtonRef;
    public UIButton? m_nextButtonRef;
    public UIButton? m_prevButtonRef;
    public GameObject? m_activitySpinnerGO;
    public GameObject? m_referencePositionGO;
    public Vector3 m_rotationVector = Vector3.One;
    public Vector3 m_rendereCameraRotation = Vector3.Zero;
    public Vector3 m_clonePosition = Vector3.Zero;
    public float m_cameraAtHeight = 2f;
    public float m_timeToLoad = 2f;
    public float m_rotationSpeed = 10f;
    public int m_accessoryRenderedLayer;
    public eStoreItemType itemType;
    /// <summary>The item's name under the model.</summary>
    public UILabel? m_itemNameLabelRef;
    [NotCopied] public Camera? m_renderCamera;
    [NotCopied] public GameObject[] m_accessoryModelList = [];
    [NotCopied] public GameObject? m_accessoryParent;
    [NotCopied] public PropertyList? m_dataList;
    public string m_keyInPreference = string.Empty;
    public int m_currentIndex = -1;
    public bool m_showingActivitySpinner;

    [NotCopied] private Coroutine? _loading;

    /// <summary>True while the loading pause between two items runs.</summary>
    public bool IsLoadingItem => _loading is { IsDone: false };

    protected abstract void setupData();

    protected abstract void setupModels();

    /// <summary>
    /// Makes one turning model per item under the stage from <paramref name="build"/> (item index,
    /// parent), named by its index, on the garage camera's layer and hidden until shown.
    /// </summary>
    protected void PlaceModels(int modelCount, Func<int, Transform, GameObject> build)
    {
        if (m_accessoryParent is null) return;
        if (modelCount != Count) Debug.LogError("AccessoryUIController: model not equal to data list");
        var list = new GameObject[Math.Min(modelCount, Count)];
        for (var k = 0; k < list.Length; k++)
        {
            var model = build(k, m_accessoryParent.Transform);
            model.Name = k.ToString(CultureInfo.InvariantCulture);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Mathf.Euler(0f, 90f, 0f);
            SetLayerRecursively(model, m_accessoryRenderedLayer);
            model.SetActive(false);
            list[k] = model;
        }
        m_accessoryModelList = list;
    }

    protected override void Start()
    {
        setupData();
        CreateRenderCamera();
        m_accessoryParent = new GameObject("CloneParent") { Layer = m_accessoryRenderedLayer };
        m_accessoryParent.Transform.SetParent(Transform, worldPositionStays: false);
        m_accessoryParent.Transform.Position = m_clonePosition;
        setupModels();
        // Entered before its first frame: the item it was asked to show goes up now.
        if (GameObject.ActiveInHierarchy && m_currentIndex < 0) ShowItem(0);
    }

    protected override void Update()
    {
        base.Update();
        if (m_accessoryParent is null) return;
        var step = m_rotationVector * (m_rotationSpeed * Time.DeltaTime);
        m_accessoryParent.Transform.Rotate(step);
    }

    public override void onEnter()
    {
        base.onEnter();
        AdvertManager.Instance().LoadVideoAd();
        if (m_accessoryParent is null) return; // not started yet: Start shows the first item
        if (m_currentIndex >= 0)
        {
            // A loading pause cut short by leaving the garage: finish what it was showing.
            Finish(m_currentIndex);
            ShowButtonsFor(m_currentIndex);
            return;
        }
        ShowItem(0);
    }

    public override void actionForButton(GameObject button)
    {
        switch (button.Name)
        {
            case ButtonsDB.cAccessoryStore_NextBtn: gotoNextItem(true); break;
            case ButtonsDB.cAccessoryStore_PrevBtn: gotoNextItem(false); break;
            case ButtonsDB.cAccessoryStore_BuyBtn: buyButtonPressed(); break;
            default: base.actionForButton(button); break;
        }
    }

    /// <summary>Shows the next (or previous) item; past either end it wraps round.</summary>
    public void gotoNextItem(bool next)
    {
        if (IsLoadingItem) return;
        ShowItem(m_currentIndex + (next ? 1 : -1));
    }

    public int Count => m_dataList?.Count ?? 0;

    /// <summary>The item shown (or being loaded).</summary>
    public int ShownIndex => m_currentIndex;

    /// <summary>The equipped item's index as the ride reads it.</summary>
    public int EquippedIndex => PlayerPrefs.GetInt(m_keyInPreference);

    private void ShowItem(int index)
    {
        var count = Count;
        if (count == 0) return;
        if (index < 0) index = count - 1;
        else if (index >= count) index = 0;
        ShowButtonsFor(index);
        if (index == m_currentIndex) return;
        if (_loading is not null) StopCoroutine(_loading);
        _loading = StartCoroutine(LoadItem(m_currentIndex, index));
    }

    private void ShowButtonsFor(int index)
    {
        var last = Count - 1;
        SetActive(m_prevButtonRef?.GameObject, index > 0);
        SetActive(m_nextButtonRef?.GameObject, index < last);
    }

    private IEnumerator LoadItem(int current, int next)
    {
        if (current >= 0) SetActive(Model(current), false);
        SetActive(m_activitySpinnerGO, true);
        SetActive(m_buyButtonRef?.GameObject, false);
        m_currentIndex = next;
        yield return new WaitForSeconds(m_timeToLoad);
        Finish(next);
    }

    private void Finish(int index)
    {
        for (var i = 0; i < m_accessoryModelList.Length; i++) SetActive(m_accessoryModelList[i], i == index);
        updateBuyButton(index);
        SetActive(m_activitySpinnerGO, false);
        SetActive(m_buyButtonRef?.GameObject, true);
        var name = m_dataList is { } list && (uint)index < (uint)list.Count ? list[index].AsDictionary?.GetString(ControlSystemConstants.kStoreItemName) : null;
        m_itemNameLabelRef?.setText(name ?? string.Empty);
        _loading = null;
    }

    private GameObject? Model(int index) => (uint)index < (uint)m_accessoryModelList.Length ? m_accessoryModelList[index] : null;

    protected bool IsOwned(int index) => ControlSystem.SharedInstance().getIsPurchasedForStoreItem(itemType, index);

    protected bool IsLocked(int index) => ControlSystem.SharedInstance().m_CurrentLevelNumber < ControlSystem.SharedInstance().getLevelToUnlock(itemType, index);

    /// <summary>What the buy button says for item <paramref name="index"/>.</summary>
    public string getTextForBuyButtonForItemAtIndex(int index)
    {
        if (IsOwned(index)) return index == EquippedIndex ? EQUIPPED_TEXT : OWNED_TEXT;
        if (IsLocked(index)) return LOCKED_TEXT;
        return ControlSystem.SharedInstance().getCostOfItem(itemType, index).ToString(CultureInfo.InvariantCulture);
    }

    public virtual void updateBuyButton(int index)
    {
        var button = m_buyButtonRef;
        if (button is null) return;
        var text = getTextForBuyButtonForItemAtIndex(index);
        button.showOverlayView(!IsOwned(index) && !IsLocked(index));
        var equipped = text == EQUIPPED_TEXT;
        if (button.buttonMeshRenderer is { } body) body.Enabled = !equipped;
        button.ChangeFontColor(equipped ? EquippedColor : PriceColor);
        button.setText(text);
    }

    /// <summary>Equips an owned item; buys one that is not (the hub checks the level and the balance and says why it refuses).</summary>
    public virtual void buyButtonPressed()
    {
        var index = m_currentIndex;
        if (index < 0 || IsLoadingItem) return;
        if (IsOwned(index)) Equip(index);
        else if (ControlSystem.SharedInstance().buyStoreItem(itemType, index, false)) Equip(index);
        updateBuyButton(index);
    }

    protected void Equip(int index)
    {
        PlayerPrefs.SetInt(m_keyInPreference, index);
        PlayerPrefs.Save();
    }

    private void CreateRenderCamera()
    {
        var ui = m_orthoCamera ?? UIUtility.Get2dCamera();
        var go = new GameObject("RenderCamera") { Layer = m_accessoryRenderedLayer };
        go.Transform.SetParent(Transform, worldPositionStays: false);
        go.Transform.Position = ui.Transform.Position + new Vector3(0f, m_cameraAtHeight, 0f);
        go.Transform.Rotation = Mathf.Euler(m_rendereCameraRotation);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.NearClipPlane = ui.NearClipPlane;
        camera.FarClipPlane = ui.FarClipPlane;
        camera.FieldOfView = 22f;
        camera.CullingMask = 1 << m_accessoryRenderedLayer;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.Depth = ui.Depth + 1;
        m_renderCamera = camera;
    }

    /// <summary>Puts <paramref name="go"/> and everything under it on <paramref name="layer"/>.</summary>
    protected static void SetLayerRecursively(GameObject go, int layer)
    {
        go.Layer = layer;
        for (var i = 0; i < go.Transform.ChildCount; i++) SetLayerRecursively(go.Transform.GetChild(i).GameObject, layer);
    }

    protected static void SetActive(GameObject? go, bool active)
    {
        if (go is not null && go.IsAlive && go.ActiveSelf != active) go.SetActive(active);
    }
}
