using Motorworld.Core;
using Motorworld.Protocol;
using Motorworld.Shell;

namespace Motorworld.Game.Tests.Binary;

/// <summary>The world started straight from the command line reads each save file on its own and saves on leaving.</summary>
public sealed class WorldSaveTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-worldsave").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    string SaveDir => Path.Combine(_dir, "assets", "folderPath");
    string UserPath => Path.Combine(SaveDir, Save.UserDataFile);

    static readonly string Records = JsonHelper.ToJson(new[] { new VehicleObject { uniqueID = 1, owned = true } });
    const string User = "{\"money\":123456.5,\"milage\":42,\"controls\":false,\"audioVolume\":0.5}";

    [Theory]
    // data.json damaged: userdata.json is still read, and written back as it was.
    [InlineData("{\"Items\":[{\"uniqueID\":", User, 123456.5f, 0.5f)]
    // userdata.json missing: the starting values, volume 1, not a muted game.
    [InlineData("records", null, 0f, 1f)]
    // No save folder at all: the world's save makes it.
    [InlineData(null, null, 0f, 1f)]
    public void The_world_reads_the_two_files_independently_and_writes_back_only_what_it_read(string? data, string? user, float money, float volume)
    {
        if (data is not null)
        {
            Directory.CreateDirectory(SaveDir);
            File.WriteAllText(Path.Combine(SaveDir, Save.DataFile), data == "records" ? Records : data);
        }
        if (user is not null) File.WriteAllText(UserPath, user);

        GameBinary.Result run = GameBinary.Run(["--headless", "--scene", "OpenWorld", "--frames", "10", "--fixed-dt", "0.1", "--data-dir", _dir]);

        Assert.True(run.Code == 0, run.Errors);
        UserData saved = JsonRecord.FromJson<UserData>(File.ReadAllText(UserPath));
        Assert.Equal((money, volume), (saved.money, saved.audioVolume));
        if (user is not null) Assert.Equal(42f, saved.milage);
        if (data is "{\"Items\":[{\"uniqueID\":") Assert.Single(Directory.GetFiles(SaveDir, "data.json.unreadable-*"));
    }
}
