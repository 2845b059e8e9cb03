using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;

namespace Motorworld.Platform.UI;

/// <summary>
/// The UI service of one engine: at the start of each frame it hit-tests the pointers against the
/// pointer-catching graphics of the shown canvases (highest sorting order first) and sends pointer events;
/// on the overlay pass it draws the canvases. Works headless except for drawing.
/// </summary>
public sealed class UiSystem : IDisposable, IEngineService<UiSystem>
{
    readonly Engine _engine;
    readonly List<Canvas> _canvases = [];
    readonly Dictionary<int, PointerTrack> _tracks = [];
    readonly List<WorldText> _worldTexts = [];
    UiPainter? _painter;

    UiSystem(Engine engine) => _engine = engine;

    /// <summary>Makes the engine's UI service with its key map; pointers are hit-tested in the input phase.</summary>
    public static UiSystem Create(Engine engine)
    {
        var ui = engine.AddService(new UiSystem(engine));
        engine.AddHook(EnginePhase.Input, ui.OnFrameStart);
        engine.DrawOverlay += ui.OnDrawOverlay;
        KeyMap.Install(engine, ui);
        return ui;
    }

    /// <summary>Pixels a held pointer must move from where it went down before a drag begins.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>The text field receiving typed keys, if any.</summary>
    public InputField? FocusedField { get; internal set; }

    /// <summary>Every live canvas of the engine, in creation order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c) => _canvases.Add(c);

    internal void AddWorldText(WorldText t)
    {
        if (!_worldTexts.Contains(t)) _worldTexts.Add(t);
    }

    internal void RemoveWorldText(WorldText t) => _worldTexts.Remove(t);

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Shown root canvases, bottom first.</summary>
    public List<Canvas> ShownCanvases() => ShownCanvases([]);

    static readonly Comparison<Canvas> _byDrawOrder = (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.CreationOrder.CompareTo(b.CreationOrder);

    /// <summary>Fills <paramref name="list"/> with the shown root canvases, bottom first.</summary>
    List<Canvas> ShownCanvases(List<Canvas> list)
    {
        list.Clear();
        foreach (Canvas c in _canvases)
            if (c.Alive() && c.isShown) list.Add(c);
        list.Sort(_byDrawOrder);
        return list;
    }

    // Reused by the per-frame lookups so a steady frame allocates nothing.
    readonly List<Canvas> _shownScratch = [];
    readonly List<int> _goneScratch = [];

    /// <summary>Enabled graphics of the shown canvases in drawing order (bottom first) with the pixel rectangle they are clipped to.</summary>
    internal List<(Graphic graphic, Rect? clip)> GraphicsInDrawOrder()
    {
        // One list reused: its users (hit tests, the overlay pass) finish with it before asking again.
        List<(Graphic, Rect?)> list = _graphicsScratch;
        list.Clear();
        foreach (Canvas c in ShownCanvases(_drawShownScratch)) Collect(c.gameObject, null, list);
        return list;
    }

    readonly List<(Graphic, Rect?)> _graphicsScratch = [];
    readonly List<Canvas> _drawShownScratch = [];

    static void Collect(GameObject go, Rect? clip, List<(Graphic, Rect?)> list)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        if (go.GetComponent<RectMask>() is { enabled: true } && go.GetComponent<RectTransform>() is { } mr)
            clip = clip is Rect c ? c.Intersect(mr.screenRect) : mr.screenRect;
        foreach (Component comp in go.Components)
            if (comp is Graphic g && g.enabled && !g.IsDestroyed) list.Add((g, clip));
        foreach (Transform child in go.transform.Children) Collect(child.gameObject, clip, list);
    }

