/*
 * Checks that an animator plays clips on separate layers, holds the last pose, restarts a layer
 * with a new clip and refuses unknown names. The constructor builds a root with a door and a gear
 * and gives one animator three clips; xUnit repeats this for each case, so no playback state is
 * shared. Tests start clips by name and advance the engine in frames of 1/60 second, so the
 * expected poses follow from the frame count.
 */
using System.Numerics;
using Motorworld.Platform.Animation;
using Motorworld.Platform.Core;
using Motorworld.Platform.Tests.Core;

namespace Motorworld.Platform.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    readonly EngineFixture _f = new();
    readonly GameObject _root;
    readonly Transform _door, _gear;
    readonly Animator _animator;

    public AnimatorTests()
    {
        _root = new GameObject(_f.Engine, "Plane");
        _door = new GameObject(_f.Engine, "Door").transform;
        _door.SetParent(_root.transform, false);
        _gear = new GameObject(_f.Engine, "Gear").transform;
        _gear.SetParent(_root.transform, false);
        _animator = _root.AddComponent<Animator>();
        _animator.AddClip(new AnimationClip("DoorOpen").Tween(_door, AnimatedProperty.LocalEulerAngles, Vector3.Zero, new Vector3(90, 0, 0), 0.5f));
        // The two gear clips run between the same positions in opposite directions, so replacing
        // one by the other gives a visible jump.
        _animator.AddClip(new AnimationClip("GearUp").Tween(_gear, AnimatedProperty.LocalPosition, Vector3.Zero, new Vector3(0, 1, 0), 1f));
        _animator.AddClip(new AnimationClip("GearDown").Tween(_gear, AnimatedProperty.LocalPosition, new Vector3(0, 1, 0), Vector3.Zero, 1f));
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0.0f, 0.0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(2.0f, 1.0f)]
    public void A_track_samples_linearly_and_holds_its_last_key(float time, float expected)
    {
        // The keys are passed latest first, so the track has to order them by time itself.
        var track = new AnimationTrack(_gear, AnimatedProperty.LocalPosition, new AnimationKey(1f, Vector3.One), new AnimationKey(0f, Vector3.Zero));
        Assert.Equal(expected, track.Sample(time).Y, 4);
    }

    [Fact]
    public void Layers_play_side_by_side_and_a_finished_clip_holds_its_pose()
    {
        Assert.True(_animator.Play("GearUp", 0));
        Assert.True(_animator.Play("DoorOpen", 1));
        _f.Engine.RunFrames(15, 1f / 60f); // 0.25 s
        Assert.True(_animator.IsPlaying("GearUp", 0));
        Assert.True(_animator.IsPlaying("DoorOpen", 1));
        Assert.Equal(0.25f, _gear.localPosition.Y, 2);
        // A quarter second is half of the door's 0.5 seconds.
        Assert.Equal(0.5f, _animator.NormalizedTime(1), 2);

        _f.Engine.RunFrames(30, 1f / 60f); // 0.75 s: the door has finished
        Assert.False(_animator.IsPlaying(1));
        Assert.Equal("DoorOpen", _animator.CurrentClip(1));
        Assert.Equal(90f, _door.localEulerAngles.X, 1);
        Assert.True(_animator.IsPlaying(0));

        _f.Engine.RunFrames(30, 1f / 60f);
        Assert.False(_animator.IsPlaying(0));
        // After 75 frames, 1.25 seconds, the gear rests exactly on its last key.
        Assert.Equal(new Vector3(0, 1, 0), _gear.localPosition);
    }

    [Fact]
    public void A_new_clip_on_a_layer_replaces_the_running_one_from_its_start()
    {
        _animator.Play("GearUp");
        _f.Engine.RunFrames(30, 1f / 60f);
        _animator.Play("GearDown");
        Assert.Equal("GearDown", _animator.CurrentClip());
        // No frame has run since Play, so the new clip's first pose is applied at once: the gear
        // jumps from 0.5 to 1.
        Assert.Equal(1f, _gear.localPosition.Y, 4);
        Assert.Equal(0f, _animator.NormalizedTime());
        Assert.False(_animator.IsPlaying("GearUp"));
    }

    [Fact]
    public void An_unknown_clip_is_refused_and_leaves_the_layer_alone()
    {
        _animator.Play("GearUp");
        Assert.False(_animator.Play("NoSuchClip"));
        Assert.True(_animator.IsPlaying("GearUp"));
        // A layer that was never used answers false and null and does not throw.
        Assert.False(_animator.IsPlaying(5));
        Assert.Null(_animator.CurrentClip(5));
    }
}
