/*
 * Pins the JSON form of vehicle lists and user data: the exact text written, what is read back,
 * and how partial, damaged or empty input is treated. Lists go through JsonHelper, which wraps the
 * array in an object under "Items", while single records go through JsonRecord. ThreeVehicles and
 * Three() hold the same three records as text and as objects, so a change to one needs the same
 * change in the other.
 */
using Motorworld.Protocol;
using System.Text.Json;
using Motorworld.Core;

namespace Motorworld.Game.Tests.Core;

public class JsonTests
{
    /// <summary>
    /// The comparison is by exact text, so key order, spacing and number format all count: a float
    /// of 1 is written as 1. The records include an empty colour array and a negative upgrade
    /// level.
    /// </summary>
    const string ThreeVehicles =
        "{\"Items\":[" +
        "{\"uniqueID\":1,\"owned\":true,\"flyModeOwned\":false,\"flyModeEquiped\":false,\"rocketOwned\":false,\"rocketEquiped\":false,\"n2oOwned\":false,\"n2oEquiped\":false,\"color\":[0.8078431,0.1254902,0.1607843,1],\"classicMatt\":false,\"engineUpgrade\":0,\"brakesUpgrade\":0,\"suspensionUpgrade\":0,\"rocketUpgrade\":0,\"n2oUpgrade\":0,\"flyModeUpgrade\":0}," +
        "{\"uniqueID\":2,\"owned\":false,\"flyModeOwned\":true,\"flyModeEquiped\":true,\"rocketOwned\":true,\"rocketEquiped\":false,\"n2oOwned\":true,\"n2oEquiped\":true,\"color\":[],\"classicMatt\":true,\"engineUpgrade\":4,\"brakesUpgrade\":3,\"suspensionUpgrade\":2,\"rocketUpgrade\":1,\"n2oUpgrade\":0,\"flyModeUpgrade\":-1}," +
        "{\"uniqueID\":30,\"owned\":false,\"flyModeOwned\":false,\"flyModeEquiped\":false,\"rocketOwned\":false,\"rocketEquiped\":false,\"n2oOwned\":false,\"n2oEquiped\":false,\"color\":[0.1,0.2,0.3,0.4],\"classicMatt\":false,\"engineUpgrade\":1,\"brakesUpgrade\":1,\"suspensionUpgrade\":1,\"rocketUpgrade\":1,\"n2oUpgrade\":1,\"flyModeUpgrade\":1}" +
        "]}";

    /// <summary>
    /// The constructor arguments follow the JSON key order: id, seven flags, colour, classicMatt,
    /// then six upgrade levels.
    /// </summary>
    static VehicleObject[] Three() =>
    [
        new(1, true, false, false, false, false, false, false, [0.8078431f, 0.1254902f, 0.1607843f, 1f], false, 0, 0, 0, 0, 0, 0),
        new(2, false, true, true, true, false, true, true, [], true, 4, 3, 2, 1, 0, -1),
        new(30, false, false, false, false, false, false, false, [0.1f, 0.2f, 0.3f, 0.4f], false, 1, 1, 1, 1, 1, 1),
    ];

    [Fact]
    public void DataJsonOfThreeVehiclesIsExact() => Assert.Equal(ThreeVehicles, JsonHelper.ToJson(Three()));

    [Fact]
    public void DataJsonReadsBackFieldForField()
    {
        VehicleObject[] read = JsonHelper.FromJson<VehicleObject>(ThreeVehicles);
        Assert.Equal(3, read.Length);
        // Vehicle equality looks only at the id, so the records are written out again and compared
        // as text, which covers each field.
        Assert.Equal(ThreeVehicles, JsonHelper.ToJson(read));
        Assert.Empty(read[1].color);
        Assert.Equal(-1, read[1].flyModeUpgrade);
    }

    [Fact]
    public void UserDataJsonIsExact()
    {
        string json = JsonRecord.ToJson(new UserData(1500f, 12.5f, true, 0.75f));
        Assert.Equal("{\"money\":1500,\"milage\":12.5,\"controls\":true,\"audioVolume\":0.75}", json);
        UserData back = JsonRecord.FromJson<UserData>(json);
        Assert.Equal((1500f, 12.5f, true, 0.75f), (back.money, back.milage, back.controls, back.audioVolume));
    }

    /// <summary>
    /// The values include fractions with no exact binary form, 2^24, where whole-number precision
    /// ends, the largest float and the smallest positive one.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(16777216f)]
    [InlineData(3.4028235e38f)]
    [InlineData(1.401298e-45f)]
    [InlineData(-123456.79f)]
    public void FloatsReadBackToTheSame32BitValue(float value)
    {
        UserData back = JsonRecord.FromJson<UserData>(JsonRecord.ToJson(new UserData(value, 0, false, 1)));
        // Comparing bit patterns leaves no room for rounding.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.money));
    }

    [Fact]
    public void ReadingFillsOnlyPresentKeysAndSkipsUnknownOnes()
    {
        // The unknown key holds a nested object with an array, so the reader has to skip the whole
        // value and still pick up "owned" after it. Missing fields keep their defaults, with
        // colour empty and not null.
        VehicleObject[] read = JsonHelper.FromJson<VehicleObject>("{\"Items\":[{\"uniqueID\":5,\"extra\":{\"a\":[1,2]},\"owned\":true}]}");
        VehicleObject v = Assert.Single(read);
        Assert.Equal(5, v.uniqueID);
        Assert.True(v.owned);
        Assert.Empty(v.color);
        Assert.Equal(0, v.engineUpgrade);
    }

    /// <summary>
    /// The cases are empty text, an array at the root, a string for an integer, a number for a
    /// boolean, a fraction for an integer, text cut short, and extra text after the end.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"Items\":[{\"uniqueID\":\"one\"}]}")]
    [InlineData("{\"Items\":[{\"owned\":1}]}")]
    [InlineData("{\"Items\":[{\"uniqueID\":1.5}]}")]
    [InlineData("{\"Items\":[{\"uniqueID\":1}")]
    [InlineData("{\"Items\":[]}garbage")]
    public void DamagedTextRaisesAJsonError(string json) =>
        Assert.ThrowsAny<JsonException>(() => JsonHelper.FromJson<VehicleObject>(json));

    [Fact]
    public void PrettyFormIsIndentedAndReadsBack()
    {
        string pretty = JsonHelper.ToJson(Three(), true);
        Assert.Contains("\n", pretty);
        Assert.Equal(ThreeVehicles, JsonHelper.ToJson(JsonHelper.FromJson<VehicleObject>(pretty)));
    }

    [Fact]
    public void EmptyArrayAndMissingItems()
    {
        Assert.Equal("{\"Items\":[]}", JsonHelper.ToJson(Array.Empty<VehicleObject>()));
        // A missing "Items" key counts as an empty list, not as damage.
        Assert.Empty(JsonHelper.FromJson<VehicleObject>("{}"));
    }
}
