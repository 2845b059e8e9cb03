using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;

namespace Motorworld.UI;

/// <summary>
/// The press-and-release behaviour every screen's buttons share: on press the image turns red and the
/// label(s) white (with a click for buttons that have one); on release the colours come back and the
/// action named by the scene object's name runs. A name without an action does nothing.
/// </summary>
public abstract class PressableButton : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The pressed image colour: opaque red (206, 32, 41).</summary>
    public static readonly Color PressedColor = Color.FromBytes(206, 32, 41);

    public Image? backgroundImg;
    public Text[] texts = [];
    public Color color = Color.White;
    public Color textColor = Color.White;
    public Color colorDown = PressedColor;
    public Color textColorDown = Color.White;

    bool _captured;

    /// <summary>True to recolour every label in the subtree, false for the first label only.</summary>
    protected virtual bool RecolourAllLabels => false;

    /// <summary>True for buttons that click when pressed.</summary>
    protected virtual bool PlaysClickSound => false;

    /// <summary>Finds the screen this button acts on; called when the scene starts.</summary>
    protected virtual void FindScreen() { }

    /// <summary>Runs the action of the button called <paramref name="buttonName"/>.</summary>
    protected abstract void Act(string buttonName);

    protected override void Start()
    {
        FindScreen();
        Capture();
    }

    /// <summary>Takes the normal colours from the image and the first label as they are now.</summary>
    void Capture()
    {
        if (_captured) return;
        _captured = true;
        backgroundImg = GetComponent<Image>();
        List<Text> labels = GetComponentsInChildren<Text>(true);
        texts = RecolourAllLabels ? [.. labels] : labels.Count > 0 ? [labels[0]] : [];
        if (backgroundImg is not null) color = backgroundImg.color;
        if (texts.Length > 0) textColor = texts[0].color;
        colorDown = PressedColor;
        textColorDown = Color.White;
    }

    public void OnPointerDown(PointerEventData eventData) => Press();

    public void OnPointerUp(PointerEventData eventData) => Release();

    /// <summary>Shows the pressed colours (and clicks).</summary>
    public void Press()
    {
        Capture();
        Paint(colorDown, textColorDown);
        if (PlaysClickSound) UiSound.Click(Engine);
    }

    /// <summary>Restores the colours, then acts by the object's name.</summary>
    public void Release()
    {
        Capture();
        Paint(color, textColor);
        Act(gameObject.name);
    }

    void Paint(Color image, Color label)
    {
        if (backgroundImg.Alive()) backgroundImg.color = image;
        foreach (Text t in texts)
            if (t.Alive()) t.color = label;
    }
}
