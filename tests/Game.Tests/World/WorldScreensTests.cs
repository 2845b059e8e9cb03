/*
 * Runs the open-world scene on a headless engine and checks its menu, garage, map, scene
 * controller and notices against exact texts, positions and flags. The base constructor goes
 * through the showroom menu first, writes a save with some vehicles owned, then loads the world
 * and waits until a vehicle is being driven, so a test body starts on the road. Tests act through
 * button names, keys or direct calls on the scene's objects. Tap and Key1 run the frames that
 * their input needs, while tests that change state directly run frames themselves where the effect
 * comes later. xUnit builds a new instance for each test case, so the whole load is repeated and
 * no world state passes from one case to the next.
 */
using System.Numerics;
using Motorworld.Controls;
using Motorworld.Core;
using Motorworld.Game.Tests.Shell;
using Motorworld.Net;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.UI;
using Motorworld.Platform.World.Weather;
using Motorworld.Protocol;
using Motorworld.Scenes;
using Motorworld.Shell;
using Motorworld.UI;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.World;

/// <summary>The real world scene, entered from a save in which the first <c>owned</c> catalogue vehicles are owned.</summary>
public abstract class WorldScreensTest : HeadlessEngine
{
    /// <summary>
    /// The order matters: the save object is fetched once the menu scene has run, its flags are
    /// changed and written, and only then is the world asked for. An owned count above the
    /// catalogue's length is capped by the loop.
    /// </summary>
    protected WorldScreensTest(int owned = 3)
    {
        engine.Prefs.SetInt(PreferenceKeys.PlayerInformation, 1);
        SceneList.Register(engine);
        engine.Scenes.LoadSceneNow(SceneList.Menu);
        engine.RunFrames(2);
        Save save = Save.getInstance(engine)!;
        for (int i = 0; i < owned && i < save.vehicle.Length; i++) save.vehicle[i].owned = true;
        // The world is entered from the stored save, so the flags have to be written before the
        // load below begins.
        save.saveToLocalFile();
        engine.Scenes.LoadSceneAsync(SceneList.OpenWorld);
        // The load is asynchronous, so frames run one at a time until the manager exists and has a
        // vehicle; the ?. covers the frames before there is a manager. The cap of 3000 frames
        // keeps a failed load from hanging the run.
        for (int i = 0; i < 3000 && SceneManagerCustom.getInstance(engine)?.currentVehicle is null; i++) engine.RunFrames(1);
        engine.RunFrames(2);
    }

    /// <summary>
    /// Looked up on each read rather than stored, so it follows the instance registered at that
    /// moment. The ! turns a missing manager into a failure at the point of use.
    /// </summary>
    protected SceneManagerCustom manager => SceneManagerCustom.getInstance(engine)!;
    protected MenuCanvasInGame menu => MenuCanvasInGame.getInstance(engine)!;
    protected Notification banner => engine.GetInstance<Notification>()!;
    protected Canvas driving => manager.controlsUI!.GetComponent<Canvas>()!;

    /// <summary>
    /// Presses a button by object name and fails with that name if no shown button has it, so a
    /// test must first bring up the screen that holds it. Press and release fall in the same frame,
    /// and the frame after them lets the result take effect.
    /// </summary>
    protected void Tap(string name)
    {
        KeyMap map = engine.Service<KeyMap>();
        Assert.True(map.Press(name), $"no shown button {name}");
        map.Release(name);
        engine.RunFrames(1);
    }

    /// <summary>
    /// The frame between press and release lets code that polls once a frame see the key go down;
    /// the one after lets it see the key come up, so a second call with the same key counts as a
    /// new press.
    /// </summary>
    protected void Key1(Key k)
    {
        engine.Input.PressKey(k);
        engine.RunFrames(1);
        engine.Input.ReleaseKey(k);
        engine.RunFrames(1);
    }
}

public sealed class InWorldMenuTests : WorldScreensTest
{
    [Fact]
    public void Escape_opens_the_menu_and_closes_it_again_and_never_leaves_the_world()
    {
        Key1(Key.Escape);
        Assert.True(menu.isShown);
        Assert.False(driving.isShown);
        Assert.False(engine.QuitRequested);
        Key1(Key.Escape);
        Assert.False(menu.isShown);
        Assert.True(driving.isShown);
        // The menu's SHOWROOM button shares the MENU button's name; the key must not press it as well.
        Assert.False(engine.Scenes.IsLoading);
        // Thirty more frames give a scene load that was started late by the key time to show
        // itself.
        engine.RunFrames(30);
        Assert.False(engine.Scenes.IsLoading);
        Assert.Equal(SceneList.OpenWorld, engine.Scenes.ActiveScene.name);
    }

