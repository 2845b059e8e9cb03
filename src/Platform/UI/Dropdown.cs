using Motorworld.Platform.Core;

namespace Motorworld.Platform.UI;

/// <summary>
/// A choice among text options: a click opens a list of the options below the caption, a click on one picks
/// it and closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    int _value;
    GameObject? _list;

    public List<string> options { get; } = [];

    /// <summary>Shows the chosen option.</summary>
    public Text? captionText { get; set; }

    /// <summary>Index of the chosen option, clamped to the options.</summary>
    public int value { get => _value; set => Set(value, true); }

    public UiEvent<int> onValueChanged { get; } = new();

    /// <summary>Height of one row of the open list, in reference units.</summary>
    public float itemHeight { get; set; } = 60f;

    public bool isOpen => _list.Alive();

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>Re-reads the caption after the options changed.</summary>
    public void RefreshShownValue()
    {
        if (captionText.Alive()) captionText.text = _value >= 0 && _value < options.Count ? options[_value] : "";
    }

    void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected internal override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (isOpen) Hide(); else Show();
    }

    /// <summary>Opens the list of options under the dropdown.</summary>
    public void Show()
    {
        if (isOpen) return;
        _list = new GameObject(Engine, "Dropdown List");
        _list.transform.SetParent(transform, false);
        var rt = _list.AddComponent<RectTransform>();
        rt.anchorMin = new(0, 1);
        rt.anchorMax = new(1, 1);
        rt.pivot = new(0.5f, 0);
        rt.sizeDelta = new(0, itemHeight * options.Count);
        _list.AddComponent<Image>(i => i.color = new Mathematics.Color(0.12f, 0.12f, 0.14f, 0.96f));
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            GameObject row = UiFactory.Button(_list.transform, "Item " + i, options[i], new(0, itemHeight * i), new(0, itemHeight));
            RectTransform r = row.GetComponent<RectTransform>()!;
            r.anchorMin = new(0, 0);
            r.anchorMax = new(1, 0);
            r.pivot = new(0.5f, 0);
            row.GetComponent<Image>()!.color = i == _value ? new Mathematics.Color(0.3f, 0.45f, 0.8f) : new Mathematics.Color(0.2f, 0.2f, 0.24f);
            row.GetComponent<Button>()!.onClick.AddListener(() => { value = index; Hide(); });
        }
    }

    public void Hide()
    {
        if (_list.Alive()) GameObject.Destroy(_list);
        _list = null;
    }

    protected internal override void OnDisable() => Hide();
}