    /// <summary>The topmost pointer-catching graphic under a window pixel, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        List<(Graphic graphic, Rect? clip)> all = GraphicsInDrawOrder();
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var (g, clip) = all[i];
            if (!g.raycastTarget) continue;
            if (clip is Rect c && !c.Contains(screenPoint)) continue;
            if (g.rectTransform.ContainsScreenPoint(screenPoint)) return g;
        }
        return null;
    }

    /// <summary>True when a pointer-catching graphic of a shown canvas is under the pixel.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    void OnFrameStart()
    {
        InputState input = _engine.Input;
        foreach (Pointer p in input.Pointers)
        {
            bool tracked = _tracks.TryGetValue(p.id, out PointerTrack? t);
            if (p.held && !tracked) PointerDown(p.id, p.position);
            else if (p.held && tracked && p.delta != Vector2.Zero) PointerMove(p.id, p.position);
            else if (!p.held && tracked) PointerUp(p.id, p.position);
        }
        // Pointers that vanished (a finger lifted and forgotten) release what they held.
        _goneScratch.Clear();
        foreach (var (id, t) in _tracks)
            if (!t.isVirtual && !input.TryGetPointer(id, out _)) _goneScratch.Add(id);
        foreach (int id in _goneScratch)
            if (_tracks.TryGetValue(id, out PointerTrack? t)) PointerUp(id, t.data.position);

        if (input.mouseScrollDelta != Vector2.Zero)
        {
            Graphic? hit = Raycast(input.PointerPosition);
            if (hit is not null && FindHandler<IScrollHandler>(hit.gameObject) is { } target)
            {
                var data = new PointerEventData { pointerId = InputState.MousePointerId, position = input.PointerPosition, scrollDelta = input.mouseScrollDelta, pointerCurrentRaycast = hit.gameObject };
                Execute<IScrollHandler>(target, h => h.OnScroll(data));
            }
        }

        if (FocusedField is { } field)
        {
            if (field.Alive() && field.isActiveAndEnabled) field.ProcessTyping(input);
            else FocusedField = null;
        }
        input.textInputActive = IsTyping;
    }

    /// <summary>True while a text field takes the keyboard (key maps stay quiet then).</summary>
    public bool IsTyping => FocusedField.Alive() && FocusedField.isFocused;

    /// <summary>Presses pointer <paramref name="pointerId"/> at a pixel, or straight onto <paramref name="target"/> (key maps).</summary>
    public void PointerDown(int pointerId, Vector2 position, GameObject? target = null)
    {
        if (_tracks.ContainsKey(pointerId)) PointerUp(pointerId, position);
        GameObject? hit = target ?? Raycast(position)?.gameObject;
        var data = new PointerEventData
        {
            pointerId = pointerId, position = position, pressPosition = position, eligibleForClick = true,
            pointerCurrentRaycast = hit,
        };
        var track = new PointerTrack(data, target is not null);
        _tracks[pointerId] = track;

        if (FocusedField.Alive() && (hit is null || !IsInChain(hit, FocusedField.gameObject))) FocusedField.DeactivateInputField();
        if (hit is null) return;

        GameObject? down = FindHandler<IPointerDownHandler>(hit);
        track.click = FindHandler<IPointerClickHandler>(hit);
        data.pointerPress = down ?? track.click;
        data.pointerDrag = FindHandler<IDragHandler>(hit);
        if (down is not null) Execute<IPointerDownHandler>(down, h => h.OnPointerDown(data));
    }

    /// <summary>Moves a held pointer: starts a drag past the threshold, then sends drag events.</summary>
    public void PointerMove(int pointerId, Vector2 position)
    {
        if (!_tracks.TryGetValue(pointerId, out PointerTrack? t)) return;
        PointerEventData data = t.data;
        data.delta = position - data.position;
        data.position = position;
        if (data.pointerDrag is not { } drag) return;
        if (!data.dragging && (position - data.pressPosition).Length() >= dragThreshold)
        {
            data.dragging = true;
            Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(data));
            // Dragging something other than what was pressed (a list under a button) cancels the press.
            if (data.pointerPress is { } press && press != drag)
            {
                Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
                data.pointerPress = null;
                data.eligibleForClick = false;
            }
        }
        if (data.dragging && data.delta != Vector2.Zero) Execute<IDragHandler>(drag, h => h.OnDrag(data));
    }

    /// <summary>Releases a pointer: up to the pressed object wherever the pointer is, click when released over it.</summary>
    public void PointerUp(int pointerId, Vector2 position)
    {
        if (!_tracks.Remove(pointerId, out PointerTrack? t)) return;
        PointerEventData data = t.data;
        data.delta = position - data.position;
        data.position = position;
        GameObject? hit = t.isVirtual ? data.pointerPress ?? t.click : Raycast(position)?.gameObject;
        data.pointerCurrentRaycast = hit;
        if (data.pointerPress is { } press) Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
        if (data.eligibleForClick && t.click is { } click && hit is not null && FindHandler<IPointerClickHandler>(hit) == click)
            Execute<IPointerClickHandler>(click, h => h.OnPointerClick(data));
        if (data.dragging && data.pointerDrag is { } drag) Execute<IEndDragHandler>(drag, h => h.OnEndDrag(data));
        data.pointerPress = null;
        data.dragging = false;
    }

    /// <summary>True while pointer <paramref name="pointerId"/> is down.</summary>
    public bool IsPointerDown(int pointerId) => _tracks.ContainsKey(pointerId);

    /// <summary>The object pointer <paramref name="pointerId"/> pressed, if it is down.</summary>
    public GameObject? PressedObject(int pointerId) => _tracks.TryGetValue(pointerId, out PointerTrack? t) ? t.data.pointerPress : null;

    static bool IsInChain(GameObject go, GameObject ancestor)
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
            if (t.gameObject == ancestor) return true;
        return false;
    }

    /// <summary>The nearest object, from <paramref name="start"/> up through its parents, with an enabled handler of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject start) where T : class, IEventSystemHandler
    {
        for (Transform? t = start.transform; t is not null; t = t.parent)
            foreach (Component c in t.gameObject.Components)
                if (c is T && c.isActiveAndEnabled) return t.gameObject;
        return null;
    }

    void Execute<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler
    {
        foreach (Component c in go.Components.ToArray())
        {
            if (c is not T h || !c.isActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception e) { _engine.Log.Error($"{go.name}: pointer event failed: {e}"); }
        }
    }

    /// <summary>Finds the active object named <paramref name="objectName"/> with a pointer handler on a shown canvas, topmost first.</summary>
    public GameObject? FindPressable(string objectName)
    {
        List<Canvas> shown = ShownCanvases(_shownScratch);
        for (int i = shown.Count - 1; i >= 0; i--)
            if (FindNamed(shown[i].gameObject, objectName) is { } go) return go;
        return null;
    }

    static GameObject? FindNamed(GameObject go, string name)
    {
        if (!go.activeSelf || go.IsDestroyed) return null;
        if (go.name == name)
            foreach (Component c in go.Components)
                if (c.isActiveAndEnabled && c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler) return go;
        foreach (Transform child in go.transform.Children)
            if (FindNamed(child.gameObject, name) is { } found) return found;
        return null;
    }

    void OnDrawOverlay(Engine engine)
    {
        if (engine.Headless) return;
        _painter ??= new UiPainter(engine);
        _painter.DrawWorldTexts(_worldTexts);
        _painter.DrawCanvases(GraphicsInDrawOrder());
    }

    public void Dispose()
    {
        _painter?.Dispose();
        _painter = null;
    }

    sealed class PointerTrack(PointerEventData data, bool isVirtual)
    {
        public PointerEventData data { get; } = data;
        public bool isVirtual { get; } = isVirtual;
        public GameObject? click { get; set; }
    }
}
