/*
 * Drives the settings screen shown while driving: SettingsButtonInGame maps a released button's
 * name to a method of SettingsCanvasInGame. Control style and volume go to the SceneManagerCustom
 * instance, while units and traffic go to the engine's preferences. activateSetttingCanvas loads
 * the values on opening, each change takes effect at once, and cancel saves, shows the driving
 * screen again and hands it the chosen controls. Without a manager the screen still works, but
 * control style and volume are not stored.
 */
using Motorworld.Core;
using Motorworld.Controls;
using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Shell;
using Motorworld.Vehicles;
using Color = Motorworld.Platform.Mathematics.Color;

namespace Motorworld.UI;

/// <summary>The world's settings: control style, units, volume and traffic, written through to the world's save manager.</summary>
public sealed class SettingsCanvasInGame : Component
{
    public Canvas? mainCanvas;
    public bool controlPreference;
    public Slider? volume;
    public Text? volumeText, unitText, trafficText;
    public GameObject? buttons, steeringWheel;
    public Color imgColor = Color.White, textcolor = Color.Black;
    /// <summary>
    /// The same red as PressableButton.PressedColor written as fractions: 206 / 255 = 0.8078431, 32
    /// / 255 = 0.1254902 and 41 / 255 = 0.1607843.
    /// </summary>
    public Color imgDownColor = new(0.8078431f, 0.1254902f, 0.1607843f);
    /// <summary>
    /// Copy of the units preference, loaded on opening; updateUnits flips this copy, so the screen
    /// must have been activated first.
    /// </summary>
    public int units;

    SceneManagerCustom? manager => Engine.GetInstance<SceneManagerCustom>();

    protected override void Start()
    {
        // The normal colours of both options are read from the buttons option alone, so the two
        // should be built alike.
        if (buttons.Alive())
        {
            if (buttons!.GetComponent<Image>() is { } img) imgColor = img.color;
            if (buttons.GetComponentInChildren<Text>() is { } t) textcolor = t.color;
        }
        volume?.onValueChanged.AddListener(_ => changeVolume());
    }

    public void activateSetttingCanvas()
    {
        units = Engine.Prefs.GetInt(PreferenceKeys.Units, PreferenceKeys.UnitsDefault);
        if (unitText is not null) unitText.text = units != 0 ? SettingsCanvas.UnitsMph : SettingsCanvas.UnitsKmh;
        GetComponent<Canvas>()?.SetShown(true);
        // Does not notify, so opening the screen does not trigger changeVolume.
        volume?.SetValueWithoutNotify(manager?.audioVolume ?? 1f);
        if (volumeText is not null) volumeText.text = SettingsCanvas.VolumeText(volume?.value ?? 1f);
        controlPreference = manager?.controls ?? false;
        Colour(controlPreference ? steeringWheel : buttons, true);
        ShowTraffic();
        GetComponent<DisplaySettings>()?.Refresh();
    }

    public void updateControls(bool controls)
    {
        controlPreference = controls;
        // Both options are repainted, since choosing one has to clear the highlight of the other.
        Colour(controls ? steeringWheel : buttons, true);
        Colour(controls ? buttons : steeringWheel, false);
        if (manager is { } m)
        {
            m.controls = controlPreference;
            // The vehicle keeps its own copy of the setting, so the one being driven is updated
            // here too.
            if (m.currentVehicle.Alive() && m.currentVehicle!.GetComponent<Vehicle>() is { } v) v.controls = controlPreference;
            m.save();
        }
    }

    public void cancel()
    {
        GetComponent<Canvas>()?.SetShown(false);
        mainCanvas?.SetShown(true);
        // changeVolume does not save, so a volume change is saved here at the latest.
        manager?.save();
        if (mainCanvas?.GetComponent<ControlCanvas>() is { } cc)
        {
            cc.updateControls(controlPreference);
            cc.updateUnits();
        }
    }

    public void updateUnits()
    {
        // The caption follows the value before the flip: an old value of 0 gives units = 1 and the
        // MPH caption, any other gives 0 and KMH.
        int old = units;
        units = units == 0 ? 1 : 0;
        if (unitText is not null) unitText.text = old != 0 ? SettingsCanvas.UnitsKmh : SettingsCanvas.UnitsMph;
        Engine.Prefs.SetInt(PreferenceKeys.Units, units);
        Engine.Prefs.Save();
    }

    public void changeVolume()
    {
        float v = volume?.value ?? 1f;
        if (manager is { } m) m.audioVolume = v;
        if (volumeText is not null) volumeText.text = SettingsCanvas.VolumeText(v);
        Engine.Service<AudioSystem>().masterVolume = v;
    }

    /// <summary>Computer traffic on or off, at once and for later visits.</summary>
    public void toggleTraffic()
    {
        // On is the opposite of the stored state: a stored 0 gives true and writes 1, any other
        // value gives false and writes 0.
        bool on = Engine.Prefs.GetInt(PreferenceKeys.Traffic, PreferenceKeys.TrafficDefault) == 0;
        Engine.Prefs.SetInt(PreferenceKeys.Traffic, on ? 1 : 0);
        Engine.Prefs.Save();
        // On a client only the preference changes; the traffic objects of the running session are
        // left as they are.
        if (manager is { } m && !SessionState.isClient(Engine))
            foreach (GameObject t in m.trafficSystem)
                if (t.Alive()) t.SetActive(on);
        // Reads the preference back, so it has to come after SetInt.
        ShowTraffic();
    }

    void ShowTraffic()
    {
        if (trafficText is not null)
            trafficText.text = "TRAFFIC: " + (Engine.Prefs.GetInt(PreferenceKeys.Traffic, PreferenceKeys.TrafficDefault) == 1 ? "ON" : "OFF");
    }

    void Colour(GameObject? option, bool chosen)
    {
        if (!option.Alive()) return;
        if (option!.GetComponent<Image>() is { } img) img.color = chosen ? imgDownColor : imgColor;
        if (option.GetComponentInChildren<Text>() is { } t) t.color = chosen ? Color.White : textcolor;
    }
}

/// <summary>A button of the world's settings screen.</summary>
public sealed class SettingsButtonInGame : PressableButton
{
    protected override void Act(string buttonName)
    {
        // The screen is looked up on each release, and a button outside such a screen does
        // nothing.
        if (GetComponentInParent<SettingsCanvasInGame>() is not { } s) return;
        switch (buttonName)
        {
            case "Buttons": s.updateControls(false); break;
            case "SteeringWheel": s.updateControls(true); break;
            case "Cancel": s.cancel(); break;
            case "Units": s.updateUnits(); break;
            case "Traffic": s.toggleTraffic(); break;
            default: s.GetComponent<DisplaySettings>()?.Act(buttonName); break;
        }
    }
}
