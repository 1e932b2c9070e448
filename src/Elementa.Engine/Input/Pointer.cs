using System.Numerics;
using Elementa.Engine.UI;

namespace Elementa.Engine;

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler { void OnDrop(PointerEventData e); }

/// <summary>What a pointer handler is told. Positions are design pixels (origin top-left, y down).</summary>
public sealed class PointerEventData
{
    public int Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>The pointer in world space, through the camera of the world object hit (else the main camera).</summary>
    public Vector3 WorldPosition { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that took the press (the nearest press or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object being dragged (the nearest drag handler under the press).</summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The topmost object under the pointer.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The topmost object under the pointer and its ancestors (innermost first).</summary>
    public List<GameObject> Hovered { get; internal set; } = new(16);
    public bool Dragging { get; internal set; }
    public bool IsOverInterface { get; internal set; }
    /// <summary>The camera the world position was taken through.</summary>
    public Camera? Camera { get; internal set; }
    /// <summary>Set by a handler that has dealt with the event.</summary>
    public bool Used { get; set; }
    public void Use() => Used = true;

    internal GameObject? ClickTarget;
    internal bool EligibleForClick;
}

/// <summary>
/// Delivers pointer events. Each frame it finds the objects under the mouse, topmost first: interface objects
/// (canvases by sort order, later siblings and children on top) before world objects (colliders, by camera depth,
/// then sorting layer, sorting order and nearer z). Each event goes to the nearest object, from the topmost hit up
/// through its parents, that has a handler for it. A drag begins once the pointer has moved
/// <see cref="DragThreshold"/> pixels from the press; a click is a release over the object that took the press.
/// </summary>
public sealed class PointerSystem
{
    private const int Buttons = 3;
    private readonly Runtime _runtime;
    private readonly PointerEventData[] _data = new PointerEventData[Buttons];
    private readonly List<GameObject> _hits = new(32);
    private readonly List<GameObject> _uiTemp = new(32);
    private readonly List<Canvas> _canvasTemp = new(8);
    private readonly List<Camera> _cameraTemp = new(4);
    private readonly List<(Collider2D col, long key)> _worldTemp = new(32);
    private readonly List<GameObject> _newChain = new(16); // sized so steady play never grows it
    private Vector2 _lastPosition;
    private bool _hasLast;
    private Camera? _hitCamera;
    private bool _wasEnabled = true;

    internal PointerSystem(Runtime runtime)
    {
        _runtime = runtime;
        for (int i = 0; i < Buttons; i++) _data[i] = new PointerEventData { Button = i };
        for (int i = 1; i < Buttons; i++) _data[i].Hovered = _data[0].Hovered; // one pointer, one hover list
    }

    /// <summary>Global switch: while false no pointer events are delivered (presses and drags in progress are ended).</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5f;
    /// <summary>True when the topmost object under the pointer is an interface object.</summary>
    public bool IsOverInterface { get; private set; }
    /// <summary>The topmost object under the pointer (last frame's answer).</summary>
    public GameObject? Topmost => _hits.Count > 0 ? _hits[0] : null;
    /// <summary>The event data of the main button.</summary>
    public PointerEventData Data => _data[0];

    internal void Process()
    {
        var input = _runtime.Input;
        if (!Enabled)
        {
            if (_wasEnabled) CancelAll();
            _wasEnabled = false;
            _hasLast = false;
            return;
        }
        _wasEnabled = true;
        var pos = input.MousePosition;
        var delta = _hasLast ? pos - _lastPosition : Vector2.Zero;
        _lastPosition = pos; _hasLast = true;

        int uiHits = Raycast(pos, _hits);
        IsOverInterface = uiHits > 0;
        var top = _hits.Count > 0 ? _hits[0] : null;
        var world = (_hitCamera ?? _runtime.MainCamera)?.ScreenToWorld(pos) ?? new Vector3(pos, 0f);

        for (int b = 0; b < Buttons; b++)
        {
            var d = _data[b];
            d.Position = pos; d.Delta = delta; d.WorldPosition = world; d.Camera = _hitCamera; d.IsOverInterface = IsOverInterface;
            d.PointerEnter = top;
        }

        UpdateHover(top);

        for (int b = 0; b < Buttons; b++)
        {
            var d = _data[b];
            if (input.RawMouseButtonDown(b)) Press(d, top, b);
            if (input.RawMouseButton(b)) Hold(d, pos, delta);
            if (input.RawMouseButtonUp(b)) Release(d, top);
        }
    }

    private void Press(PointerEventData d, GameObject? top, int button)
    {
        d.Used = false;
        d.PressPosition = d.Position;
        d.Dragging = false;
        d.EligibleForClick = true;
        var press = FindHandler<IPointerDownHandler>(top);
        d.ClickTarget = FindHandler<IPointerClickHandler>(top);
        d.PointerPress = press ?? d.ClickTarget;
        d.PointerDrag = FindHandler<IDragHandler>(top) ?? FindHandler<IBeginDragHandler>(top);
        // A press an interface object takes (a button, a dialog, a scroll area) is its alone: whatever polls the
        // mouse (a tap-anywhere screen, the board beneath a dialog) does not see it, nor its release.
        if (IsInterface(d.PointerPress) || IsInterface(d.PointerDrag)) _runtime.Input.ConsumeMouseButton(button);
        if (press != null) Send<IPointerDownHandler>(press, d, static (h, e) => h.OnPointerDown(e));
    }

    private static bool IsInterface(GameObject? go) => go != null && go.GetComponent<RectTransform>() != null;

    private void Hold(PointerEventData d, Vector2 pos, Vector2 delta)
    {
        if (d.PointerDrag == null || d.PointerDrag.IsDestroyed) return;
        if (!d.Dragging && (pos - d.PressPosition).Length() >= DragThreshold)
        {
            d.Dragging = true;
            Send<IBeginDragHandler>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
            if (d.PointerPress != null && d.PointerPress != d.PointerDrag)
            {
                Send<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
                d.PointerPress = null;
                d.EligibleForClick = false;
            }
            if (d.PointerDrag != null) Send<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
            return;
        }
        if (d.Dragging && delta != Vector2.Zero && d.PointerDrag != null) Send<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerEventData d, GameObject? top)
    {
        if (d.PointerPress != null) Send<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
        var clickUnder = FindHandler<IPointerClickHandler>(top);
        if (d.EligibleForClick && d.ClickTarget != null && d.ClickTarget == clickUnder && !d.ClickTarget.IsDestroyed)
            Send<IPointerClickHandler>(d.ClickTarget, d, static (h, e) => h.OnPointerClick(e));
        if (d.Dragging && d.PointerDrag != null)
        {
            var drop = FindHandler<IDropHandler>(top);
            if (drop != null) Send<IDropHandler>(drop, d, static (h, e) => h.OnDrop(e));
            Send<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        }
        d.PointerPress = null; d.PointerDrag = null; d.ClickTarget = null; d.Dragging = false; d.EligibleForClick = false;
    }

    /// <summary>
    /// Drops every press, drag and hover without telling anyone, and takes <see cref="Enabled"/> as the state it
    /// had: a fresh start for a new screen whose old objects are going (a replay starts from the same state).
    /// </summary>
    public void Forget()
    {
        foreach (var d in _data)
        {
            d.PointerPress = null; d.PointerDrag = null; d.ClickTarget = null; d.Dragging = false; d.EligibleForClick = false;
            d.PointerEnter = null; d.Used = false; d.Delta = Vector2.Zero;
        }
        _data[0].Hovered.Clear();
        _hits.Clear();
        _hasLast = false;
        _hitCamera = null;
        IsOverInterface = false;
        _wasEnabled = Enabled;
    }

    /// <summary>Ends presses and drags (up and end-drag, no click or drop) and leaves hovered objects.</summary>
    private void CancelAll()
    {
        foreach (var d in _data)
        {
            if (d.PointerPress != null) Send<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
            if (d.Dragging && d.PointerDrag != null) Send<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
            d.PointerPress = null; d.PointerDrag = null; d.ClickTarget = null; d.Dragging = false; d.EligibleForClick = false;
        }
        UpdateHover(null);
        _hits.Clear();
        IsOverInterface = false;
    }

    private void UpdateHover(GameObject? top)
    {
        var d = _data[0];
        var hovered = d.Hovered;
        // drop destroyed or moved objects silently
        for (int i = hovered.Count - 1; i >= 0; i--) if (hovered[i].IsDestroyed) hovered.RemoveAt(i);

        _newChain.Clear();
        for (var t = top?.Transform; t != null; t = t.Parent) _newChain.Add(t.GameObject);

        if (SameChain(hovered, _newChain)) return;

        // leave: innermost first
        for (int i = 0; i < hovered.Count; i++)
        {
            var go = hovered[i];
            if (!_newChain.Contains(go)) Send<IPointerExitHandler>(go, d, static (h, e) => h.OnPointerExit(e), bubble: false);
        }
        // enter: outermost first
        for (int i = _newChain.Count - 1; i >= 0; i--)
        {
            var go = _newChain[i];
            if (!hovered.Contains(go)) Send<IPointerEnterHandler>(go, d, static (h, e) => h.OnPointerEnter(e), bubble: false);
        }
        hovered.Clear();
        hovered.AddRange(_newChain);
    }

    private static bool SameChain(List<GameObject> a, List<GameObject> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }

    // ---- hit testing ----------------------------------------------------------------------------

    /// <summary>Fills <paramref name="results"/> with the objects under a design-screen point, topmost first; answers how many are interface objects.</summary>
    public int Raycast(Vector2 screen, List<GameObject> results)
    {
        results.Clear();
        _hitCamera = null;

        // interface: canvases by sort order, highest first
        _canvasTemp.Clear();
        foreach (var c in _runtime.Canvases) if (c.Visible && c.IsActiveAndEnabled && c.IsRootCanvas) InsertCanvas(c);
        var canvasPoint = Canvas.ScreenToCanvas(screen);
        for (int i = 0; i < _canvasTemp.Count; i++)
        {
            _uiTemp.Clear();
            WalkInterface(_canvasTemp[i].Transform, canvasPoint, Canvas.DesignRect, Matrix3x2.Identity, true);
            for (int k = _uiTemp.Count - 1; k >= 0; k--) results.Add(_uiTemp[k]);
        }
        int ui = results.Count;

        // world: cameras by depth, highest first; within a camera by layer, order, then nearer z
        _cameraTemp.Clear();
        foreach (var cam in _runtime.Cameras) if (cam.IsActiveAndEnabled) InsertCamera(cam);
        for (int ci = 0; ci < _cameraTemp.Count; ci++)
        {
            var cam = _cameraTemp[ci];
            if (!cam.ViewportContains(screen)) continue;
            var wp3 = cam.ScreenToWorld(screen);
            var wp = new Vector2(wp3.X, wp3.Y);
            _worldTemp.Clear();
            foreach (var col in _runtime.Colliders)
            {
                if (!col.IsActiveAndEnabled || !cam.Sees(col.GameObject) || results.Contains(col.GameObject)) continue;
                if (!col.OverlapPoint(wp)) continue;
                InsertWorld(col, SortKey(col));
            }
            if (_worldTemp.Count > 0 && _hitCamera == null) _hitCamera = cam;
            for (int k = 0; k < _worldTemp.Count; k++) if (!results.Contains(_worldTemp[k].col.GameObject)) results.Add(_worldTemp[k].col.GameObject);
        }
        return ui;
    }

    /// <summary>Walks an interface subtree in draw order, laying rectangles out from the parent's as it goes.</summary>
    private void WalkInterface(Transform t, Vector2 canvasPoint, Rect parentRect, Matrix3x2 parentMatrix, bool isCanvasRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.ComponentList;
        bool target = false;
        RectTransform? rect = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is IRaycastBlocker blk && !blk.BlocksRaycasts && (c is not Behaviour bb || bb.Enabled)) return;
            if (c is RectTransform r) rect = r;
            if (c is IRaycastTarget rt && rt.RaycastTarget && (c is not Behaviour b || b.Enabled)) target = true;
        }
        var myRect = parentRect;
        var myMatrix = parentMatrix;
        if (rect != null)
        {
            myRect = isCanvasRoot ? Canvas.DesignRect : rect.RectIn(parentRect);
            myMatrix = rect.MatrixIn(myRect, parentMatrix);
            if (target)
            {
                bool inside = myMatrix.IsIdentity
                    ? myRect.Contains(canvasPoint)
                    : Matrix3x2.Invert(myMatrix, out var inv) && myRect.Contains(Vector2.Transform(canvasPoint, inv));
                if (inside) _uiTemp.Add(go);
            }
        }
        for (int i = 0; i < t.ChildCount; i++) WalkInterface(t.GetChild(i), canvasPoint, myRect, myMatrix, false);
    }