    [Fact]
    public void Statistics_on_a_new_install_read_144_kmh_and_10_m_and_close_the_menu()
    {
        Key1(Key.Escape);
        Tap("Statistics");
        Assert.Equal("Statistics", banner.title!.text);
        Assert.Equal("Top Speed: 144 KMH Altitude: 10m", banner.message!.text);
        Assert.False(menu.isShown);
    }

    /// <summary>
    /// 40 m/s times 3.6 is 144 km/h, and times about 2.237 is 89.48 mph, shown as 89. An altitude
    /// of 12.9 reads 12, so the fraction is cut off, not rounded. Unit 2 yields no speed part,
    /// which leaves the altitude's leading space at the start of the text.
    /// </summary>
    [Theory]
    [InlineData(0, 40f, 10f, "Top Speed: 144 KMH Altitude: 10m")]
    [InlineData(1, 40f, 12.9f, "Top Speed: 89 MPH Altitude: 12m")]
    [InlineData(2, 40f, 10f, " Altitude: 10m")]
    public void Statistics_text_follows_the_unit(int units, float speed, float altitude, string text) =>
        Assert.Equal(text, MenuCanvasInGame.StatsText(units, speed, altitude));

    [Fact]
    public void An_invitation_in_the_menu_is_dropped_and_one_after_it_shows()
    {
        Invitation dialog = Invitation.getInstance(engine)!;
        Key1(Key.Escape);
        int joined = 0;
        // Sent while the menu is open, so it must be dropped and not kept for later: the dialog
        // stays inactive.
        dialog.sendInvitation("New Invitation", "Would you like to join the Sprint Race race!", () => joined++);
        Assert.False(dialog.isActive);
        Tap("Cancel");
        // The two callbacks add different amounts, so the total tells which one ran: 1 means only
        // the second, 10 only the first, 11 both. The later invitation therefore replaces the one
        // still on show.
        dialog.sendInvitation("New Invitation", "first", () => joined += 10);
        dialog.sendInvitation("New Invitation", "second", () => joined++);
        Assert.True(dialog.isActive);
        Tap("YES");
        Assert.Equal(1, joined);
        Assert.False(dialog.isActive);
        // Refusing must close the dialog without running the callback, so the count stays at 1.
        dialog.sendInvitation("New Invitation", "third", () => joined++);
        Tap("NO");
        Assert.Equal(1, joined);
        Assert.False(dialog.isActive);
    }

    [Fact]
    public void A_race_button_whose_label_names_no_race_starts_nothing()
    {
        Vehicle v = manager.currentVehicle!.GetComponent<Vehicle>()!;
        // Called directly with the menu closed, so the last check shows that an unknown race name
        // does not open it either.
        menu.joinRace("No Such Race");
        Assert.False(v.isRacing);
        Assert.False(menu.isShown);
    }

    [Fact]
    public void The_garage_entry_while_busted_notifies_opens_nothing_and_makes_invitations_available()
    {
        // Set before the menu opens, so the garage entry takes its refusal path. That path must
        // still close the menu and leave invitations available, or a player who was turned away
        // would receive none afterwards.
        manager.currentVehicle!.GetComponent<Vehicle>()!.isBusted = true;
        Key1(Key.Escape);
        Tap("Garage");
        Assert.Equal("You are currently engaged in an activity!", banner.message!.text);
        Assert.False(GarageCanvasInGame.getInstance(engine)!.isOpen);
        Assert.False(menu.isShown);
        Assert.True(Invitation.getInstance(engine)!.isAvailable);
    }

    [Fact]
    public void Units_toggled_in_the_world_reach_the_driving_screen_only_after_done()
    {
        Key1(Key.Escape);
        Tap("Settings");
        SettingsCanvasInGame settings = engine.Objects.FindObjectOfType<SettingsCanvasInGame>()!;
        Assert.Equal("Click to change units: KMH", settings.unitText!.text);
        Tap("Units");
        Assert.Equal("Click to change units: MPH", settings.unitText.text);
        // The label in the settings follows the click at once, while the driving readout keeps the
        // old unit until the panel is closed, here by its button named Cancel.
        Assert.Equal("kmh", manager.controlsUI!.measure!.text);
        Tap("Cancel");
        Assert.Equal("mph", manager.controlsUI.measure.text);
    }

    [Fact]
    public void The_steering_wheel_chosen_in_the_world_is_the_vehicles_and_is_written_to_userdata()
    {
        Key1(Key.Escape);
        Tap("Settings");
        Tap("SteeringWheel");
        Assert.True(manager.controls);
        Assert.True(manager.currentVehicle!.GetComponent<Vehicle>()!.controls);
        // The choice has to reach three places: the manager, the vehicle being driven and the user
        // data on disk. Reading the file back fails the test if the setting is held only in
        // memory.
        UserData user = JsonRecord.FromJson<UserData>(File.ReadAllText(Path.Combine(DataDir, "assets", "folderPath", "userdata.json")));
        Assert.True(user.controls);
    }

