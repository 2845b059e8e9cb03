using Motorworld.Platform.Core;
using Motorworld.Platform.Input;

namespace Motorworld.Platform.UI;

/// <summary>
/// A one-line text box: a click focuses it, typed characters go in at the caret, Enter (or a click elsewhere)
/// ends the edit. Characters are counted as text elements, so surrogate pairs are never split.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    string _text = "";

    /// <summary>The label that shows the text.</summary>
    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    /// <summary>Raised with the text after every change.</summary>
    public UiEvent<string> onValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends.</summary>
    public UiEvent<string> onEndEdit { get; } = new();

    /// <summary>Caret position in UTF-16 units, always on a text-element boundary.</summary>
    public int caretPosition { get; private set; }

    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        value = Limit(value ?? "");
        bool changed = value != _text;
        _text = value;
        caretPosition = Math.Min(caretPosition, _text.Length);
        if (!isFocused) caretPosition = _text.Length;
        Refresh();
        if (changed && notify) onValueChanged.Invoke(_text);
    }

    string Limit(string s)
    {
        if (characterLimit <= 0) return s;
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        int count = 0;
        while (e.MoveNext())
            if (++count > characterLimit) return s[..e.ElementIndex];
        return s;
    }

    void Refresh()
    {
        if (textComponent.Alive())
        {
            textComponent.text = _text;
            textComponent.caretOwner = this;
        }
        if (placeholder.Alive()) placeholder.enabled = _text.Length == 0;
    }

    protected internal override void Awake() => Refresh();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) ActivateInputField();
    }

    /// <summary>Focuses the field with the caret at the end.</summary>
    public void ActivateInputField()
    {
        UiSystem? ui = Engine.Service<UiSystem>();
        if (ui.FocusedField is { } other && other != this) other.DeactivateInputField();
        ui.FocusedField = this;
        isFocused = true;
        caretPosition = _text.Length;
        Refresh();
    }

    /// <summary>Ends the edit and raises <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        UiSystem? ui = Engine.GetService<UiSystem>();
        if (ui is not null && ui.FocusedField == this) ui.FocusedField = null;
        onEndEdit.Invoke(_text);
    }

    protected internal override void OnDisable() => DeactivateInputField();

    /// <summary>Applies this frame's typing: characters, Backspace, Delete, Left, Right, Home, End, Enter.</summary>
    internal void ProcessTyping(InputState input)
    {
        if (!isFocused) return;
        string before = _text;
        bool Hit(Key k) => input.GetKeyDown(k) || input.GetKeyRepeat(k);
        if (Hit(Key.Left)) caretPosition = PreviousBoundary(caretPosition);
        if (Hit(Key.Right)) caretPosition = NextBoundary(caretPosition);
        if (input.GetKeyDown(Key.Home)) caretPosition = 0;
        if (input.GetKeyDown(Key.End)) caretPosition = _text.Length;
        if (Hit(Key.Backspace) && caretPosition > 0)
        {
            int from = PreviousBoundary(caretPosition);
            _text = _text.Remove(from, caretPosition - from);
            caretPosition = from;
        }
        if (Hit(Key.Delete) && caretPosition < _text.Length)
            _text = _text.Remove(caretPosition, NextBoundary(caretPosition) - caretPosition);
        foreach (char ch in input.inputString)
            if (char.IsControl(ch)) continue;
            else Insert(ch);
        if (_text != before)
        {
            Refresh();
            onValueChanged.Invoke(_text);
        }
        if (input.GetKeyDown(Key.Enter))
        {
            input.ConsumeKey(Key.Enter);
            DeactivateInputField();
        }
    }

    char? _highSurrogate;

    void Insert(char ch)
    {
        // A surrogate pair arrives as two chars; insert both together or not at all.
        if (char.IsHighSurrogate(ch)) { _highSurrogate = ch; return; }
        string piece = char.IsLowSurrogate(ch) ? (_highSurrogate is char h ? $"{h}{ch}" : "") : ch.ToString();
        _highSurrogate = null;
        if (piece.Length == 0) return;
        string next = _text.Insert(caretPosition, piece);
        if (Limit(next).Length != next.Length) return;
        _text = next;
        caretPosition += piece.Length;
    }

    int PreviousBoundary(int pos)
    {
        int last = 0;
        foreach (int b in Boundaries()) { if (b >= pos) break; last = b; }
        return last;
    }

    int NextBoundary(int pos)
    {
        foreach (int b in Boundaries()) if (b > pos) return b;
        return _text.Length;
    }

    IEnumerable<int> Boundaries()
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext()) yield return e.ElementIndex;
        yield return _text.Length;
    }
}
