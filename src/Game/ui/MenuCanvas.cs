/*
 * Drives the showroom, where activateCar is the centre: it moves the index, has Save spawn that
 * vehicle and calls initializeUI, which refreshes the read-outs and sets a camera target that
 * Update eases towards. Purchases take two steps: a button method opens the popup with a price and
 * a callback, and the callback (buyVehicle or BuyExtra) changes the vehicle and saves. Nearly all
 * methods fetch the vehicle from Save when they run, so they act on the one shown at that moment.
 */
using System.Globalization;
using System.Numerics;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Shell;
using Motorworld.Vehicles;

using Motorworld.Platform.Rendering;

namespace Motorworld.UI;

/// <summary>
/// The showroom: browses the catalogue on the turntable, shows each vehicle's name, price, performance and
/// extras, buys vehicles and extras through the confirmation popup, switches bought extras, toggles the
/// computer traffic and starts the game.
/// </summary>
public sealed class MenuCanvas : Component, IMoneyText
{
    public GameObject? settingsCanvas;
    public GameObject? upgradeCanvas;
    /// <summary>
    /// Index into the save's vehicleTemplates; activateCar keeps it within range.
    /// </summary>
    public int currentVehicle;
    public float rocketBoosterPrice;
    public float flyModePrice;
    public float n2oBoosterPrice;
    public GameObject? buyBtn, startBtn;
    public Text? priceText, n2oText, rocketText, flyModeText, trafficText, moneyText, vehicleName, networkStatus, currentVehicleText;
    public GameObject? stats;
    public SceneLoader? sceneLoader;
    public Save? save;
    public GameObject? camera;
    /// <summary>
    /// The standard camera spot, taken from the camera itself in Start; FramingFor measures from
    /// here.
    /// </summary>
    public Vector3 originCamPosition;
    /// <summary>
    /// Distant spot for oversize vehicles, used when FramingFor gives no position.
    /// </summary>
    public Vector3 oversizeCamPosition;
    public Vector3 targetCamPosition;
    public float cameraSpeedMovement = 1f;

    public const string DontOwn = "You don't own this vehicle!";

    static readonly Platform.Mathematics.Color OnlineColor = new(0.35f, 0.85f, 0.45f), OfflineColor = new(0.66f, 0.70f, 0.78f);

    static string Money(float amount) => MoneySystem.moneyFormat(amount);

    protected override void Start()
    {
        save ??= Save.getInstance(Engine);
        sceneLoader ??= SceneLoader.getInstance(Engine);
        // Must come before activateCar, whose framing is worked out from this position.
        if (camera.Alive()) originCamPosition = camera!.transform.position;
        targetCamPosition = originCamPosition;
        // A step of 0 spawns the vehicle at the current index and fills in the read-outs.
        activateCar(0);
        updateMoneyText();
        Ads.AdManager.getInstance(Engine)?.requestRewardAd();
        if (networkStatus is not null)
        {
            bool online = Engine.Device.InternetReachable;
            networkStatus.text = online ? "Online" : "Offline";
            networkStatus.color = online ? OnlineColor : OfflineColor;
        }
    }

    protected override void Update()
    {
        if (!camera.Alive()) return;
        Vector3 p = camera!.transform.position;
        // Each frame covers a share of the remaining way, so the camera slows as it arrives: 0.02
        // s at speed 1 closes 2% of the gap. The clamp to 1 keeps a long frame from overshooting
        // the target.
        float t = Math.Clamp(Engine.Time.deltaTime * cameraSpeedMovement, 0f, 1f);
        camera.transform.position = p + (targetCamPosition - p) * t;
    }

    int TemplateCount => save?.vehicleTemplates.Length ?? 0;

    /// <summary>Size of the vehicle the standard camera position frames, metres (a saloon seen turning).</summary>
    public const float FramedSize = 5.2f;

