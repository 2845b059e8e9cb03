/*
 * Holds a vehicle's ownership flags, colour and upgrade levels, and pushes colour and levels into
 * its sibling Vehicle and VehiclePaint components. setData stores the values and calls
 * intializeData, which paints once and then runs updateUpgrade. The performance getters go through
 * Refresh first, so they initialise on demand and take in levels changed since. Bonuses are added
 * on top of the vehicle's current figures, so _applied must stay in step with what was really
 * added.
 */
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Vehicles;

/// <summary>A spawned vehicle's catalogue identity and what the player owns of it; paints it and applies its upgrades.</summary>
public sealed class VehicleInfo : Component
{
    public int uniqueID;
    public float price;
    public bool owned;
    public bool flyModeOwned, flyModeEquiped;
    public bool rocketOwned, rocketEquiped;
    public bool n2oOwned, n2oEquiped;
    public float[] color = [];
    public Color prefabColor = Color.White;
    public bool classicMatt;
    public int engineUpgrade, brakesUpgrade, suspensionUpgrade, rocketUpgrade, n2oUpgrade, flyModeUpgrade;
    public Vehicle? vehicle;
    public bool intialized;

    // Levels whose bonus already reached the vehicle: a later call adds only the difference,
    // so a level bought in the shop shows at once and no bonus is ever counted twice.
    readonly int[] _applied = new int[6];

    protected override void Awake() => vehicle = GetComponent<Vehicle>();

    protected override void Start()
    {
        // An equipped rocket is turned into one that is owned but not equipped, so equipping it is
        // left to a later step.
        if (rocketEquiped)
        {
            rocketOwned = true;
            rocketEquiped = false;
        }
    }

    public void setData(bool owned, bool flyModeOwned, bool flyModeEquiped, bool rocketOwned, bool rocketEquiped,
        bool n2oOwned, bool n2oEquiped, float[]? color, bool classicMatt, int engineUpgrade, int brakesUpgrade,
        int suspensionUpgrade, int rocketUpgrade, int n2oUpgrade, int flyModeUpgrade)
    {
        this.owned = owned;
        this.flyModeOwned = flyModeOwned;
        this.flyModeEquiped = flyModeEquiped;
        this.rocketOwned = rocketOwned;
        this.rocketEquiped = rocketEquiped;
        this.n2oOwned = n2oOwned;
        this.n2oEquiped = n2oEquiped;
        this.color = color ?? [];
        this.classicMatt = classicMatt;
        this.engineUpgrade = engineUpgrade;
        this.brakesUpgrade = brakesUpgrade;
        this.suspensionUpgrade = suspensionUpgrade;
        this.rocketUpgrade = rocketUpgrade;
        this.n2oUpgrade = n2oUpgrade;
        this.flyModeUpgrade = flyModeUpgrade;
        intializeData();
    }

    public void intializeData()
    {
        // Runs once. A later setData call only stores its values; changed levels then reach the
        // vehicle through updateUpgrade or a performance getter.
        if (intialized) return;
        VehiclePaint? paint = GetComponent<VehiclePaint>();
        if (paint is not null)
        {
            // Painting has to come before updateUpgrade, which ends by reading the colour back
            // from the paint and would otherwise replace the stored one. Fewer than four
            // components means no stored colour, so prefabColor is used.
            if (color.Length >= 4) paint.changePaintColor(color[0], color[1], color[2], color[3], classicMatt);
            else paint.changePaintColor(prefabColor.r, prefabColor.g, prefabColor.b, prefabColor.a, classicMatt);
        }
        intialized = true;
        updateUpgrade();
    }

    public void updateUpgrade()
    {
        // Looks again in case Awake has not run yet. Without a vehicle no Step is called, so the
        // bonuses stay pending for a later call.
        vehicle ??= GetComponent<Vehicle>();
        if (vehicle is not null)
        {
            float engine = Step(0, engineUpgrade, 5f, 10f, 15f);
            // The vehicle's topSpeed is overwritten only when the engine bonus changes; otherwise
            // it keeps its own value.
            if (engine != 0f) { vehicle.vehicleController.maxForwardSpeed += engine; vehicle.topSpeed = vehicle.vehicleController.maxForwardSpeed; }
            float brakes = Step(1, brakesUpgrade, 800f, 1500f, 2000f);
            if (brakes != 0f) vehicle.vehicleController.maxBrakeForce += brakes;
            vehicle.suspension += Step(2, suspensionUpgrade, 0.5f, 1f, 1.5f);
            vehicle.rocketBoosterChargingRate += Step(3, rocketUpgrade, 0.5f, 1f, 1.5f);
            vehicle.n2oChargingRate += Step(4, n2oUpgrade, 0.5f, 1f, 1.5f);
            vehicle.jetFuelChargingRate += Step(5, flyModeUpgrade, 0.5f, 1f, 1.5f);
        }
        color = getColor();
    }

    /// <summary>The bonus of a level (levels 0 and 1 give nothing), less what earlier calls already applied.</summary>
    float Step(int slot, int level, float l2, float l3, float l4)
    {
        // Going from level 2 to 3 on the engine gives 10 - 5 = 5; the same level again gives 0,
        // and a lower level gives a negative step that takes the surplus back.
        float delta = Bonus(level, l2, l3, l4) - Bonus(_applied[slot], l2, l3, l4);
        _applied[slot] = level;
        return delta;
    }

    static float Bonus(int level, float l2, float l3, float l4) => level switch
    {
        2 => l2,
        3 => l3,
        >= 4 => l4,
        _ => 0f,
    };

    public float[] getColor()
    {
        // The paint component wins over the stored array, and classicMatt is refreshed from it as
        // a side effect.
        VehiclePaint? paint = GetComponent<VehiclePaint>();
        if (paint is null) return color.Length >= 4 ? [.. color] : [prefabColor.r, prefabColor.g, prefabColor.b, prefabColor.a];
        classicMatt = paint.classicOrMatt;
        return [paint.color.r, paint.color.g, paint.color.b, paint.color.a];
    }

    /// <summary>Drive force / 13000, raised by the share the engine upgrade adds to the top speed, so a bought level shows.</summary>
    public float getEnginePerformance()
    {
        Refresh();
        if (vehicle is null) return 0f;
        float speed = vehicle.vehicleController.maxForwardSpeed;
        // Bonus values must match those in updateUpgrade. At level 3 a speed of 60 has base 50, so
        // the raise is 1.2 and a drive force of 6500 gives 0.6. A base of 1 or less skips the
        // division.
        float baseSpeed = speed - Bonus(_applied[0], 5f, 10f, 15f);
        float raise = baseSpeed > 1f ? speed / baseSpeed : 1f;
        return vehicle.vehicleController.maxDriveForce / 13000f * raise;
    }

    public float getBrakesPerformance()
    {
        Refresh();
        return (vehicle?.vehicleController.maxBrakeForce ?? 0f) / 16000f;
    }

    public float getSuspensionPerformance()
    {
        Refresh();
        return (vehicle?.suspension ?? 0f) / 10f;
    }

    /// <summary>Takes in a level or a coat bought since the vehicle was filled.</summary>
    void Refresh()
    {
        // An uninitialised vehicle must be painted first, or updateUpgrade would lose its stored
        // colour.
        if (!intialized) intializeData();
        else updateUpgrade();
        color = getColor();
    }
}