    [Fact]
    public void Menu_in_a_session_is_a_departure_of_ones_own_and_the_showroom_shows_the_money_saved()
    {
        Platform.Net.NetworkManager net = engine.Service<Platform.Net.NetworkManager>();
        // Port 0 by convention lets the operating system choose a free port, so hosting does not
        // collide with another run on the same machine.
        net.Transport = new Platform.Net.UdpTransport("127.0.0.1", 0);
        Assert.True(net.StartHost());
        // The session service as the world sees it (not started, so it signs in nowhere).
        var holder = new GameObject(engine, "Session");
        // The object is made inactive before the component is added; in the other order the
        // component could start up on being added.
        holder.SetActive(false);
        NetworkController session = holder.AddComponent<NetworkController>();
        engine.SetInstance(session);
        // An unusual amount, so that finding it in the save after the scene change shows it was
        // carried over from the manager.
        manager.money = 4321f;
        Key1(Key.Escape);
        Tap("Menu");
        Assert.True(session.selfDisconnecting);
        Assert.False(net.IsListening);
        // Both conditions are needed: just after the tap the load may not have begun, when
        // IsLoading is false but the world is still the active scene. The wait gives up after 300
        // frames and leaves the failure to the assertion on the scene name.
        for (int i = 0; i < 300 && (engine.Scenes.IsLoading || engine.Scenes.ActiveScene.name != SceneList.Menu); i++) engine.RunFrames(1);
        engine.RunFrames(2);
        Assert.Equal(SceneList.Menu, engine.Scenes.ActiveScene.name);
        Assert.Equal(4321f, Save.getInstance(engine)!.money);
    }

    [Fact]
    public void Messages_outside_a_session_say_they_work_only_in_multiplayer()
    {
        Tap("Messages");
        Assert.Equal("Message System", banner.title!.text);
        Assert.Equal("Works only in multiplayer!", banner.message!.text);
        // The message panel must stay closed as well; the notice stands in place of it.
        Assert.False(MessageCanvas.getInstance(engine)!.transmitter!.activeSelf);
    }
}

public sealed class GarageTests : WorldScreensTest
{
    GarageCanvasInGame garage => GarageCanvasInGame.getInstance(engine)!;

    /// <summary>
    /// Compares vehicles by catalogue id instead of by object, so the check holds between two
    /// visits even if the displayed object is a different one.
    /// </summary>
    int ShownId => garage.currentVehicleObject!.GetComponent<VehicleInfo>()!.uniqueID;

    /// <summary>
    /// With three owned vehicles at positions 0, 1 and 2, left from 0 wraps to 2 and right from 2
    /// wraps to 0. Confirming at 2 makes the next visit open there, not at 0.
    /// </summary>
    [Fact]
    public void Browsing_wraps_both_ways_and_a_second_visit_shows_the_last_vehicle()
    {
        manager.enterGarage();
        engine.RunFrames(1);
        Assert.True(garage.isOpen);
        int[] ids = [.. garage.ownedVehicles.Select(v => v.uniqueID)];
        Assert.Equal(3, ids.Length);
        Assert.Equal(ids[0], ShownId);
        Tap("LeftBtn");
        Assert.Equal(ids[2], ShownId);
        Tap("RightBtn");
        Assert.Equal(ids[0], ShownId);
        Tap("LeftBtn");
        Tap("ConfirmBtn");
        Assert.False(garage.isOpen);
        Assert.True(driving.isShown);

        manager.enterGarage();
        engine.RunFrames(1);
        Assert.Equal(ids[2], ShownId);
    }

    [Fact]
    public void A_swap_drives_out_at_the_garage_exit_without_a_mileage_jump()
    {
        float before = manager.milage;
        manager.enterGarage();
        engine.RunFrames(1);
        Tap("RightBtn");
        // Taken before confirming, so that the vehicle later driven can be compared with the very
        // object that was on display.
        GameObject car = garage.currentVehicleObject!;
        Tap("ConfirmBtn");
        // Two simulated seconds let the car drop and settle, so the checks below are on a resting
        // car and not on the moment of placing it.
        RunSeconds(2f);
        Assert.Same(car, engine.LocalPlayer);
        Assert.True(Vector3.Distance(car.transform.position, garage.worldSpawnPosition) < 5f);
        // A dot product of 0.9 with the world's up allows a tilt of about 26 degrees, enough for
        // sloping ground but not for a car on its side.
        Assert.True(Vector3.Dot(car.transform.up, Vector3.UnitY) > 0.9f);
        // The swap moves the player from the old position to the garage exit in one step; that
        // distance must not be counted as driven.
        Assert.True(manager.milage - before < 1f, $"mileage jumped by {manager.milage - before}");
    }

