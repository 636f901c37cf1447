using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.UI;
using static Tarmac.Game.Core.ControlSystemConstants;

namespace Tarmac.Game.Screens;

/// <summary>
/// One row of the power-up store: a one-time item with how many the player has and its price, or
/// a levelled power-up with its six level lights, what the next level adds and its price ("max"
/// once fully upgraded). Its button buys through the hub, which refuses what the balance cannot pay.
/// </summary>
public class SubviewPowerupScrollview : UIScrollViewSubView
{
    public const string FullyUpgradedFormat = "{0} fully upgraded!";
    public const string MaxText = "max";

    public GameObject? m_levelIndicatorparentGO;
    public GameObject? m_availableItemCountDescriptorGO;
    public UILabel? m_titleLabelRef;
    public UILabel? m_descriptionLabelRef;
    public UILabel? m_availableItemLabelRef;
    public GameObject? m_sponsorGO;
    public StoreBuyButton? m_buyPowerupBtnRef;
    public MeshRenderer[] m_levelIndicatorRendererList = [];
    public Material? m_activeLevelMat;
    public Material? m_inactiveLevelMat;
    public int m_currentLevel;
    public string m_description = string.Empty;
    public bool m_isOneTimeUse;
    public bool m_isViewInitialized;

    [NotCopied] private Action? _pressed;
    private bool _descriptionMoved;

    public bool IsMaxed => !m_isOneTimeUse && m_currentLevel >= m_levelIndicatorRendererList.Length;

    protected override void OnEnable()
    {
        _pressed ??= callBackOnButtonPressed;
        if (m_buyPowerupBtnRef is not null) m_buyPowerupBtnRef.callBackOnButtonPressed += _pressed;
    }

    protected override void OnDisable()
    {
        if (m_buyPowerupBtnRef is not null && _pressed is not null) m_buyPowerupBtnRef.callBackOnButtonPressed -= _pressed;
    }

    public override void decodeProperties()
    {
        m_isViewInitialized = false;
        Decode();
        UpdateRow();
        m_isViewInitialized = true;
    }

    private void Decode()
    {
        var record = m_property;
        if (record is null) return;
        m_description = record.GetString(kPwrUpDescription) ?? string.Empty;
        m_isOneTimeUse = record.GetBool(kPwrUpIsOneTimeUse);
        m_levelIndicatorparentGO?.SetActive(!m_isOneTimeUse);
        m_availableItemCountDescriptorGO?.SetActive(m_isOneTimeUse);
        if (!m_isOneTimeUse) m_currentLevel = record.GetInt(kPwrUpCurrentLevel);
        m_sponsorGO?.SetActive(false);
        m_titleLabelRef?.setText(record.GetString(kPwrUpDisplayName) ?? string.Empty);
    }

    private void UpdateRow()
    {
        var record = m_property;
        if (record is null) return;
        if (m_isOneTimeUse)
        {
            m_descriptionLabelRef?.setText(m_description);
            var countFormat = record.GetString(kPwrUpAvailableitemDescription) ?? "{0}";
            m_availableItemLabelRef?.setText(Format(countFormat, record.GetInt(kPwrUpAvailableCount)));
            m_buyPowerupBtnRef?.setText(record.GetInt(kPwrUpCost).ToString(CultureInfo.InvariantCulture));
            return;
        }
        var level = m_currentLevel;
        if (level == -1) return;
        if (!_descriptionMoved && m_descriptionLabelRef is not null)
        {
            m_descriptionLabelRef.Transform.LocalPosition -= new Vector3(0f, 34f, 0f);
            _descriptionMoved = true;
        }
        for (var i = 0; i < m_levelIndicatorRendererList.Length; i++)
        {
            var material = i <= level - 1 ? m_activeLevelMat : m_inactiveLevelMat;
            if (material is not null) m_levelIndicatorRendererList[i].Material = material;
        }
        var levels = record.GetList(kPwrUpLevels);
        if (level < m_levelIndicatorRendererList.Length && levels is not null && level < levels.Count && levels[level].AsDictionary is { } step)
        {
            m_descriptionLabelRef?.setText(Format(m_description, step.GetInt(kPwrUpBoostBy)));
            m_buyPowerupBtnRef?.setText(step.GetInt(kPwrUpCost).ToString(CultureInfo.InvariantCulture));
            m_buyPowerupBtnRef?.ChangeButtonState(true, changeFontColor: true);
            m_buyPowerupBtnRef?.m_OverlayViewRef?.GameObject.SetActive(true);
        }
        else
        {
            m_buyPowerupBtnRef?.ChangeButtonState(false, changeFontColor: true);
            m_descriptionLabelRef?.setText(Format(FullyUpgradedFormat, record.GetString(kPwrUpDisplayName) ?? string.Empty));
            m_buyPowerupBtnRef?.setText(MaxText);
            m_buyPowerupBtnRef?.m_OverlayViewRef?.GameObject.SetActive(false);
        }
    }

    /// <summary>The row's button: buys one more one-time item or the next level, when the balance can pay.</summary>
    public void callBackOnButtonPressed()
    {
        var record = m_property;
        if (record is null || !InsideListWindow()) return;
        if (!m_isOneTimeUse) m_currentLevel = record.GetInt(kPwrUpCurrentLevel);
        // A maxed power-up has nothing left to sell; the hub would still charge a level's price.
        if (IsMaxed) return;
        var name = record.GetString(kPwrUpName) ?? string.Empty;
        var hub = ControlSystem.SharedInstance();
        if (hub.checkIfItemCanBeBought(name))
        {
            hub.buyPowerup(name, false);
            if (!m_isOneTimeUse) m_currentLevel = record.GetInt(kPwrUpCurrentLevel);
        }
        UpdateRow();
    }

    // A row scrolled out of the list's window is hidden by the list's camera but keeps its button:
    // a touch there belongs to whatever is drawn over it.
    private bool InsideListWindow()
    {
        var list = GetComponentInParent<UIVerticalScrollView>();
        if (list is null || m_buyPowerupBtnRef is null) return true;
        var y = m_buyPowerupBtnRef.Transform.Position.Y;
        var top = list.m_desiredPositionOfSubViewsParent.Y;
        return y <= top && y >= top - list.m_windowSize.Y;
    }

    private static string Format(string format, object value)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            Debug.LogWarning($"SubviewPowerupScrollview : the text '{format}' is not a format with one placeholder");
            return format;
        }
    }
}
