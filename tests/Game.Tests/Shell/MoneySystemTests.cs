/*
 * Checks the mileage, money and altitude readouts and the pay earned by driving. The format tests
 * compare each string-returning method with its span-filling twin, which must give the same text.
 * The pay tests build a small scene through World, move the vehicle's milage by hand and run
 * frames, since MoneySystem notices distance only as frames pass.
 */
using System.Numerics;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Scenes;
using Motorworld.Shell;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Shell;

public sealed class MoneySystemTests : HeadlessEngine
{
    /// <summary>
    /// Seven digits is a minimum filled with leading zeros, so the eight digits of 12345678 are not
    /// cut.
    /// </summary>
    [Theory]
    [InlineData(42, "0000042")]
    [InlineData(0, "0000000")]
    [InlineData(12345678, "12345678")]
    public void MileageShowsAtLeastSevenDigits(int milage, string text)
    {
        Assert.Equal(text, MoneySystem.milageFormat(milage));
        Assert.Equal(text, new string(MoneySystem.milageChars(milage, stackalloc char[32])));
    }

    /// <summary>
    /// Cents are dropped, not rounded: 999.99 stays $999. A fraction below zero, -0.5, shows as $0
    /// without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(12345.9f, "$12,345")]
    [InlineData(0f, "$0")]
    [InlineData(999.99f, "$999")]
    [InlineData(1000000f, "$1,000,000")]
    [InlineData(-0.5f, "$0")]
    public void MoneyShowsWholeDollarsWithThousandsSeparators(float money, string text)
    {
        Assert.Equal(text, MoneySystem.moneyFormat(money));
        Assert.Equal(text, new string(MoneySystem.moneyChars(money, stackalloc char[32])));
    }

    /// <summary>
    /// Cuts towards zero, so -3.5 gives -3m where rounding down would give -4m.
    /// </summary>
    [Theory]
    [InlineData(12.9f, "12m")]
    [InlineData(0f, "0m")]
    [InlineData(-3.5f, "-3m")]
    public void AltitudeShowsWholeMetres(float altitude, string text)
    {
        Assert.Equal(text, MoneySystem.altitudeFormat(altitude));
        Assert.Equal(text, new string(MoneySystem.altitudeChars(altitude, stackalloc char[32])));
    }

    (SceneManagerCustom manager, MoneySystem money, VehicleExtra extra) World(float startMilage)
    {
        var go = new GameObject(engine, "SceneManager");
        var spawn = new GameObject(engine, "Spawn").AddComponent<GarageData>();
        // The callback fills the catalogue, spawn point and starting milage as the component is
        // added; the frame run further down comes only after MoneySystem has its texts too.
        SceneManagerCustom m = go.AddComponent<SceneManagerCustom>(m =>
        {
            m.vehicles = [.. VehicleCatalogue.All];
            m.garageDatas = [spawn];
            m.milage = startMilage;
        });
        var canvas = UiFactory.Canvas(engine, "Readouts");
        MoneySystem ms = go.AddComponent<MoneySystem>(s =>
        {
            s.milageText = UiFactory.Text(canvas.transform, "Milage", "", Vector2.Zero, new Vector2(100, 40));
            s.moneyText = UiFactory.Text(canvas.transform, "Money", "", Vector2.Zero, new Vector2(100, 40));
            s.altitudeText = UiFactory.Text(canvas.transform, "Altitude", "", Vector2.Zero, new Vector2(100, 40));
        });
        engine.RunFrames(1);
        return (m, ms, Extra(m.currentVehicle!));
    }

    VehicleExtra Extra(GameObject vehicle)
    {
        // Reuses the component if the vehicle already has one, then runs two frames before a test
        // reads or moves its milage.
        VehicleExtra extra = vehicle.GetComponent<VehicleExtra>() ?? vehicle.AddComponent<VehicleExtra>();
        engine.RunFrames(2);
        return extra;
    }

    [Fact]
    public void TwelveUnitsFromAHundredEarnForty()
    {
        var (m, ms, extra) = World(100f);
        Assert.Equal(100f, extra.milage);
        Assert.Equal("0000100", ms.milageText!.text);
        for (int i = 1; i <= 120; i++)
        {
            // Computed from 100 each time, not added up, so float error does not build up over the
            // 120 steps.
            extra.milage = 100f + i * 0.1f;
            engine.RunFrames(1);
        }
        // Two payments of 20, the sum a single payment makes in AtMostOnePaymentPerFrame.
        Assert.Equal(40f, m.money);
        Assert.Equal(112f, m.milage, 3);
        Assert.Equal("$40", ms.moneyText!.text);
    }

    [Fact]
    public void AtMostOnePaymentPerFrame()
    {
        var (m, _, extra) = World(0f);
        extra.milage = 50f;
        engine.RunFrames(1);
        Assert.Equal(20f, m.money);
        engine.RunFrames(1);
        // The 50 units are not paid off in instalments: a second frame without movement adds
        // nothing.
        Assert.Equal(20f, m.money);
    }

    [Fact]
    public void AReplacedVehicleIsFollowedWithoutStartingOver()
    {
        var (m, ms, extra) = World(10f);
        extra.milage = 14f;
        engine.RunFrames(1);
        m.spawnVehicle(VehicleCatalogue.Definitions[0].uniqueID, new Vector3(0, 0, 30), Vector3.Zero);
        VehicleExtra next = Extra(m.currentVehicle!);
        Assert.NotSame(extra, next);
        Assert.Same(next, ms.vehicleExtra);
        next.milage = 15.5f;
        engine.RunFrames(1);
        // From the start at 10 the two vehicles cover 5.5 units, 4 of them on the first. The
        // payment shows that this distance still counts after the swap, as 1.5 units from 14 would
        // be a fresh start.
        Assert.Equal(20f, m.money);
    }
}
