using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>Receives the dispatcher's notification: the touched object (or none) and the touches sent with it.</summary>
public delegate void TouchDetectionHandler(GameObject? touchedObject, TouchPrint[] touches);

/// <summary>
/// The game's single source of touches. Every frame it casts a ray through each finger from its
/// camera against the touchable layers and tells every listener which object, if any, the first
/// hitting finger landed on. Buttons, tabs, sliders and scroll views act on notifications naming
/// their own object; the bike's steering acts on notifications that name none.
/// </summary>
/// <remarks>
/// The arrays handed to listeners are reused from frame to frame so that a held finger costs no
/// garbage: a listener copies the <see cref="TouchPrint"/> it wants to keep (it is a value) and
/// never keeps the array.
/// </remarks>
public sealed class TouchInputManager : Behaviour
{
    /// <summary>Camera the touches are cast through; the scene's main camera when left unset.</summary>
    public Camera? mainCamera;

    /// <summary>Layer mask of the objects a touch can land on.</summary>
    public int layersAllowedToTouch = Physics.AllLayers;

    private static readonly TouchPrint[] s_noTouches = [];

    // One reusable array per touch count; fingers rarely exceed a handful.
    private readonly TouchPrint[][] _buffers = new TouchPrint[11][];
    private readonly TouchPrint[] _hitTouch = new TouchPrint[1];
    private readonly TouchPrint[] _cancelTouch = new TouchPrint[1];
    private TouchPrint[] _touches = s_noTouches;
    private GameObject? _previouslyTouchedObject;

    /// <summary>
    /// Raised once per frame with touches (and before it, when the touched object changed, once
    /// with a cancelled touch for the object touched before). Subscribe when enabled and
    /// unsubscribe when disabled. The listeners belong to the running game, not to the process.
    /// </summary>
    public static event TouchDetectionHandler? OnTouchDetection
    {
        add => Listeners.Handlers += value;
        remove => Listeners.Handlers -= value;
    }

    /// <summary>This frame's touches, empty when no finger is down.</summary>
    public TouchPrint[] touches => _touches;

    /// <summary>The object the last hitting touch landed on.</summary>
    public GameObject? previouslyTouchedObject => _previouslyTouchedObject;

    /// <summary>
    /// The modal in front (an alert, an advert card): while one is open, a touch that lands anywhere
    /// outside its subtree, or on nothing, is reported as landing on the modal's own object, so
    /// nothing behind it, not even the bike's steering, acts on it. Null when none is open.
    /// </summary>
    public static GameObject? modalRoot => Listeners.Front();

    /// <summary>Puts <paramref name="modal"/> in front of any modal already open.</summary>
    public static void openModal(GameObject modal)
    {
        var stack = Listeners.Modals;
        stack.Remove(modal);
        stack.Add(modal);
    }

    /// <summary>Takes <paramref name="modal"/> away; the one under it, if any, is in front again.</summary>
    public static void closeModal(GameObject modal)
    {
        var listeners = Listeners;
        if (listeners.Modals.Remove(modal)) listeners.ModalClosedFrame = Time.FrameCount;
    }

    /// <summary>
    /// Whether <paramref name="modal"/> is the one in front and may answer this frame's keys: not
    /// when another modal took the back key and closed in this very frame.
    /// </summary>
    public static bool answersKeys(GameObject modal)
    {
        var listeners = Listeners;
        return listeners.Front() == modal && listeners.ModalClosedFrame != Time.FrameCount;
    }

    /// <summary>
    /// True while a modal is open and in the frame one closed: the back key that closed an alert
    /// must not also take the screen behind it back.
    /// </summary>
    public static bool modalThisFrame
    {
        get
        {
            var listeners = Listeners;
            return listeners.Front() is not null || listeners.ModalClosedFrame == Time.FrameCount;
        }
    }

    /// <summary>
    /// Keeps the current finger on <paramref name="target"/> until it lifts or is cancelled: every
    /// notification names the target wherever the finger goes, as a desktop slider holds the mouse.
    /// </summary>
    public static void captureTouch(GameObject target) => Listeners.Captured = target;

    private static TouchListeners Listeners => EngineContext.Current.Shared.Get(() => new TouchListeners());

    protected override void Start()
    {
        if (EngineObject.IsNullOrDestroyed(mainCamera)) mainCamera = Camera.Main;
    }

    protected override void Update()
    {
        var platform = Input.Touches;
        var count = platform.Count;
        var listeners = Listeners;
        if (count == 0)
        {
            _touches = s_noTouches;
            listeners.Captured = null;
            return;
        }
        _touches = BufferFor(count);
        for (var i = 0; i < count; i++) _touches[i] = new TouchPrint(platform[i]);

        var captured = listeners.Captured;
        if (captured is not null && captured.IsAlive && captured.ActiveInHierarchy)
        {
            _hitTouch[0] = _touches[0];
            if (_touches[0].phase is TouchPhase.Ended or TouchPhase.Canceled) listeners.Captured = null;
            notifyThatTouchWasMade(captured, _hitTouch);
            _previouslyTouchedObject = captured;
            return;
        }
        listeners.Captured = null;
        var modal = listeners.Front();

        var camera = mainCamera;
        if (!EngineObject.IsNullOrDestroyed(camera))
        {
            for (var i = 0; i < count; i++)
            {
                if (_touches[i].phase == TouchPhase.Canceled) continue;
                var ray = camera!.ScreenPointToRay(_touches[i].position);
                if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, layersAllowedToTouch)) continue;
                var touched = hit.Collider.GameObject;
                if (modal is not null && !touched.Transform.IsChildOf(modal.Transform)) touched = modal;
                _hitTouch[0] = _touches[i];
                notifyThatTouchWasMade(touched, _hitTouch);
                _previouslyTouchedObject = touched;
                return;
            }
        }
        notifyThatTouchWasMade(modal, _touches);
        if (modal is not null) _previouslyTouchedObject = modal;
    }

    private void notifyThatTouchWasMade(GameObject? touchedObject, TouchPrint[] sent)
    {
        var handlers = Listeners.Handlers;
        var previous = _previouslyTouchedObject;
        if (previous is not null && !previous.IsAlive)
        {
            _previouslyTouchedObject = previous = null;
        }
        if (previous is not null && previous != touchedObject)
        {
            _cancelTouch[0] = new TouchPrint(TouchPhase.Canceled);
            handlers?.Invoke(previous, _cancelTouch);
        }
        handlers?.Invoke(touchedObject, sent);
    }

    private TouchPrint[] BufferFor(int count)
    {
        if (count >= _buffers.Length) return new TouchPrint[count];
        return _buffers[count] ??= new TouchPrint[count];
    }

    /// <summary>Per-game list of listeners behind the static event.</summary>
    private sealed class TouchListeners
    {
        public TouchDetectionHandler? Handlers;
        public readonly List<GameObject> Modals = new();
        public GameObject? Captured;
        public int ModalClosedFrame = -1;

        // The newest modal still up; destroyed ones are forgotten on the way.
        public GameObject? Front()
        {
            for (var i = Modals.Count - 1; i >= 0; i--)
            {
                var modal = Modals[i];
                if (!modal.IsAlive) Modals.RemoveAt(i);
                else if (modal.ActiveInHierarchy) return modal;
            }
            return null;
        }
    }
}
