using System.Numerics;
using Motorworld.Platform.Core;
using Color = Motorworld.Platform.Mathematics.Color;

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

    /// <summary>
    /// Opens the list of options below the dropdown (above it when there is no room below), on top of the
    /// whole canvas; a click anywhere else closes it.
    /// </summary>
    public void Show()
    {
        if (isOpen || GetComponent<RectTransform>() is not { } own || own.canvas is not { } root) return;
        float scale = own.ScaleFactor();
        Rect at = own.screenRect;
        Vector2 canvasSize = new(Engine.Screen.width / scale, Engine.Screen.height / scale);
        const float pad = 6f;
        float height = itemHeight * options.Count + 2 * pad;
        float below = at.yMax / scale + 4, above = at.yMin / scale - 4 - height;
        float top = below + height <= canvasSize.Y || above < 0 ? Math.Clamp(below, 0, MathF.Max(0, canvasSize.Y - height)) : above;

        // The blocker covers the canvas and is drawn last, so the list sits over everything and outside clicks close it.
        _list = UiFactory.Stretched(root.transform, "Dropdown Blocker");
        _list.AddComponent<Image>(i => i.color = Color.Clear);
        _list.AddComponent<Button>().onClick.AddListener(Hide);
        Image panel = UiFactory.Panel(_list.transform, "Dropdown List", new Vector2(at.x / scale, top), new Vector2(at.width / scale, height), Vector2.Zero, UiTheme.field);
        panel.sprite = UiTheme.RoundedSmall;
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            GameObject row = UiFactory.Button(panel.transform, "Item " + i, options[i], new Vector2(pad, pad + itemHeight * i), new Vector2(at.width / scale - 2 * pad, itemHeight - 2),
                Vector2.Zero, i == _value ? UiTheme.button : UiTheme.field);
            row.GetComponent<Image>()!.sprite = UiTheme.RoundedSmall;
            if (row.GetComponentInChildren<Text>() is { } label)
            {
                label.alignment = TextAnchor.MiddleLeft;
                label.bold = false;
                label.rectTransform.sizeDelta = new Vector2(-32, -8);
            }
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
