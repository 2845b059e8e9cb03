/*
 * Runs the pause-style menu of the driving world, where one canvas at a time is meant to be in
 * front. A press reaches MenuButtonInGame.Act, which maps the button's name to a method of the
 * registered MenuCanvasInGame. Most of those methods hide the menu and then either open another
 * screen or bring back the main canvas through cancel. Opening the menu makes invitations
 * unavailable, and Act makes them available again after most choices. The quit-race button follows
 * the RaceQuit service through its changed event.
 */
using System.Globalization;
using System.Numerics;
using Motorworld.Controls;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Net;
using Motorworld.Platform.UI;
using Motorworld.Races;
using Motorworld.Net;
using Motorworld.Shell;
using Motorworld.Vehicles;

namespace Motorworld.UI;

/// <summary>
/// The world's pause-style menu: back to the showroom, settings, statistics, the map, the race list, the
/// garage and quitting a race in progress; it also shows the key map.
/// </summary>
public sealed class MenuCanvasInGame : Component
{
    public const string Engaged = "You are currently engaged in an activity!";

    public Canvas? mainCanvas;
    public GameObject? settingsCanvas;
    public SceneLoader? sceneLoader;
    public MapCanvas? mapCanvas;
    public GameObject? race;
    public GameObject? quitRaceButton;
    public GameObject? menuRaces;
    public RaceCanvas? raceCanvas;
    public Text? keyMapText;

    public static MenuCanvasInGame? getInstance(Engine engine) => engine.GetInstance<MenuCanvasInGame>();

    protected override void Awake()
    {
        // The first instance to wake takes the engine's slot, and a later one leaves it alone.
        if (Engine.GetInstance<MenuCanvasInGame>() is null) Engine.SetInstance(this);
    }

    protected override void OnDestroy()
    {
        // Only the registered instance clears the slot, so destroying a duplicate does not
        // unregister the live menu.
        if (Engine.GetInstance<MenuCanvasInGame>() == this) Engine.SetInstance<MenuCanvasInGame>(null);
        Engine.Service<RaceQuit>().changed -= OnRaceChanged;
    }

    protected override void Start()
    {
        // The event reports later changes only, so the handler also runs once here to match a
        // target that is already set. OnDestroy removes the subscription, since the service would
        // otherwise keep calling a destroyed menu.
        Engine.Service<RaceQuit>().changed += OnRaceChanged;
        OnRaceChanged();
    }

    void OnRaceChanged()
    {
        // The button is active exactly while RaceQuit holds a target to quit.
        if (quitRaceButton.Alive()) quitRaceButton!.SetActive(Engine.Service<RaceQuit>().target is not null);
    }

    Invitation? invitation => Engine.GetInstance<Invitation>();
    SceneManagerCustom? manager => Engine.GetInstance<SceneManagerCustom>();
    Notification? banner => Engine.GetInstance<Notification>();

    void Show(bool shown) => GetComponent<Canvas>()?.SetShown(shown);

    public bool isShown => GetComponent<Canvas>()?.isShown ?? false;

    /// <summary>
    /// Opens the menu over a clean screen: the driving canvas, the race list, an open invitation
    /// and the drag timer are closed first. The key map text is rebuilt at each opening, so changed
    /// bindings show up.
    /// </summary>
    public void activateMenuCanvas()
    {
        Show(true);
        mainCanvas?.SetShown(false);
        hideRaces();
        if (invitation is { } inv)
        {
            inv.isAvailable = false;
            inv.Close();
        }
        Engine.GetInstance<DragTimerCanvas>()?.deactivateDragTimer();
        if (keyMapText is not null) keyMapText.text = KeyMapText(Engine);
        OnRaceChanged();
    }

    /// <summary>The key map in force, one entry a line ("W / ↑   Gas").</summary>
    public static string KeyMapText(Engine engine) =>
        string.Join("\n", KeyBindings.entries(engine).Select(b => $"{KeyBindingsCanvas.describe(b)}   {KeyBindings.label(b.buttonName)}"));

