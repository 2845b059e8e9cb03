/*
 * Drives the menu's settings screen: SettingsButton turns the name of a released button into a
 * call on SettingsCanvas, which changes the stored choice and the captions and colours that show
 * it. Control style and volume live in Save, while the units live in the engine's preferences, so
 * they are written by different calls. activateSettingsCanvas reloads the values from their stores
 * on opening, and showMenu saves and goes back to the menu. Button names that have no case here
 * are passed to DisplaySettings on the same object.
 */
using System.Globalization;
using System.Numerics;
using Motorworld.Core;
using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Shell;
using Color = Motorworld.Platform.Mathematics.Color;

namespace Motorworld.UI;

/// <summary>The menu scene's settings: control style, speed units, volume, and the desktop's display and keys.</summary>
public sealed class SettingsCanvas : Component
{
    /// <summary>
    /// True selects the steering option, false the buttons option.
    /// </summary>
    public bool controlsPreference;
    public Image? steeringImg, buttonsImg;
    public Text? steeringText, buttonsText;
    public Text? unitsText;
    /// <summary>
    /// Starting values only: SettingsButton.FindScreen replaces them with the colours of the real
    /// option buttons.
    /// </summary>
    public Color UnselectedColor = Color.White, selectedColor = PressableButton.PressedColor, colorText = Color.Black;
    public Slider? volume;
    public Text? volumeText;
    public GameObject? menu;

    public const string UnitsKmh = "Click to change units: KMH";
    public const string UnitsMph = "Click to change units: MPH";
    /// <summary>The caption the screen opens with when mph is stored.</summary>
    public const string UnitsMphOnOpen = "Click to chabge units: MPH";

    /// <summary>
    /// Looked up on each use and may be null; reads then fall back to full volume and the buttons
    /// option, and writes are skipped.
    /// </summary>
    Save? save => Save.getInstance(Engine);

    protected override void Start()
    {
        if (volume is not null) volume.onValueChanged.AddListener(_ => changeVolume());
    }

    /// <summary>"75%" for 0.755: the value × 100, truncated.</summary>
    public static string VolumeText(float value) => ((int)(value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    public void activateSettingsCanvas()
    {
        GetComponent<Canvas>()?.SetShown(true);
        // Set without notifying, so that opening the screen does not run changeVolume and write
        // the value straight back.
        if (volume is not null) volume.SetValueWithoutNotify(save?.audioVolume ?? 1f);
        if (volumeText is not null) volumeText.text = VolumeText(volume?.value ?? 1f);
        controlsPreference = save?.controls ?? false;
        ColourOptions();
        if (unitsText is not null)
            unitsText.text = Engine.Prefs.GetInt(PreferenceKeys.Units, PreferenceKeys.UnitsDefault) != 0 ? UnitsMphOnOpen : UnitsKmh;
        GetComponent<DisplaySettings>()?.Refresh();
    }

    public void showMenu()
    {
        GetComponent<Canvas>()?.SetShown(false);
        if (menu.Alive()) menu!.GetComponent<Canvas>()?.SetShown(true);
        // changeVolume only sets the volume on the Save object, so leaving the screen has to call
        // saveData for it.
        save?.saveData();
    }

    public void updateControls(bool controls)
    {
        controlsPreference = controls;
        ColourOptions();
        if (save is { } s)
        {
            s.controls = controls;
            s.saveData();
        }
    }

    public void updateUnits()
    {
        // Any non-zero value counts as mph, so 1 becomes 0 and 0 becomes 1.
        if (Engine.Prefs.GetInt(PreferenceKeys.Units, PreferenceKeys.UnitsDefault) != 0)
        {
            if (unitsText is not null) unitsText.text = UnitsKmh;
            Engine.Prefs.SetInt(PreferenceKeys.Units, 0);
        }
        else
        {
            if (unitsText is not null) unitsText.text = UnitsMph;
            Engine.Prefs.SetInt(PreferenceKeys.Units, 1);
        }
        Engine.Prefs.Save();
    }

    /// <summary>
    /// Runs for every slider change, so the new volume is heard while dragging; saving waits until
    /// showMenu or updateControls.
    /// </summary>
    public void changeVolume()
    {
        float v = volume?.value ?? 1f;
        if (save is { } s) s.audioVolume = v;
        if (volumeText is not null) volumeText.text = VolumeText(v);
        Engine.Service<AudioSystem>().masterVolume = v;
    }

    void ColourOptions()
    {
        Colour(steeringImg, steeringText, controlsPreference);
        Colour(buttonsImg, buttonsText, !controlsPreference);
    }

    void Colour(Image? img, Text? text, bool chosen)
    {
        if (img is not null) img.color = chosen ? selectedColor : UnselectedColor;
        if (text is not null) text.color = chosen ? Color.White : colorText;
    }
}

/// <summary>A button of the menu's settings screen.</summary>
public sealed class SettingsButton : PressableButton
{
    public SettingsCanvas? settings;

    protected override bool RecolourAllLabels => true;

    protected override bool PlaysClickSound => true;

    protected override void FindScreen()
    {
        // The screen above the button wins; the scene-wide search is only the fallback.
        settings = GetComponentInParent<SettingsCanvas>() ?? FindObjectOfType<SettingsCanvas>();
        // The option buttons give the screen its colours.
        if (settings is null || name is not ("Steering" or "Buttons")) return;
        if (GetComponentInChildren<Text>() is { } t) settings.colorText = t.color;
        settings.selectedColor = PressedColor;
        if (GetComponent<Image>() is { } img) settings.UnselectedColor = img.color;
    }

    protected override void Act(string buttonName)
    {
        // Release has already repainted the button in its normal colours, so the highlight that
        // updateControls sets here is the one that stays.
        if (!settings.Alive()) FindScreen();
        if (settings is null) return;
        switch (buttonName)
        {
            case "BackBtn": settings.showMenu(); break;
            case "Steering": settings.updateControls(true); break;
            case "Buttons": settings.updateControls(false); break;
            case "Units": settings.updateUnits(); break;
            default: settings.GetComponent<DisplaySettings>()?.Act(buttonName); break;
        }
    }
}
