/*
 * Loads the gallery scene in a headless engine and taps its Play button by name rather than by
 * pointer, then reads the label to prove the click was counted.
 */
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.UI;

namespace Motorworld.Platform.Tests.UI;

public class UiGalleryTests
{
    [Fact]
    public void The_gallery_builds_headless_and_its_button_counts_a_named_tap()
    {
        using var f = new UiFixture();
        f.engine.Scenes.Register(UiGallery.Name, UiGallery.Build);
        f.engine.Scenes.LoadSceneNow(UiGallery.Name);
        f.engine.RunFrames(2);
        INamedButtonInput named = f.engine.GetService<INamedButtonInput>()!;
        Assert.True(named.Press("Play"));
        Assert.True(named.Release("Play"));
        // The label is read only after this frame, which follows the press and release.
        f.engine.RunFrames(1);
        Text clicks = f.engine.Objects.FindByName("Clicks")!.GetComponent<Text>()!;
        Assert.Equal("Clicks: 1", clicks.text);
    }
}