    /// <summary>
    /// Sets the button directly, without asking RaceQuit. The next changed event or menu opening
    /// sets it again from the service's target, so this state lasts only until then.
    /// </summary>
    public void setQuitRaceButton(GameObject raceScreen, bool isActive)
    {
        race = raceScreen;
        quitRaceButton?.SetActive(isActive);
    }

    public void menuFunction()
    {
        // Saving comes first, while the network session and the world scene still exist.
        manager?.save();
        if (Engine.GetService<NetworkManager>() is { IsListening: true } net)
        {
            // A departure of one's own: the session layer sees the flag and does not look for a new host.
            if (NetworkController.getInstance(Engine) is { } session) session.selfDisconnecting = true;
            net.Shutdown();
        }
        (sceneLoader ?? SceneLoader.getInstance(Engine))?.LoadScene("Menu");
    }

    public void settingsFunction()
    {
        Show(false);
        settingsCanvas?.GetComponent<SettingsCanvasInGame>()?.activateSetttingCanvas();
    }

    public void cancel()
    {
        Show(false);
        mainCanvas?.SetShown(true);
    }

    /// <summary>The speed and altitude records as the statistics notice words them.</summary>
    public static string StatsText(int units, float topSpeed, float topAltitude)
    {
        // The record is multiplied by the unit's factor and the cast drops the fraction: 10.5
        // gives 37 KMH (37.8) or 23 MPH (23.4885). Another unit value leaves the speed out, and
        // the text then holds the altitude alone.
        string speed = units switch
        {
            0 => "Top Speed: " + ((int)(topSpeed * 3.6f)).ToString(CultureInfo.InvariantCulture) + " KMH",
            1 => "Top Speed: " + ((int)(topSpeed * 2.237f)).ToString(CultureInfo.InvariantCulture) + " MPH",
            _ => "",
        };
        return speed + " Altitude: " + ((int)topAltitude).ToString(CultureInfo.InvariantCulture) + "m";
    }

    public void showStats()
    {
        PreferenceStore p = Engine.Prefs;
        string text = StatsText(p.GetInt(PreferenceKeys.Units, PreferenceKeys.UnitsDefault),
            p.GetFloat(PreferenceKeys.TopSpeedRecord, PreferenceKeys.TopSpeedRecordDefault),
            p.GetFloat(PreferenceKeys.TopAltitudeRecord, PreferenceKeys.TopAltitudeStatisticsDefault));
        // The banner is a canvas of its own, so it stays up for its three seconds after cancel
        // returns to driving. It shows nothing new while a notice is waiting for OK.
        banner?.sendNotification("Statistics", text, 3f);
        cancel();
    }

    public void dragTimer()
    {
        Show(false);
        Engine.GetInstance<DragTimerCanvas>()?.activateDragTimer();
    }

    public void mapFunction()
    {
        Show(false);
        mapCanvas?.enableMap();
    }

    public void quitRace()
    {
        Engine.Service<RaceQuit>().Quit();
        quitRaceButton?.SetActive(false);
        cancel();
    }

    public void showRaces()
    {
        menuRaces?.GetComponent<Canvas>()?.SetShown(true);
        Show(false);
    }

    public void hideRaces() => menuRaces?.GetComponent<Canvas>()?.SetShown(false);

    /// <summary>
    /// A missing vehicle counts as busy, so code past this check may rely on the vehicle being
    /// there.
    /// </summary>
    static bool Busy(Vehicle? v) => v is null || v.isRacing || v.isBusted || !v.isOperative;

    Vehicle? LocalVehicle => Engine.LocalPlayer?.GetComponent<Vehicle>();

