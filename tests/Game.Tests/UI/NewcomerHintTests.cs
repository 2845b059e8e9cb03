using Motorworld.Platform.Core;
using Motorworld.UI;

namespace Motorworld.Game.Tests.UI;

public sealed class NewcomerHintTests
{
    /// <summary>Reaches the world once on an install; returns the banner's title a few seconds in, or null.</summary>
    static string? Visit(string dataDir)
    {
        // Closed, not disposed: the install's folder stays for the next visit.
        var test = new TestEngine(dataDir: dataDir, prefix: "mw-hint");
        Notification banner = Notification.Create(test.Engine);
        new GameObject(test.Engine, "Scene Manager").AddComponent<NewcomerHint>();
        test.RunSeconds(3f);
        string? title = banner.isShown ? banner.title?.text : null;
        test.Close();
        return title;
    }

    [Fact]
    public void The_first_visit_of_the_world_shows_how_to_drive_and_later_visits_do_not()
    {
        string dir = Directory.CreateTempSubdirectory("mw-hint").FullName;
        try
        {
            Assert.Equal(NewcomerHint.Title, Visit(dir));
            Assert.Contains("E to start the engine", NewcomerHint.Message);
            Assert.Contains("F1", NewcomerHint.Message);
            Assert.Null(Visit(dir));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
