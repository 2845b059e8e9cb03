using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Platform.UI;

/// <summary>
/// A horizontal pager: each child of <see cref="ScrollRect.content"/> is one page as wide as the viewport.
/// Dragging moves the pages; on release it snaps to the nearest page, or to the next one after a swipe.
/// </summary>
public sealed class PageScroller : ScrollRect
{
    float? _target;
    bool _setUp;

    public PageScroller() { horizontal = true; vertical = false; }

    /// <summary>The page shown (or being snapped to).</summary>
    public int currentIndex { get; private set; }

    /// <summary>Number of pages (active children of the content).</summary>
    public int pageCount => Pages().Count();

    /// <summary>Fraction of a page width a drag must cover to turn the page.</summary>
    public float swipeThreshold { get; set; } = 0.15f;

    /// <summary>Snapping speed: the fraction of the remaining distance covered per second, roughly.</summary>
    public float snapSpeed { get; set; } = 12f;

    /// <summary>Raised with the new index when the page changes.</summary>
    public UiEvent<int> onPageChanged { get; } = new();

    /// <summary>Raised with the page count once the pages are laid out.</summary>
    public UiEvent<int> onSetup { get; } = new();

    float _dragStartX;
    int _dragStartIndex;

    /// <summary>Lays the pages out, shows the current page and raises <see cref="onSetup"/> (once, at start, unless called).</summary>
    public void SetupPages()
    {
        Layout();
        _setUp = true;
        onSetup.Invoke(pageCount);
    }

    /// <summary>Appends a page (reparented under the content) and lays the pages out again.</summary>
    public void AddPage(GameObject page)
    {
        if (!content.Alive()) return;
        page.transform.SetParent(content.transform, false);
        Layout();
    }

    /// <summary>Destroys every page.</summary>
    public void RemoveAllPages()
    {
        if (!content.Alive()) return;
        foreach (Transform child in content.transform.Children.ToArray())
        {
            // Detached at once, so the pages counted and laid out from now on are only the new ones.
            child.SetParent(null, false);
            GameObject.Destroy(child.gameObject);
        }
        currentIndex = 0;
        Layout();
    }

    /// <summary>The page object at <see cref="currentIndex"/>, or null without pages.</summary>
    public GameObject? currentPage => Pages().ElementAtOrDefault(currentIndex);

    IEnumerable<GameObject> Pages() =>
        content.Alive() ? content.transform.Children.Select(c => c.gameObject).Where(g => g.activeSelf && !g.IsDestroyed) : [];

    void Layout()
    {
        RectTransform? vp = viewport;
        if (!content.Alive() || vp is null) return;
        Vector2 size = vp.rect.size;
        int i = 0;
        foreach (GameObject page in Pages())
        {
            RectTransform r = page.GetComponent<RectTransform>() ?? page.AddComponent<RectTransform>();
            r.anchorMin = r.anchorMax = Vector2.Zero;
            r.pivot = Vector2.Zero;
            r.sizeDelta = size;
            r.anchoredPosition = new Vector2(i * size.X, 0);
            i++;
        }
        content.anchorMin = content.anchorMax = Vector2.Zero;
        content.pivot = Vector2.Zero;
        content.sizeDelta = new Vector2(i * size.X, size.Y);
        currentIndex = Math.Clamp(currentIndex, 0, Math.Max(0, i - 1));
        content.anchoredPosition = new Vector2(-currentIndex * size.X, 0);
        _target = null;
    }

    protected internal override void Start()
    {
        if (!_setUp) SetupPages();
    }

    float PageWidth => viewport?.rect.width ?? 0f;

    /// <summary>Snaps to a page (animated); clamped to the pages there are.</summary>
    public void ScrollToPage(int index, bool instant = false)
    {
        int n = pageCount;
        if (n == 0 || !content.Alive()) return;
        index = Math.Clamp(index, 0, n - 1);
        float x = -index * PageWidth;
        if (index != currentIndex)
        {
            currentIndex = index;
            onPageChanged.Invoke(index);
        }
        if (instant)
        {
            content.anchoredPosition = new Vector2(x, content.anchoredPosition.Y);
            _target = null;
        }
        else _target = x;
    }

    public void NextPage() => ScrollToPage(currentIndex + 1);

    public void PreviousPage() => ScrollToPage(currentIndex - 1);

    /// <summary>True while the pages move towards a snap position.</summary>
    public bool isSnapping => _target is not null;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        _target = null;
        _dragStartX = content.Alive() ? content.anchoredPosition.X : 0;
        _dragStartIndex = currentIndex;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        if (!content.Alive() || PageWidth <= 0) return;
        float moved = (content.anchoredPosition.X - _dragStartX) / PageWidth;
        int index = _dragStartIndex;
        if (moved <= -swipeThreshold) index += Math.Max(1, (int)MathF.Round(-moved));
        else if (moved >= swipeThreshold) index -= Math.Max(1, (int)MathF.Round(moved));
        ScrollToPage(index);
    }

    // The wheel turns pages rather than sliding them.
    public override void OnScroll(PointerEventData eventData)
    {
        float d = eventData.scrollDelta.Y != 0 ? eventData.scrollDelta.Y : -eventData.scrollDelta.X;
        if (d < 0) NextPage(); else if (d > 0) PreviousPage();
    }

    protected internal override void Update()
    {
        if (_target is not float target || !content.Alive()) return;
        Vector2 p = content.anchoredPosition;
        float k = 1f - MathF.Exp(-snapSpeed * Engine.Time.unscaledDeltaTime);
        float x = p.X + (target - p.X) * k;
        if (MathF.Abs(target - x) < 0.5f)
        {
            x = target;
            _target = null;
        }
        content.anchoredPosition = new Vector2(x, p.Y);
    }
}