    [Fact]
    public void A_session_swap_whose_vehicle_never_arrives_gives_up_with_a_message()
    {
        manager.enterGarage();
        engine.RunFrames(1);
        garage.spawnWaitLimit = 2f;
        VehicleObject? asked = null;
        // Replaces the network spawn with a delegate that only records the request, so no vehicle
        // ever arrives and the wait has to run out.
        garage.spawnOnNetwork = (record, _, _) => asked = record;
        garage.confirmVehicleOnNetwork();
        engine.RunFrames(1);
        Assert.NotNull(asked);
        // The selected vehicle is already stored when the request goes out, without waiting for
        // the spawn.
        Assert.Equal(asked!.uniqueID, engine.Prefs.GetInt(PreferenceKeys.SelectedVehicle));
        // At about 1.5 seconds the limit of 2 has not passed and the temporary object is still
        // there. One second more takes the total past the limit: the object goes, a message shows
        // and the player is back on the driving screen.
        RunSeconds(1.5f);
        Assert.NotNull(garage.temporaryObject);
        RunSeconds(1f);
        Assert.Null(garage.temporaryObject);
        Assert.Equal("Garage", banner.title!.text);
        Assert.True(driving.isShown);
    }

    [Fact]
    public void A_session_swap_takes_the_new_vehicle_and_removes_the_shown_one()
    {
        manager.enterGarage();
        engine.RunFrames(1);
        GameObject shown = garage.currentVehicleObject!;
        GameObject? spawned = null;
        // The host's spawn arrives as a new local player vehicle; the shown one is still there until then.
        garage.spawnOnNetwork = (_, at, _) =>
        {
            spawned = new GameObject(engine, "Networked car") { tag = "car" };
            spawned.transform.position = at;
            engine.LocalPlayer = spawned;
        };
        garage.confirmVehicleOnNetwork();
        RunSeconds(0.5f);
        Assert.NotNull(spawned);
        Assert.Same(spawned, engine.LocalPlayer);
        // The displayed vehicle must be destroyed once the new one has taken over, or two would
        // remain in the world.
        Assert.False(shown.Alive());
        Assert.Equal(garage.worldSpawnPosition, spawned!.transform.position);
        Assert.Null(garage.temporaryObject);
    }

    [Fact]
    public void Entering_while_racing_opens_nothing_and_still_hides_the_button()
    {
        manager.currentVehicle!.GetComponent<Vehicle>()!.isRacing = true;
        GameObject button = manager.controlsUI!.garage!;
        // Tap presses only shown buttons, so the button is switched on here without driving to the
        // garage. The refused entry must still switch it off.
        button.SetActive(true);
        Tap("EnterGarage");
        Assert.False(garage.isOpen);
        Assert.False(button.activeSelf);
    }
}

public sealed class SceneControllerTests : WorldScreensTest
{
    SceneController controller => SceneController.getInstance(engine)!;
    WeatherManager weather => controller.weather!;

    /// <summary>
    /// Six is the last weather index, so one step further wraps round to zero.
    /// </summary>
    [Fact]
    public void Weather_six_changed_once_is_zero()
    {
        controller.setWeather(6);
        controller.changeWeather();
        Assert.Equal(0, controller.getWeather());
    }

    /// <summary>
    /// Starts from weather 2, so a change reads 3 and no wrap is involved. Hour 13 stands for an
    /// hour that leaves the weather alone.
    /// </summary>
    [Theory]
    [InlineData(12, true)]
    [InlineData(0, true)]
    [InlineData(18, true)]
    [InlineData(13, false)]
    public void The_weather_changes_on_the_hour_only_at_0_12_and_18(int hour, bool changes)
    {
        controller.setWeather(2);
        weather.SetTime(hour, 0);
        controller.changeWeatherOnHour();
        Assert.Equal(changes ? 3 : 2, controller.getWeather());
    }

    /// <summary>
    /// From 15, hour 16 is one away and 13 is two away, so 16 wins. From 11, both 9 and 13 are two
    /// away and the earlier is taken. From 23 the answer is 20 and from 2 it is 5, each three hours
    /// off.
    /// </summary>
    [Theory]
    [InlineData(15, 16)]
    [InlineData(14, 13)]
    [InlineData(6, 5)]
    [InlineData(11, 9)]
    [InlineData(23, 20)]
    [InlineData(2, 5)]
    public void Reflections_take_the_nearest_listed_hour_the_earlier_on_a_tie(int hour, int expected) =>
        Assert.Equal(expected, SceneController.FindNearestNumber(controller.timeOfTheDay, hour));

    [Fact]
    public void The_reflection_routine_applies_the_texture_of_the_hour()
    {
        weather.SetTime(15, 0);
        controller.updateReflection();
        // The routine gets one frame to reach the probes before the texture is compared.
        engine.RunFrames(1);
        Assert.Equal(Array.IndexOf(controller.timeOfTheDay, 16), controller.lastReflection);
        Assert.All(engine.Objects.FindObjectsOfType<Platform.Rendering.ReflectionProbe>(), p => Assert.Same(controller.reflections[5], p.customBakedTexture));
    }

