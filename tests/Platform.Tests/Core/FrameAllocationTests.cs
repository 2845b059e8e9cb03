using System.Collections;
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Physics;
using Motorworld.Platform.UI;

namespace Motorworld.Platform.Tests.Core;

public sealed class FrameAllocationTests
{
    sealed class Busy : Component
    {
        public int ticks;
        protected internal override void Start()
        {
            StartCoroutine(EveryFrame());
            StartCoroutine(Waits());
        }

        protected internal override void Update() => transform.Rotate(0f, 1f, 0f);

        protected internal override void FixedUpdate() => ticks++;

        IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        IEnumerator Waits()
        {
            var seconds = new WaitForSeconds(0.1f);
            var until = new WaitUntil(() => ticks % 3 == 0);
            var whilst = new WaitWhile(() => ticks % 5 == 0);
            while (true)
            {
                yield return seconds;
                yield return until;
                yield return whilst;
            }
        }
    }

    [Fact]
    public void ASteadyFrameWithUiKeysPointersRoutinesAndBodiesAllocatesNothing()
    {
        using var f = new EngineFixture();
        Engine e = f.Engine;
        Canvas canvas = UiFactory.Canvas(e, "Canvas");
        UiFactory.Button(canvas.transform, "Gas", "GAS", new Vector2(100, 100), new Vector2(200, 100));
        KeyMap keys = e.Service<KeyMap>();
        keys.buttons.Add(new ButtonBinding("Gas", [Key.W]));
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject(e, "Busy " + i);
            go.transform.position = new Vector3(i * 3f, 2f, 0f);
            go.AddComponent<Busy>();
            if (i % 5 == 0)
            {
                go.AddComponent<BoxCollider>();
                go.AddComponent<Rigidbody>(r => r.useGravity = false);
            }
        }
        e.Input.PressKey(Key.W);
        e.Input.SetPointer(InputState.MousePointerId, new Vector2(640, 360), false);
        e.RunFrames(120);
        Assert.True(keys.IsPressed("Gas"));

        long before = GC.GetAllocatedBytesForCurrentThread();
        e.RunFrames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