    /// <summary>
    /// The camera spot that frames a shown vehicle by its size: along the standard camera's line of sight, as far
    /// out as its turning footprint and height need to stay clear of the side panel and the window's edges. Null
    /// for a vehicle with nothing drawn (the camera keeps the standard or distant spot).
    /// </summary>
    Vector3? FramingFor(GameObject shown)
    {
        if (!camera.Alive()) return null;
        List<MeshRenderer> parts = shown.GetComponentsInChildren<MeshRenderer>();
        if (parts.Count == 0) return null;
        // Starts from the first part's box, not an empty one, so that the world's origin is not
        // drawn into the size.
        Platform.Mathematics.Bounds b = parts[0].bounds;
        foreach (MeshRenderer r in parts) b.Encapsulate(r.bounds);
        // The vehicle turns on the table: its sweep is the diagonal of its plan; tall ones need room above too.
        float sweep = MathF.Sqrt(b.size.X * b.size.X + b.size.Z * b.size.Z);
        // The larger need wins: a plan of 4 by 3 m sweeps 5 m, but a height of 3 m counts as 5.4 m
        // and decides.
        float size = MathF.Max(sweep, b.size.Y * 1.8f);
        Vector3 forward = camera!.transform.forward;
        Vector3 centre = shown.transform.position;
        // Measured from the standard spot and not from where the camera is now, so browsing while
        // it is still moving does not shift the result.
        float along = Vector3.Dot(centre - originCamPosition, forward);
        Vector3 aim = originCamPosition + forward * along;
        // A size of 5.2 gives a factor of 1 and so the standard spot itself; 10.4 doubles the
        // distance to the aim point. Below about 2.2 m or above 18.2 m the limits hold and the
        // camera moves no further.
        float distance = along * Math.Clamp(size / FramedSize, 0.42f, 3.5f);
        return aim - forward * distance;
    }

    /// <summary>Browses by <paramref name="value"/> (−1 or +1), wrapping at both ends of the catalogue.</summary>
    public void activateCar(int value)
    {
        if (save is null || TemplateCount == 0) return;
        currentVehicle += value;
        // With 10 vehicles, 9 + 1 goes to 0 and 0 - 1 goes to 9. A bigger step past an end also
        // lands on the first or last vehicle, not a remainder further in.
        if (currentVehicle > TemplateCount - 1) currentVehicle = 0;
        else if (currentVehicle < 0) currentVehicle = TemplateCount - 1;
        // Spawning comes first because getCurrentVehicle reads the vehicle from the save.
        save.spawnVehicle(currentVehicle);
        if (getCurrentVehicle() is { } shown) initializeUI(shown);
    }

    /// <summary>The vehicle on the turntable.</summary>
    public GameObject? getCurrentVehicle() => save?.currentVehicle;

    static Vehicle? VehicleOf(GameObject? go) => go?.GetComponent<Vehicle>();

    static VehicleInfo? InfoOf(GameObject? go) => go?.GetComponent<VehicleInfo>();

    /// <summary>Refreshes every read-out for the shown vehicle.</summary>
    public void initializeUI(GameObject shown)
    {
        Vehicle? v = VehicleOf(shown);
        VehicleInfo? info = InfoOf(shown);
        if (v is not null)
        {
            // The showroom vehicle stands silent: the switch turns a running engine off.
            v.engine = true;
            v.engineOnOff();
        }
        string name = shown.name;
        // Drops the last seven characters unchecked, the length of "(Clone)": "Coupe(Clone)" shows
        // as "Coupe". Shorter names are shown whole.
        if (vehicleName is not null) vehicleName.text = name.Length >= 7 ? name[..^7] : name;
        if (currentVehicleText is not null)
            currentVehicleText.text = (currentVehicle + 1) + " / " + (save?.vehicle.Length ?? 0);
        // A fallback only: the framed position replaces it whenever the vehicle has something
        // drawn.
        targetCamPosition = v is not null && v.isOversize ? oversizeCamPosition : originCamPosition;
        if (FramingFor(shown) is Vector3 framed) targetCamPosition = framed;

        if (info is not null)
        {
            if (info.owned)
            {
                SetShown(buyBtn, false);
                SetShown(startBtn, true);
                // Only an owned vehicle becomes the selected one; browsing past others leaves the
                // earlier selection, and the start button is hidden for them.
                Engine.Prefs.WriteInt(PreferenceKeys.SelectedVehicle, info.uniqueID);
            }
            else
            {
                SetShown(buyBtn, true);
                SetShown(startBtn, false);
                if (priceText is not null) priceText.text = Money(info.price);
            }
            SetText(rocketText, ExtraText(info.rocketOwned, info.rocketEquiped, rocketBoosterPrice));
            SetText(flyModeText, ExtraText(info.flyModeOwned, info.flyModeEquiped, flyModePrice));
            SetText(n2oText, ExtraText(info.n2oOwned, info.n2oEquiped, n2oBoosterPrice));
            // The row numbers follow the order of the children of stats: engine, brakes,
            // suspension. Reordering them there would put values on the wrong bars.
            SetSlider(0, info.getEnginePerformance());
            SetSlider(1, info.getBrakesPerformance());
            SetSlider(2, info.getSuspensionPerformance());
        }
        updateMoneyText();
        SetText(trafficText, Engine.Prefs.GetInt(PreferenceKeys.Traffic, PreferenceKeys.TrafficDefault) == 1 ? "ON" : "OFF");
    }