    public void enterGarage()
    {
        Vehicle? v = LocalVehicle;
        if (Busy(v))
        {
            banner?.sendNotification("Garage", Engaged, 1f);
            // Act returns straight after the Garage case, so this refusal has to make invitations
            // available itself. On a successful entry they stay unavailable.
            if (invitation is { } inv) inv.isAvailable = true;
            cancel();
            return;
        }
        GarageCanvasInGame? garage = Engine.GetInstance<GarageCanvasInGame>();
        GarageData? nearest = null;
        // Starting at the largest float lets the first garage with data win at once. The strict
        // comparison keeps the earlier one on a tie: distances 40, 25, 25 select the second.
        float best = float.MaxValue;
        foreach (GameObject g in Engine.Objects.FindAllWithTag("triggerGarage"))
        {
            if (g.GetComponent<GarageData>() is not { } data) continue;
            float d = Vector3.Distance(g.transform.position, v!.transform.position);
            if (d < best)
            {
                best = d;
                nearest = data;
            }
        }
        // With no tagged garage carrying GarageData, the spawn location keeps its previous value
        // and the garage is still entered.
        if (nearest is not null) garage?.setSpawnLocation(nearest.position, nearest.rotation);
        if (manager?.controlsUI is { } cc)
            foreach (GameObject? b in new[] { cc.garage, cc.dragRace, cc.race, cc.refuel })
                if (b.Alive()) b!.SetActive(false);
        manager?.enterGarage();
        Show(false);
    }

    public void joinRace(string raceName)
    {
        // Both the list and the menu close before the busy check, so a refused player is back on
        // the driving screen when the banner appears.
        hideRaces();
        cancel();
        if (Busy(LocalVehicle))
        {
            banner?.sendNotification("Race", Engaged, 1f);
            return;
        }
        // The assigned screen is used while it is alive; otherwise the engine's registered one is
        // looked up.
        RaceCanvas? screen = raceCanvas.Alive() ? raceCanvas : Engine.GetInstance<RaceCanvas>();
        // A label that names no race starts nothing.
        if (screen is null || !screen.EnterRace(raceName)) Engine.Log.Info($"No race is called '{raceName}'.");
    }
}

/// <summary>A button of the world's menu and its race list.</summary>
public sealed class MenuButtonInGame : PressableButton
{
    /// <summary>
    /// Button names that Act accepts as race entries. A race button whose name is missing here does
    /// nothing when pressed.
    /// </summary>
    public static readonly string[] raceButtons = ["Sprint Race", "Race Highway Havoc", "Race Adrenaline Sprint", "Race Extreme Expedition", "Race Airport Showdown"];

    protected override void Act(string buttonName)
    {
        MenuCanvasInGame? menu = MenuCanvasInGame.getInstance(Engine);
        if (menu is null) return;
        switch (buttonName)
        {
            case "Menu": menu.menuFunction(); break;
            case "Settings": menu.settingsFunction(); break;
            case "Cancel": menu.cancel(); break;
            case "Statistics": menu.showStats(); break;
            case "Drag Timer": menu.dragTimer(); break;
            case "Map": menu.mapFunction(); break;
            case "Quit Race": menu.quitRace(); break;
            case "Races": menu.showRaces(); break;
            // Returns instead of breaking, which skips the invitation reset below; enterGarage
            // handles that for a refused entry.
            case "Garage": menu.enterGarage(); return;
            case "Cancel Races":
                menu.hideRaces();
                menu.cancel();
                break;
            default:
                if (Array.IndexOf(raceButtons, buttonName) < 0) return;
                // The race is chosen by the label shown on the button, not by the button's name,
                // so changing the label changes which race is looked up.
                menu.joinRace(GetComponentInChildren<Text>()?.text ?? "");
                break;
        }
        // Undoes the block set by activateMenuCanvas. Unknown names and the garage case return
        // before reaching it.
        if (Engine.GetInstance<Invitation>() is { } inv) inv.isAvailable = true;
    }
}
