using System.Globalization;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Vehicles;

namespace Motorworld.Shell;

/// <summary>
/// Turns the current vehicle's mileage into money (by default 20 dollars per 5 units of mileage) and shows
/// mileage, money and altitude on the driving screen. Lives on the same scene object as <see cref="SceneManagerCustom"/>.
/// </summary>
public sealed class MoneySystem : Component
{
    public Text? milageText, moneyText, altitudeText;
    public float milage;
    public float altitude;
    public float earningMoney = 20f;
    public float milageForMoney = 5f;
    public float oldMilage;
    public SceneManagerCustom? sceneManagerCustom;
    public VehicleExtra? vehicleExtra;
    public bool initialized;

    protected override void Start() => Initialize();

    public void Initialize()
    {
        sceneManagerCustom = GetComponent<SceneManagerCustom>();
        if (sceneManagerCustom is null || !sceneManagerCustom.currentVehicle.Alive()) return;
        vehicleExtra = sceneManagerCustom.currentVehicle.GetComponent<VehicleExtra>();
        if (vehicleExtra is null) return;
        vehicleExtra.milage = sceneManagerCustom.milage;
        milage = vehicleExtra.milage;
        altitude = 0f;
        oldMilage = milage + milageForMoney;
        updateTexts((int)milage, sceneManagerCustom.money, 0f);
        initialized = true;
    }

    protected override void Update()
    {
        if (vehicleExtra.Alive())
        {
            if (initialized)
            {
                milage = vehicleExtra.milage;
                if (sceneManagerCustom is not null) sceneManagerCustom.milage = milage;
                altitude = vehicleExtra.altitude;
                updateTexts((int)milage, sceneManagerCustom?.money ?? 0f, altitude);
                updateMoney();
            }
            else
            {
                Initialize();
                initialized = true;
            }
        }
        else
        {
            // A vehicle replaced in the garage is picked up here and followed from the next frame, without a new Initialize().
            sceneManagerCustom ??= GetComponent<SceneManagerCustom>();
            if (sceneManagerCustom is not null && sceneManagerCustom.currentVehicle.Alive())
                vehicleExtra = sceneManagerCustom.currentVehicle.GetComponent<VehicleExtra>();
        }
    }

    /// <summary>At most one payment per frame, once the mileage passes the next payment point.</summary>
    public void updateMoney()
    {
        if (milage <= oldMilage || sceneManagerCustom is null) return;
        sceneManagerCustom.money += earningMoney;
        oldMilage = milage + milageForMoney;
    }

    public void updateTexts(int m, float mn, float a)
    {
        // Written only when the shown value changes (or someone else wrote the text), and as characters: a steady
        // frame makes nothing, and a new value no string until the label is drawn.
        Span<char> chars = stackalloc char[32];
        if (milageText is not null && (m != _milage.value || milageText.version != _milage.version))
        {
            milageText.SetText(milageChars(m, chars));
            _milage = (m, milageText.version);
        }
        long dollars = (long)Math.Truncate((double)mn);
        if (moneyText is not null && (dollars != _money.value || moneyText.version != _money.version))
        {
            moneyText.SetText(moneyChars(mn, chars));
            _money = (dollars, moneyText.version);
        }
        if (altitudeText is not null && ((int)a != _altitude.value || altitudeText.version != _altitude.version))
        {
            altitudeText.SetText(altitudeChars(a, chars));
            _altitude = ((int)a, altitudeText.version);
        }
    }

    // The value shown and the label's version once written; -1 before the first write.
    (int value, int version) _milage = (0, -1), _altitude = (0, -1);
    (long value, int version) _money = (0, -1);

    /// <summary><see cref="milageFormat"/> written into <paramref name="into"/>.</summary>
    public static ReadOnlySpan<char> milageChars(int m, Span<char> into) =>
        m.TryFormat(into, out int n, "D7", CultureInfo.InvariantCulture) ? into[..n] : milageFormat(m);

    /// <summary><see cref="moneyFormat"/> written into <paramref name="into"/>.</summary>
    public static ReadOnlySpan<char> moneyChars(float money, Span<char> into)
    {
        into[0] = '$';
        return (Math.Truncate((double)money) + 0.0).TryFormat(into[1..], out int n, "#,##0", CultureInfo.InvariantCulture)
            ? into[..(n + 1)] : moneyFormat(money);
    }

    /// <summary><see cref="altitudeFormat"/> written into <paramref name="into"/>.</summary>
    public static ReadOnlySpan<char> altitudeChars(float a, Span<char> into)
    {
        if (!((int)a).TryFormat(into, out int n, default, CultureInfo.InvariantCulture) || n + 1 > into.Length) return altitudeFormat(a);
        into[n] = 'm';
        return into[..(n + 1)];
    }

    /// <summary>Mileage as at least seven digits, zero-padded ("D7").</summary>
    public static string milageFormat(int m) => m.ToString("D7", CultureInfo.InvariantCulture);

    /// <summary>"$" and the whole dollars with thousands separators ("#,##0").</summary>
    public static string moneyFormat(float money) => "$" + (Math.Truncate((double)money) + 0.0).ToString("#,##0", CultureInfo.InvariantCulture);

    /// <summary>Whole metres followed by "m".</summary>
    public static string altitudeFormat(float a) => ((int)a).ToString(CultureInfo.InvariantCulture) + "m";
}