    /// <summary>"ON" or "OFF" for a bought extra, its price otherwise.</summary>
    public static string ExtraText(bool owned, bool equipped, float price) =>
        owned ? (equipped ? "ON" : "OFF") : Money(price);

    static void SetShown(GameObject? go, bool shown)
    {
        if (go.Alive()) go!.SetActive(shown);
    }

    static void SetText(Text? label, string value)
    {
        if (label is not null) label.text = value;
    }

    void SetSlider(int row, float value)
    {
        // Expects the slider on the first child of the row; a missing row, child or slider is
        // passed over silently.
        if (!stats.Alive() || stats!.transform.childCount <= row) return;
        Transform r = stats.transform.GetChild(row);
        if (r.childCount == 0) return;
        if (r.GetChild(0).gameObject.GetComponent<Slider>() is { } s) s.value = value;
    }

    public void updateMoneyText()
    {
        if (moneyText is not null) moneyText.text = Money(save?.money ?? 0f);
    }

    /// <summary>Switches the computer traffic of the world on or off.</summary>
    public void toggleTraffic()
    {
        // An unset preference counts as TrafficDefault, so the first press switches away from that
        // default.
        if (Engine.Prefs.GetInt(PreferenceKeys.Traffic, PreferenceKeys.TrafficDefault) != 0)
        {
            SetText(trafficText, "OFF");
            Engine.Prefs.SetInt(PreferenceKeys.Traffic, 0);
        }
        else
        {
            SetText(trafficText, "ON");
            Engine.Prefs.SetInt(PreferenceKeys.Traffic, 1);
        }
        Engine.Prefs.Save();
    }

    /// <summary>Leaves for the upgrade shop with the vehicle on show.</summary>
    public void upgrade()
    {
        // Checked before the showroom is hidden, so without a shop or a vehicle the player stays
        // on this screen.
        if (!upgradeCanvas.Alive() || getCurrentVehicle() is not { } shown) return;
        GetComponent<Canvas>()?.SetShown(false);
        upgradeCanvas!.GetComponent<UpgradeCanvas>()?.activateUpgradeCanvas(shown);
    }

    public void settings()
    {
        if (!settingsCanvas.Alive()) return;
        GetComponent<Canvas>()?.SetShown(false);
        settingsCanvas!.GetComponent<SettingsCanvas>()?.activateSettingsCanvas();
    }

    /// <summary>Opens the session browser.</summary>
    public void multiplayer() => _ = Net.MultiplayerCanvas.getInstance(Engine)?.openMultiplayer();

    /// <summary>Shows a rewarded advert; the reward reaches the money through the save manager.</summary>
    public void rewardAD() => Ads.AdManager.getInstance(Engine)?.ShowRewardedAd();

    public void startGame()
    {
        // Saves before the scene change, so that the world can load the state as it stands here.
        save?.saveData();
        loadMainScene();
    }

    public void loadMainScene() => (sceneLoader ?? SceneLoader.getInstance(Engine))?.LoadScene("OpenWorld");

    PopUpMessageCanvas? Popup => PopUpMessageCanvas.getInstance(Engine);

    public void buyFunction()
    {
        // Grants nothing yet; the price and buyVehicle go to the popup.
        VehicleInfo? info = InfoOf(getCurrentVehicle());
        if (info is null) return;
        Popup?.activatePopUpMessage("Click YES to buy this vehicle!", info.price, buyVehicle);
    }

