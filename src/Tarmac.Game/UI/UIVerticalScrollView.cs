using System.Collections;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;

namespace Tarmac.Game.UI;

/// <summary>
/// A window on a screen through which a column of rows is seen: dragged with one finger on the
/// window's background, coasting on after the finger lifts, and drawn by its own camera whose
/// viewport is the window, so rows outside it are cut off. Rows are copies of one template
/// carrying a <see cref="UIScrollViewSubView"/>; a row can be replaced in place by a sideways
/// slide, optionally after the old row has blinked.
/// </summary>
/// <remarks>
/// Dragging and coasting run on the real clock so that lists on the paused screen scroll too;
/// the replacement animations are routines on the game clock.
/// </remarks>
public class UIVerticalScrollView : Behaviour
{
    public const string SubviewsName = "Subviews";
    public const string ScrollerCameraName = "ScrollerCamera";
    public const string SubviewLayerName = "Subview";

    /// <summary>How far one notch of the mouse wheel scrolls, in layout units: about two lines of text.</summary>
    public const float WheelStep = 40f;

    public GameObject? m_subviewGO;
    public GameObject? m_BackgroundGO;
    public int m_contentsLayer;
    public Vector2 m_initialOffset;
    public Vector2 m_offsetFromBackgroundOrigin;
    public float m_inertiaDuration;
    public float m_scrollDampValue;
    public float m_subViewHeight;
    public float m_horizontalShiftPerUnitHeightShift;
    public float m_scrollViewWidth = 504f;
    public float m_replaceAnimSpeed = 200f;
    [NotCopied] public Camera? m_orthoCam;
    [NotCopied] public Camera? m_scrollerCam;
    public GameObject? m_subviewsParentGO;
    public Vector2 m_contentSize;
    public Vector2 m_windowSize;
    public Vector3 m_desiredPositionOfSubViewsParent;
    public Vector2 m_contentOffset;
    public Vector2 m_touchScaleFactor;
    public Vector2 m_lastNonZeroTouchDeltaPosition;
    public float m_scrollVelocity;
    public float m_timeTouchPhaseEnded;
    public bool m_isBeingDragged;
    public List<UIScrollViewSubView> m_subViewsList = new();

    [NotCopied] private TouchDetectionHandler? _touchHandler;
    private bool _rowsHidden;

    public GameObject? subviewsParentGO => m_subviewsParentGO;

    public Vector2 contentSize => m_contentSize;

    /// <summary>
    /// Hides the rows while something is shown over the list (an alert): the row camera draws
    /// after the UI camera, so its rows would otherwise cover whatever the UI camera puts in front.
    /// </summary>
    public bool rowsHidden
    {
        get => _rowsHidden;
        set
        {
            _rowsHidden = value;
            if (m_scrollerCam is not null) m_scrollerCam.Enabled = IsActiveAndEnabled && !value;
        }
    }

    /// <summary>The current scroll; setting it clamps y to the content and moves the rows.</summary>
    public Vector2 contentOffset
    {
        get => m_contentOffset;
        set
        {
            var y = value.Y;
            if (y < 0f) y = 0f;
            var limit = m_contentSize.Y - m_windowSize.Y;
            if (y > limit) y = limit;
            if (m_contentSize.Y <= m_windowSize.Y) y = 0f;
            m_contentOffset = new Vector2(value.X, y);
            if (m_subviewsParentGO is not null)
                m_subviewsParentGO.Transform.Position = m_desiredPositionOfSubViewsParent + new Vector3(m_horizontalShiftPerUnitHeightShift * y, y, 0f);
        }
    }

    protected override void Awake()
    {
        m_subviewsParentGO = new GameObject(SubviewsName);
        m_subviewsParentGO.Transform.SetParent(Transform, worldPositionStays: false);
        m_subviewsParentGO.Transform.LocalScale = Vector3.One;
        m_subviewsParentGO.Transform.LocalRotation = Quaternion.Identity;
        var layer = LayerMask.NameToLayer(SubviewLayerName);
        if (layer >= 0) m_subviewsParentGO.Layer = layer;
        m_subViewsList = new List<UIScrollViewSubView>();
    }