    [Fact]
    public void The_ocean_is_hidden_at_the_centre_and_shown_just_beyond_its_distance()
    {
        GameObject car = manager.currentVehicle!;
        // The vehicle is moved and the update called directly, with no frame between, so physics
        // cannot shift the car off the measured distance. Half a unit past the trigger distance is
        // enough to show the ocean.
        car.transform.position = controller.centerPointOfTheMap;
        controller.updateWorldOcean();
        Assert.False(controller.worldOcean!.activeSelf);
        car.transform.position = controller.centerPointOfTheMap + new Vector3(controller.triggerDistance + 0.5f, 0, 0);
        controller.updateWorldOcean();
        Assert.True(controller.worldOcean.activeSelf);
    }

    [Fact]
    public void A_halted_aircraft_stays_until_the_player_is_beyond_the_reset_distance()
    {
        PathFollower plane = controller.airplane!;
        // Fixed at a round number so that the two distances below, 500 and 1000.5, fall clearly
        // inside and just outside it.
        controller.distanceToReset = 1000f;
        plane.Stop();
        GameObject car = manager.currentVehicle!;
        car.transform.position = plane.firstPosition + new Vector3(500f, 0, 0);
        controller.updateMovingGameOjects(plane);
        Assert.True(plane.stopped);
        Assert.False(plane.reset);
        car.transform.position = plane.firstPosition + new Vector3(1000.5f, 0, 0);
        controller.updateMovingGameOjects(plane);
        Assert.True(plane.reset);
        Assert.Equal(0f, plane.distanceTravelled);
        // With the waiting switched off, the next update sets the reset aircraft going again.
        controller.waitForPlayer = false;
        controller.updateMovingGameOjects(plane);
        Assert.False(plane.stopped);
    }

    [Fact]
    public void An_aircraft_halts_at_the_end_of_its_path()
    {
        PathFollower heli = controller.helicopter!;
        heli.Play();
        // Placed one unit before the end, so that a second of flight is enough to reach it. The
        // percentage of 1 shows that the aircraft stops on the end and does not run past it.
        heli.distanceTravelled = heli.path!.path.length - 1f;
        RunSeconds(1f);
        Assert.True(heli.stopped);
        Assert.Equal(1f, heli.percentage, 3);
    }

    [Fact]
    public void A_client_of_a_session_never_picks_its_own_time_or_weather()
    {
        // The network has to be in place before the controller is added, because the controller
        // decides as it starts whether time and weather are its own to choose.
        engine.Network = new IdleNetwork();
        int before = weather.hour;
        var go = new GameObject(engine, "Client Controller");
        SceneController client = go.AddComponent<SceneController>(c => c.weather = weather);
        engine.RunFrames(3);
        Assert.Equal(0, client.getWeather());
        Assert.Equal(before, weather.hour);
        engine.Network = null;
    }

    /// <summary>
    /// Does nothing when called; it only makes the engine's network non-null, which is all the
    /// client case needs.
    /// </summary>
    sealed class IdleNetwork : INetworkSystem
    {
        public void Receive() { }
        public void Send() { }
        public void Shutdown() { }
    }
}

public sealed class MapTests : WorldScreensTest
{
    MapCanvas map => MapCanvas.getInstance(engine)!;

    /// <summary>
    /// The limit is strict: a movement of 9 pixels still counts as a tap and sets a waypoint, while
    /// exactly 10 counts as a drag. The positions are written straight into the map, so only the
    /// decision in Release is tested.
    /// </summary>
    [Theory]
    [InlineData(9f, true)]
    [InlineData(10f, false)]
    public void A_touch_under_ten_pixels_is_a_tap(float moved, bool tap)
    {
        map.enableMap();
        Vector2 centre = new(engine.Screen.width / 2f, engine.Screen.height / 2f);
        map.firstPosition = centre;
        map.lastPosition = centre + new Vector2(moved, 0);
        map.Release();
        Assert.Equal(tap, map.wayPointBool);
    }

    [Fact]
    public void A_tap_anywhere_clears_a_set_waypoint()
    {
        map.enableMap();
        Vector2 centre = new(engine.Screen.width / 2f, engine.Screen.height / 2f);
        map.firstPosition = map.lastPosition = centre;
        map.Release();
        Assert.True(map.wayPointBool);
        // A point near the corner, far from the first tap, shows that with a waypoint set the next
        // tap clears it and does not move it.
        map.firstPosition = map.lastPosition = new Vector2(5, 5);
        map.Release();
        Assert.False(map.wayPointBool);
        Assert.False(map.direction!.enabled);
    }