    private static long SortKey(Collider2D col)
    {
        var info = col.GameObject.GetComponent<ISortingInfo>();
        long layer = info != null ? SortingLayers.IndexOf(info.SortingLayer) : 1;
        long order = info != null ? info.SortingOrder : 0;
        // nearer (smaller z) is on top; z in hundredths, clamped
        long z = (long)Math.Clamp(col.Transform.Position.Z * 100f, -500_000f, 500_000f);
        return (layer << 48) + ((order + 1_000_000L) << 20) + (500_000L - z);
    }

    private void InsertCanvas(Canvas c)
    {
        int i = _canvasTemp.Count;
        while (i > 0 && _canvasTemp[i - 1].SortOrder < c.SortOrder) i--;
        _canvasTemp.Insert(i, c);
    }

    private void InsertCamera(Camera c)
    {
        int i = _cameraTemp.Count;
        while (i > 0 && _cameraTemp[i - 1].Depth < c.Depth) i--;
        _cameraTemp.Insert(i, c);
    }

    private void InsertWorld(Collider2D col, long key)
    {
        int i = _worldTemp.Count;
        while (i > 0 && _worldTemp[i - 1].key < key) i--; // higher key first; equal keys keep registration order
        _worldTemp.Insert(i, (col, key));
    }

    // ---- dispatch -------------------------------------------------------------------------------

    /// <summary>The nearest object from <paramref name="start"/> up whose live components include a T.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && !comps[i].IsDestroyed && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }

    private void Send<T>(GameObject go, PointerEventData d, Action<T, PointerEventData> call, bool bubble = true) where T : class
    {
        if (go.IsDestroyed) return;
        var comps = go.ComponentList;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || c.IsDestroyed || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            try { call(h, d); }
            catch (Exception e) { _runtime.ReportError(c, e); }
        }
    }
}
