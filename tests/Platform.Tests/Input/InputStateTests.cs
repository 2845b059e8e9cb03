/*
 * Checks how queued key and stick input turns into the state a frame reads. Each test queues input
 * on the engine of its own UiFixture, runs a frame so that it takes effect, then reads keys or
 * axes; one test reads from a component inside the physics steps.
 */
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Tests.UI;

namespace Motorworld.Platform.Tests.Input;

public class InputStateTests
{
    sealed class StepProbe : Component
    {
        public int stepsSeeingPress;
        /// <summary>
        /// Counts steps, not presses: one press adds as many as there are fixed steps that see it.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            if (Engine.Input.GetKeyDown(Key.Space)) stepsSeeingPress++;
        }
    }

    [Fact]
    public void A_key_pressed_in_a_frame_is_seen_by_every_physics_step_of_that_frame_only()
    {
        using var f = new UiFixture();
        StepProbe probe = new GameObject(f.engine, "Probe").AddComponent<StepProbe>();
        f.engine.RunFrames(1, 0.02f);
        f.engine.Input.PressKey(Key.Space);
        f.engine.RunFrames(1, 0.1f); // five 50 Hz steps in one long frame
        Assert.Equal(5, probe.stepsSeeingPress);
        // The key is still held, so an unchanged count shows that GetKeyDown ends with its frame
        // while GetKey goes on.
        f.engine.RunFrames(1, 0.1f);
        Assert.Equal(5, probe.stepsSeeingPress);
        Assert.True(f.engine.Input.GetKey(Key.Space));
    }

    [Theory]
    [InlineData(new[] { Key.D }, 0f, 1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new Key[0], 0.6f, 0.6f)]
    [InlineData(new Key[0], 0.1f, 0f)]      // inside the dead zone
    [InlineData(new[] { Key.A }, 0.5f, -1f)] // the stronger input wins
    public void Horizontal_axis_combines_keys_and_the_stick(Key[] keys, float stick, float expected)
    {
        using var f = new UiFixture();
        foreach (Key k in keys) f.engine.Input.PressKey(k);
        f.engine.Input.SetGamepadAxis(GamepadAxis.LeftX, stick);
        f.engine.RunFrames(1);
        Assert.Equal(expected, f.engine.Input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void Press_and_release_queued_in_one_frame_still_count_as_a_press()
    {
        using var f = new UiFixture();
        f.engine.Input.PressKey(Key.E);
        f.engine.Input.ReleaseKey(Key.E);
        f.engine.RunFrames(1);
        // Down and up both hold for this frame while GetKey gives the end state, so polling GetKey
        // alone misses such a tap.
        Assert.True(f.engine.Input.GetKeyDown(Key.E));
        Assert.True(f.engine.Input.GetKeyUp(Key.E));
        Assert.False(f.engine.Input.GetKey(Key.E));
    }
}