    /// <summary>
    /// Callback of the purchase popup. It deducts nothing itself and only refreshes the money
    /// read-out, so call it only once the price has been settled.
    /// </summary>
    public void buyVehicle()
    {
        updateMoneyText();
        GameObject? shown = getCurrentVehicle();
        VehicleInfo? info = InfoOf(shown);
        if (info is null) return;
        // Set before initializeUI, which reads it to swap the buy button for the start button and
        // to store the selection; saving comes last to include the change.
        info.owned = true;
        initializeUI(shown!);
        save?.saveData();
    }

    /// <summary>
    /// One button with three outcomes: a message if the vehicle is not owned, a switch if the
    /// booster is, and otherwise the purchase question. flyMode and n2oFunction follow the same
    /// order.
    /// </summary>
    public void rocketFunction()
    {
        GameObject? shown = getCurrentVehicle();
        VehicleInfo? info = InfoOf(shown);
        Vehicle? v = VehicleOf(shown);
        if (info is null || v is null) return;
        if (!info.owned)
        {
            Popup?.activateSimpleMessage(DontOwn);
            return;
        }
        if (info.rocketOwned)
        {
            // Worked out once before the switch, so that the vehicle and the label get the same
            // state.
            bool on = !info.rocketEquiped;
            v.activateDeactivateRocketBooster(on);
            SetText(rocketText, on ? "ON" : "OFF");
            save?.saveData();
        }
        else Popup?.activatePopUpMessage("Click YES to buy Rocket Booster!", rocketBoosterPrice, buyRocket);
    }

    public void flyMode()
    {
        GameObject? shown = getCurrentVehicle();
        VehicleInfo? info = InfoOf(shown);
        Vehicle? v = VehicleOf(shown);
        if (info is null || v is null) return;
        // Tested before ownership, so a vehicle that cannot take wings says so even when it is not
        // owned, and fly mode is never offered for sale on it.
        if (v.isFixedMesh)
        {
            Popup?.activateSimpleMessage("Wings are not compatible with this vehicle's design!");
            return;
        }
        if (!info.owned)
        {
            Popup?.activateSimpleMessage(DontOwn);
            return;
        }
        if (info.flyModeOwned)
        {
            bool on = !info.flyModeEquiped;
            v.activateDeactivateFlyMode(on);
            SetText(flyModeText, on ? "ON" : "OFF");
            save?.saveData();
        }
        else Popup?.activatePopUpMessage("Click YES to buy Fly Mode!", flyModePrice, buyFlyMode);
    }

    public void n2oFunction()
    {
        GameObject? shown = getCurrentVehicle();
        VehicleInfo? info = InfoOf(shown);
        Vehicle? v = VehicleOf(shown);
        if (info is null || v is null) return;
        // As with wings, a vehicle without boost is turned away before ownership or price comes
        // up.
        if (!v.hasBoost)
        {
            Popup?.activateSimpleMessage("N2O is not compatible with this vehicle's design!");
            return;
        }
        if (!info.owned)
        {
            Popup?.activateSimpleMessage(DontOwn);
            return;
        }
        if (info.n2oOwned)
        {
            bool on = !info.n2oEquiped;
            v.activateDeactivateN2OBoost(on);
            SetText(n2oText, on ? "ON" : "OFF");
            save?.saveData();
        }
        else Popup?.activatePopUpMessage("Click YES to buy N2O Boost!", n2oBoosterPrice, buyN2O);
    }

    public void buyRocket() => BuyExtra(rocketText, v => v.activateDeactivateRocketBooster(true));

    public void buyFlyMode() => BuyExtra(flyModeText, v => v.activateDeactivateFlyMode(true));

    public void buyN2O() => BuyExtra(n2oText, v => v.activateDeactivateN2OBoost(true));

    /// <summary>
    /// Shared by the three extra purchases: switches the extra on for the vehicle now on show, then
    /// saves, in that order so the save includes it. Without a vehicle nothing is switched or
    /// saved.
    /// </summary>
    void BuyExtra(Text? label, Action<Vehicle> switchOn)
    {
        updateMoneyText();
        Vehicle? v = VehicleOf(getCurrentVehicle());
        if (v is null) return;
        switchOn(v);
        SetText(label, "ON");
        save?.saveData();
    }
}