    [Theory]
    [InlineData(1.99f, true)]
    [InlineData(2.0f, false)]
    public void The_waypoint_is_reached_under_two_metres(float away, bool arrived)
    {
        GameObject car = manager.currentVehicle!;
        map.wayPoint!.transform.position = car.transform.position + new Vector3(away, 0, 0);
        map.wayPointBool = true;
        // Stops simulated time so the car cannot roll during the frame; the two cases differ by
        // only a centimetre. The arrival check runs regardless of the time scale.
        engine.Time.timeScale = 0f;
        engine.RunFrames(1);
        Assert.Equal(arrived, !map.wayPointBool);
        if (arrived) Assert.Equal("You have reached your destination!", banner.message!.text);
    }

    [Fact]
    public void A_mouse_drag_pans_against_the_pointer_and_sets_no_waypoint_while_a_click_sets_one()
    {
        map.enableMap();
        engine.RunFrames(1);
        Vector3 start = map.cameraMap!.transform.position;
        var at = new Vector2(500, 300);
        // One frame for each state: pressed, moved 100 pixels to the right while held, and
        // released there.
        foreach ((Vector2 p, bool held) in new[] { (at, true), (at + new Vector2(100, 0), true), (at + new Vector2(100, 0), false) })
        {
            engine.Input.SetPointer(p, held);
            engine.RunFrames(1);
        }
        // The orthographic size is half the view's height in world units, so twice the size over
        // the pixel height gives units per pixel. With a size of 500 and 1000 pixels that is 1,
        // and a drag of 100 pixels to the right would move the camera 100 units to the left.
        float perPixel = 2f * map.cameraMap.orthographicSize / map.cameraMap.pixelHeight;
        Assert.Equal(start.X - 100f * perPixel, map.cameraMap.transform.position.X, 2);
        Assert.False(map.wayPointBool);

        // Press and release at one point is a movement of zero pixels, under the tap limit, so it
        // sets the waypoint that the drag did not.
        foreach (bool held in new[] { true, false })
        {
            engine.Input.SetPointer(at, held);
            engine.RunFrames(1);
        }
        Assert.True(map.wayPointBool);
    }

    [Fact]
    public void Panning_beyond_a_limit_stops_exactly_on_it()
    {
        map.enableMap();
        // A million pixels overshoots on both axes at once. The camera must land on the limit
        // itself, which is why the comparisons are exact; the opposite pan then tests the other
        // two limits.
        map.Pan(new Vector2(-1e6f, 1e6f));
        Vector3 p = map.cameraMap!.transform.position;
        Assert.Equal(map.limitis[1], p.X);
        Assert.Equal(map.limitis[0], p.Z);
        map.Pan(new Vector2(1e6f, -1e6f));
        p = map.cameraMap.transform.position;
        Assert.Equal(map.limitis[3], p.X);
        Assert.Equal(map.limitis[2], p.Z);
    }

    [Fact]
    public void Three_player_vehicles_make_two_markers_and_one_after_a_player_leaves()
    {
        // Vehicles are found by the tag "car". With the player's own that makes three, and the own
        // one gets no marker, so two remain.
        GameObject a = new(engine, "Player A") { tag = "car" }, b = new(engine, "Player B") { tag = "car" };
        map.initalizePlayersOnMap();
        Assert.Equal(2, map.playersNames.Count);
        Assert.DoesNotContain(manager.currentVehicle!, map.players);
        GameObject.Destroy(b);
        // Destruction takes effect with the frame, so it must run before the players are counted
        // again. The second call rebuilds the lists and does not add to them.
        engine.RunFrames(1);
        map.initalizePlayersOnMap();
        Assert.Single(map.playersNames);
        Assert.Same(a, map.players[0]);
    }

    [Fact]
    public void Names_of_players_far_off_in_one_direction_read_as_one_label_and_part_when_they_part()
    {
        map.isMultiplayer = true;
        Transform cam = map.mainCamera!.transform;
        GameObject a = new(engine, "Player A") { tag = "car" }, b = new(engine, "Player B") { tag = "car" };
        a.transform.position = cam.position + cam.forward * 300f;
        // Four units sideways at a distance of 300 is under one degree apart, so the two names
        // would overlap on screen and are merged into one label.
        b.transform.position = cam.position + cam.forward * 300f + cam.right * 4f;
        map.initalizePlayersOnMap();
        engine.RunFrames(1);
        Text La = map.playersNames[0].GetComponentInChildren<Text>()!, Lb = map.playersNames[1].GetComponentInChildren<Text>()!;
        Image Da = map.playersNames[0], Db = map.playersNames[1];
        // One dot stands for the two: the other's would sit on the label.
        Assert.Equal((true, "Player A, Player B", false, true, false), (La.enabled, La.text, Lb.enabled, Da.enabled, Db.enabled));

        // Now 250 sideways at 300 ahead, about 40 degrees apart: each player has a name and a dot
        // again.
        b.transform.position = cam.position + cam.forward * 300f + cam.right * 250f;
        engine.RunFrames(1);
        Assert.Equal((true, "Player A", true, "Player B", true, true), (La.enabled, La.text, Lb.enabled, Lb.text, Da.enabled, Db.enabled));
    }