    protected override void Start()
    {
        m_orthoCam ??= UIUtility.Get2dCamera();
        var (backgroundPosition, size) = BackgroundWindow();

        var cameraGo = new GameObject(ScrollerCameraName);
        cameraGo.Transform.SetParent(Transform, worldPositionStays: false);
        cameraGo.Transform.Position = m_orthoCam.Transform.Position;
        cameraGo.Transform.Rotation = m_orthoCam.Transform.Rotation;
        m_scrollerCam = cameraGo.AddComponent<Camera>();
        m_scrollerCam.Orthographic = true;
        m_scrollerCam.OrthographicSize = OrthoCamera.HalfHeight;
        m_scrollerCam.NearClipPlane = m_orthoCam.NearClipPlane;
        m_scrollerCam.FarClipPlane = m_orthoCam.FarClipPlane;
        m_scrollerCam.CullingMask = m_contentsLayer;
        m_scrollerCam.Depth = m_orthoCam.Depth + 1;
        m_scrollerCam.ClearFlags = CameraClearFlags.Depth;
        m_scrollerCam.Aspect = m_orthoCam.Aspect;
        var viewport = new Rect(
            (m_offsetFromBackgroundOrigin.X + backgroundPosition.X + UIUtility.LayoutWidth / 2f) / UIUtility.LayoutWidth,
            (m_offsetFromBackgroundOrigin.Y + backgroundPosition.Y - size.Y + UIUtility.LayoutHeight / 2f) / UIUtility.LayoutHeight,
            size.X / UIUtility.LayoutWidth,
            size.Y / UIUtility.LayoutHeight);
        cameraGo.AddComponent<ScrollViewCameraBehaviour>().windowRect = viewport;
        m_scrollerCam.Enabled = IsActiveAndEnabled && !_rowsHidden;

        m_desiredPositionOfSubViewsParent = backgroundPosition;
        if (m_subviewsParentGO is not null) m_subviewsParentGO.Transform.Position = m_desiredPositionOfSubViewsParent;
        m_windowSize = size;
        m_touchScaleFactor = TouchScale();
        // Rows added before the first frame were placed against a window not yet measured.
        contentOffset = m_contentOffset;
    }

    protected override void OnEnable()
    {
        _touchHandler ??= onTouchDetection;
        TouchInputManager.OnTouchDetection += _touchHandler;
        if (m_scrollerCam is not null) m_scrollerCam.Enabled = !_rowsHidden;
        if (m_subviewsParentGO is not null) contentOffset = Vector2.Zero;
    }

    protected override void OnDisable()
    {
        if (_touchHandler is not null) TouchInputManager.OnTouchDetection -= _touchHandler;
        m_scrollVelocity = 0f;
        m_isBeingDragged = false;
        if (m_scrollerCam is not null) m_scrollerCam.Enabled = false;
    }

    protected override void Update()
    {
        if (Input.WheelDelta != 0f && !m_isBeingDragged) ScrollByWheel(Input.WheelDelta);
        if (m_isBeingDragged || m_scrollVelocity == 0f) return;
        var dt = Time.UnscaledDeltaTime;
        m_scrollVelocity = Mathf.Lerp(m_scrollVelocity, 0f, dt * m_inertiaDuration);
        if (MathF.Abs(m_scrollVelocity) <= 1f)
        {
            m_scrollVelocity = 0f;
            return;
        }
        contentOffset = new Vector2(m_contentOffset.X, m_contentOffset.Y + m_scrollVelocity * dt * m_scrollDampValue);
    }

