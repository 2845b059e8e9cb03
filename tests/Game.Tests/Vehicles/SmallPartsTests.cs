/*
 * Checks three small scene components: a paint swatch, a showroom turntable and a headlight group.
 * Each test builds its objects in the scene's engine, steps frames where the component needs them,
 * and compares the resulting colour, angle or position. The swatch test calls the pointer handlers
 * directly and catches the chosen colour in a recording component.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Vehicles;

/// <summary>Records the colours a swatch hands to the paint screen.</summary>
sealed class PaintShopFixture : Component, IPaintShop
{
    public readonly List<Color> received = [];
    public void changeColor(float r, float g, float b, float a) => received.Add(new Color(r, g, b, a));
}

public sealed class SmallPartsTests : IDisposable
{
    readonly VehicleScene _s = new();
    Engine E => _s.engine;

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_swatch_tints_while_pressed_and_hands_its_own_colour_to_the_paint_screen_on_release()
    {
        E.Service<UiSystem>();
        PaintShopFixture shop = new GameObject(E, "Upgrade").AddComponent<PaintShopFixture>();
        Canvas canvas = UiFactory.Canvas(E, "Canvas");
        var swatchGo = new GameObject(E, "Swatch");
        swatchGo.transform.SetParent(canvas.transform, false);
        Image img = swatchGo.AddComponent<Image>(i => i.color = new Color(0.1f, 0.6f, 0.3f));
        Paint swatch = swatchGo.AddComponent<Paint>();
        _s.Frames(1);
        Assert.Equal(new Color(0.1f, 0.6f, 0.3f), swatch.getColor());
        swatch.OnPointerDown(new PointerEventData());
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), img.color);
        swatch.OnPointerUp(new PointerEventData());
        Assert.Equal(new Color(0.1f, 0.6f, 0.3f), img.color);
        // One press and one release must hand over exactly one colour, and it is the swatch's own,
        // not the grey of the pressed state.
        Assert.Equal([new Color(0.1f, 0.6f, 0.3f)], shop.received);
    }

    [Fact]
    public void The_turntable_turns_about_its_own_up_axis_at_its_speed()
    {
        var stand = new GameObject(E, "Stand");
        stand.transform.rotation = Rot.Euler(0, 30, 0);
        stand.AddComponent<VehicleShow>();
        _s.Frames(60);
        // Sixty frames are one second, so going from 30 to 50 degrees means 20 degrees a second.
        Assert.Equal(50f, stand.transform.eulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(0.7f)]
    [InlineData(-0.45f)]
    [InlineData(0f)]
    public void A_light_group_centres_itself_below_an_off_centre_lamp(float lampX)
    {
        var lamp = new GameObject(E, "Lamp");
        lamp.transform.localPosition = new Vector3(lampX, 0.8f, 2.1f);
        var group = new GameObject(E, "Group");
        group.transform.SetParent(lamp.transform, false);
        group.transform.localPosition = new Vector3(3, 4, 5);
        group.AddComponent<HeadLightsCustom>();
        _s.Frames(1);
        // The group's own offset (3, 4, 5) is discarded. With the lamp at X = 0.7 the group goes
        // to -0.7, which puts it on the car's centre line at world X = 0, and Y and Z become zero.
        Assert.Equal(new Vector3(-lampX, 0, 0), group.transform.localPosition);
        Assert.Equal(0f, group.transform.position.X, 5);
    }
}