    [Fact]
    public void A_player_marker_at_either_end_of_its_strip_keeps_clear_of_the_top_row_buttons()
    {
        map.isMultiplayer = true;
        Transform cam = map.mainCamera!.transform;
        GameObject left = new(engine, "Player L") { tag = "car" }, right = new(engine, "Player R") { tag = "car" };
        // 1000 sideways at only 100 ahead is about 84 degrees off the view's centre, so each
        // marker is held at its end of the strip.
        left.transform.position = cam.position + cam.forward * 100f - cam.right * 1000f;
        right.transform.position = cam.position + cam.forward * 100f + cam.right * 1000f;
        map.initalizePlayersOnMap();
        engine.RunFrames(1);
        // Sorted, because the order in which the map lists its players does not matter here.
        Assert.Equal(new[] { -map.screenLimit, map.screenLimit }, map.playersNames.Select(m => m.rectTransform.anchoredPosition.X).Order());
        var buttons = manager.controlsUI!.GetComponentsInChildren<RectTransform>(true)
            .Where(r => r.name is "Menu" or "Map" or "Messages").Select(r => r.screenRect).ToList();
        Assert.Equal(3, buttons.Count);
        // The product of width and height is the shared area; zero lets a marker touch a button's
        // edge but not cover any of it.
        foreach (Image marker in map.playersNames)
            Assert.All(buttons, b => Assert.True(b.Intersect(marker.rectTransform.screenRect).width * b.Intersect(marker.rectTransform.screenRect).height == 0f, $"a marker at {marker.rectTransform.screenRect} lies on a button at {b}"));
    }

    [Fact]
    public void Without_any_vehicle_the_markers_are_empty_and_nothing_breaks()
    {
        GameObject.Destroy(manager.currentVehicle);
        engine.RunFrames(1);
        map.initalizePlayersOnMap();
        Assert.Empty(map.playersNames);
        // With no vehicle there is nothing that could arrive, so the waypoint must survive the
        // frames, and the updates must cope with the missing car.
        map.wayPointBool = true;
        engine.RunFrames(2);
        Assert.True(map.wayPointBool);
    }

    [Fact]
    public void The_other_players_markers_run_between_the_top_row_and_a_races_time_wherever_the_players_are()
    {
        map.isMultiplayer = true;
        Transform cam = map.mainCamera!.transform;
        GameObject Car(string name, Vector3 at)
        {
            var go = new GameObject(engine, name) { tag = "car" };
            go.transform.position = at;
            return go;
        }
        // Ahead, at both edges of the strip (under the lobby code and under CHAT), and behind.
        Car("Ahead", cam.position + cam.forward * 300f);
        Car("Left", cam.position + cam.forward * 100f - cam.right * 400f);
        Car("Right", cam.position + cam.forward * 100f + cam.right * 400f);
        Car("Behind", cam.position - cam.forward * 200f);
        map.initalizePlayersOnMap();
        engine.RunFrames(2);

        // Includes inactive objects, since the race panels are measured with no race running.
        // Single throws if a name is missing or occurs twice under the root.
        RectTransform Rt(Transform root, string name) => root.gameObject.GetComponentsInChildren<RectTransform>(true).Single(r => r.gameObject.name == name);
        Transform hud = manager.controlsUI!.transform, race = engine.GetInstance<Motorworld.Races.RaceCanvas>()!.transform;
        // Screen Y grows downwards here, so the largest yMax is the lowest edge of the top row and
        // the smallest yMin below is the highest edge of the race's panels. Markers have to fit
        // between the two.
        float topRowBottom = new[] { Rt(hud, "JoinCode"), Rt(hud, "Menu"), Rt(hud, "Map"), Rt(hud, "Messages") }.Max(r => r.screenRect.yMax);
        float raceTop = new[] { Rt(race, "Telemetry"), Rt(race, "QuitRace") }.Min(r => r.screenRect.yMin);
        Assert.Equal(4, map.playersNames.Count);
        Assert.Contains(map.playersNames, m => m.rectTransform.anchoredPosition.X == map.screenLimit);
        Assert.Contains(map.playersNames, m => m.rectTransform.anchoredPosition.X == -map.screenLimit);
        // Both the marker and its name are measured, as the text has a rectangle of its own that
        // could stick out of the band.
        foreach (Image marker in map.playersNames)
        {
            Text name = marker.GetComponentInChildren<Text>()!;
            foreach (Platform.UI.Rect r in new[] { marker.rectTransform.screenRect, name.rectTransform.screenRect })
                Assert.True(r.yMin >= topRowBottom && r.yMax <= raceTop, $"{name.text} at {r}: the top row ends at {topRowBottom}, a race's time starts at {raceTop}");
        }
    }