    public virtual void onTouchDetection(GameObject? touchedObject, TouchPrint[] touches)
    {
        if (touchedObject is null || touchedObject != m_BackgroundGO || touches.Length == 0) return;
        var touch = touches[0];
        // The window may have been resized since the list started; fingers move in today's pixels.
        m_touchScaleFactor = TouchScale();
        if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            m_isBeingDragged = false;
            var dt = Time.UnscaledDeltaTime;
            m_scrollVelocity = dt > 0f ? m_lastNonZeroTouchDeltaPosition.Y / dt * m_touchScaleFactor.Y : 0f;
            m_lastNonZeroTouchDeltaPosition = Vector2.Zero;
            m_timeTouchPhaseEnded = Time.UnscaledTime;
            Debug.Log("UIScrollview=> Can apply inertia " + m_scrollVelocity);
        }
        else
        {
            // Counted in layout units, so the rows stay under the finger at any window size.
            contentOffset = new Vector2(m_contentOffset.X, m_contentOffset.Y + touch.deltaPosition.Y * m_touchScaleFactor.Y * m_scrollDampValue);
            m_isBeingDragged = true;
            if (touch.deltaPosition.Y != 0f) m_lastNonZeroTouchDeltaPosition = touch.deltaPosition;
        }
        Debug.Log("UIScrollview=> phase " + touch.phase + " " + m_lastNonZeroTouchDeltaPosition);
    }

    // A wheel turned over the list's window scrolls it; turning it up brings the earlier rows back.
    private void ScrollByWheel(float notches)
    {
        if (_rowsHidden || Input.PointerPosition is not { } pointer || !PointerInWindow(pointer)) return;
        m_scrollVelocity = 0f;
        contentOffset = new Vector2(m_contentOffset.X, m_contentOffset.Y - notches * WheelStep);
    }

    private bool PointerInWindow(Vector2 pixel)
    {
        var ui = UIKeyFocus.ToLayout(pixel);
        var corner = m_desiredPositionOfSubViewsParent;
        return ui.X >= corner.X && ui.X <= corner.X + m_windowSize.X && ui.Y <= corner.Y && ui.Y >= corner.Y - m_windowSize.Y;
    }

    private static Vector2 TouchScale() =>
        new(UIUtility.LayoutWidth / Math.Max(1, Screen.Width), UIUtility.LayoutHeight / Math.Max(1, Screen.Height));

    /// <summary>Builds one row per item, from the top; <paramref name="removeExisting"/> first clears the list.</summary>
    public virtual void addSubviews(PropertyDictionary?[] items, bool removeExisting)
    {
        Debug.Log("########### Adding Sub view ########");
        if (removeExisting) removeSubViews();
        var x = m_initialOffset.X;
        var y = m_initialOffset.Y;
        foreach (var item in items)
        {
            var row = MakeRow(new Vector3(x, y, 0f), item);
            if (row is not null) m_subViewsList.Add(row);
            y -= m_subViewHeight;
            x -= m_subViewHeight * m_horizontalShiftPerUnitHeightShift;
        }
        m_contentSize = new Vector2(MathF.Abs(x), MathF.Abs(y));
    }

    public void removeSubViews()
    {
        if (m_subviewsParentGO is not null)
        {
            var rows = m_subviewsParentGO.Transform.Children;
            for (var i = 0; i < rows.Count; i++)
            {
                if (rows[i].GameObject.ActiveSelf) Destroy(rows[i].GameObject);
            }
        }
        m_subViewsList.Clear();
    }

    /// <summary>Asks the row at <paramref name="index"/> to show its tick; an index outside the list does nothing.</summary>
    public void HighlightSubviewAtIndex(int index)
    {
        if ((uint)index >= (uint)m_subViewsList.Count) return;
        if (m_subViewsList[index] is IRightMarkRow row) row.EnableRightMark(true);
    }

    public void ReplaceSubviewAtIndex(int index, object? content) => ReplaceSubviewAtIndex(index, content, null);

    /// <summary>Slides a new row in from the right while the old one slides out to the left.</summary>
    public void ReplaceSubviewAtIndex(int index, object? content, Action? completion)
    {
        if (!TryBeginReplace(index, content, out var oldRow, out var newRow)) return;
        StartCoroutine(SlideReplace(oldRow, newRow, completion));
    }

    /// <summary>Blinks the old row for 1.5 s, then slides the new row into its place.</summary>
    public void ReplaceSubviewAtIndexWithBlinking(int index, object? content, Action? completion)
    {
        if (!TryBeginReplace(index, content, out var oldRow, out var newRow)) return;
        StartCoroutine(BlinkReplace(oldRow, newRow, completion));
    }

    private bool TryBeginReplace(int index, object? content, out UIScrollViewSubView oldRow, out UIScrollViewSubView newRow)
    {
        oldRow = null!;
        newRow = null!;
        if ((uint)index >= (uint)m_subViewsList.Count)
        {
            Debug.LogWarning($"UIVerticalScrollView : no row {index} to replace");
            return false;
        }
        oldRow = m_subViewsList[index];
        // Content that is not a dictionary still gives a row, only without data.
        var made = MakeRow(oldRow.Transform.LocalPosition + new Vector3(m_scrollViewWidth, 0f, 0f), content as PropertyDictionary);
        if (made is null) return false;
        newRow = made;
        m_subViewsList[index] = newRow;
        return true;
    }

    private IEnumerator SlideReplace(UIScrollViewSubView oldRow, UIScrollViewSubView newRow, Action? completion)
    {
        var moved = 0f;
        while (moved < m_scrollViewWidth)
        {
            var step = Time.DeltaTime * m_replaceAnimSpeed;
            Shift(oldRow, step);
            Shift(newRow, step);
            moved += step;
            yield return null;
        }
        if (oldRow.IsAlive) Destroy(oldRow.GameObject);
        completion?.Invoke();
    }

    private IEnumerator BlinkReplace(UIScrollViewSubView oldRow, UIScrollViewSubView newRow, Action? completion)
    {
        for (var i = 0; i < 6; i++)
        {
            if (oldRow.IsAlive) oldRow.GameObject.SetActive(!oldRow.GameObject.ActiveSelf);
            yield return new WaitForSeconds(0.25f);
        }
        if (oldRow.IsAlive)
        {
            oldRow.GameObject.SetActive(false);
            Destroy(oldRow.GameObject);
        }
        var moved = 0f;
        while (moved < m_scrollViewWidth)
        {
            var step = Time.DeltaTime * m_replaceAnimSpeed;
            Shift(newRow, step);
            moved += step;
            yield return null;
        }
        completion?.Invoke();
    }

    private static void Shift(UIScrollViewSubView row, float step)
    {
        if (!row.IsAlive) return;
        var p = row.Transform.LocalPosition;
        row.Transform.LocalPosition = new Vector3(p.X - step, p.Y, p.Z);
    }

    private UIScrollViewSubView? MakeRow(Vector3 localPosition, PropertyDictionary? content)
    {
        if (m_subviewGO is null || m_subviewsParentGO is null)
        {
            Debug.LogWarning("UIVerticalScrollView : no row template");
            return null;
        }
        var copy = EngineObject.Instantiate(m_subviewGO, Vector3.Zero, Quaternion.Identity, m_subviewsParentGO.Transform);
        copy.Transform.LocalPosition = localPosition;
        SetLayer(copy.Transform, m_subviewsParentGO.Layer);
        var row = copy.GetComponent<UIScrollViewSubView>();
        if (row is null)
        {
            Debug.LogWarning("UIVerticalScrollView : the row template has no UIScrollViewSubView");
            Destroy(copy);
            return null;
        }
        row.m_property = content;
        return row;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    // The window: the background's position is its top-left corner, its box collider gives the size.
    private (Vector3 Position, Vector2 Size) BackgroundWindow()
    {
        if (m_BackgroundGO is null) return (Transform.Position, Vector2.Zero);
        var box = m_BackgroundGO.GetComponent<BoxCollider>();
        var scale = m_BackgroundGO.Transform.LossyScale;
        var size = box is null ? Vector2.Zero : new Vector2(MathF.Abs(box.Size.X * scale.X), MathF.Abs(box.Size.Y * scale.Y));
        return (m_BackgroundGO.Transform.Position, size);
    }
}