    [Fact]
    public void The_race_title_sits_between_the_top_row_and_the_race_panels()
    {
        // Takes the first match, so a name that occurs more than once under the root does not
        // throw.
        RectTransform Rt(Transform root, string name) => root.gameObject.GetComponentsInChildren<RectTransform>(true).First(r => r.gameObject.name == name);
        Transform hud = manager.controlsUI!.transform, race = engine.GetInstance<Motorworld.Races.RaceCanvas>()!.transform;
        Platform.UI.Rect title = Rt(race, "Title").screenRect;
        foreach (string top in new[] { "JoinCode", "Menu", "Map", "Messages" })
            Assert.True(title.Intersect(Rt(hud, top).screenRect).height <= 0f, $"the title {title} covers {top}");
        foreach (string below in new[] { "Panel", "SingleplayerResult", "MultiplayerResult" })
            Assert.True(title.yMax <= Rt(race, below).screenRect.yMin, $"the title {title} runs into {below}");
    }

    [Fact]
    public void A_target_behind_keeps_its_marker_at_the_edge_it_was_on()
    {
        Image marker = map.direction!;
        Transform cam = map.mainCamera!.transform;
        var target = new GameObject(engine, "Behind");
        // The X of -50 puts the marker left of the centre. For a target behind the camera that
        // side is kept and pushed out to the limit, while the height of 150 stays as it was.
        marker.rectTransform.anchoredPosition = new Vector2(-50f, 150f);
        target.transform.position = cam.position - cam.forward * 30f;
        map.updateDirection(target, marker);
        Assert.Equal(new Vector2(-map.screenLimit, 150f), marker.rectTransform.anchoredPosition);
    }
}

public sealed class NewcomerHintInWorldTests : WorldScreensTest
{
    [Fact]
    public void The_welcome_hint_lets_clicks_through_and_gives_way_to_the_menu_until_it_closes()
    {
        // The hint does not have to be there from the first frame; two seconds are enough for it
        // to appear.
        RunSeconds(2f);
        Assert.True(banner.isShown);
        Assert.Equal(NewcomerHint.Title, banner.title!.text);

        // A timed banner does not catch the pointer: clicks reach what lies under it.
        Vector2 centre = banner.frame!.rectTransform.screenRect.center;
        Assert.NotSame(banner.frame, engine.Service<UiSystem>().Raycast(centre));

        Key1(Key.Escape);
        Assert.True(menu.isShown);
        Assert.False(banner.isShown);
        // Closing the menu must bring the same hint back, so opening the menu only hides it and
        // does not use it up.
        Key1(Key.Escape);
        Assert.True(driving.isShown);
        Assert.True(banner.isShown);
        Assert.Equal(NewcomerHint.Title, banner.title!.text);
    }

    [Fact]
    public void The_welcome_hint_waits_while_a_race_board_is_open_and_shows_once_it_closes()
    {
        Key1(Key.Escape);
        Tap("Races");
        Tap("Sprint Race");
        Assert.False(menu.isShown);
        // Longer than the two seconds in which the hint appears on a free road, so its absence
        // here is due to the open race board.
        RunSeconds(3f);
        Assert.False(banner.isShown);
        Tap("Quit");
        RunSeconds(0.2f);
        Assert.True(banner.isShown);
        Assert.Equal(NewcomerHint.Title, banner.title!.text);
    }

    [Theory]
    [InlineData("Menu")]
    [InlineData("Map")]
    [InlineData("Messages")]
    [InlineData("Readouts")]
    [InlineData("KeysTip")]
    public void The_banner_leaves_the_driving_screens_top_row_in_view(string name)
    {
        // The local has the same name as the inherited property, hence the this. A part passes if
        // it ends above the banner or lies wholly to its left or right; lying below does not
        // count.
        Rect banner = this.banner.frame!.rectTransform.screenRect;
        Rect part = manager.controlsUI!.transform.Find(name)!.gameObject.GetComponent<RectTransform>()!.screenRect;
        Assert.True(part.yMax < banner.yMin || part.xMax < banner.xMin || part.xMin > banner.xMax, $"{name} {part} lies under the banner {banner}");
    }

    [Fact]
    public void A_notice_that_waits_for_ok_still_catches_the_pointer()
    {
        // The callback makes this a notice that waits for OK, so unlike the timed hint its frame
        // has to be what the pointer hits.
        banner.sendNotification("Empty tank", "Press OK to refuel", () => { });
        engine.RunFrames(1);
        Vector2 centre = banner.frame!.rectTransform.screenRect.center;
        Assert.Same(banner.frame, engine.Service<UiSystem>().Raycast(centre));
    }
}
