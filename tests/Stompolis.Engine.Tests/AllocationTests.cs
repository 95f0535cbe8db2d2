using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Services;

namespace Stompolis.Engine.Tests;

public class AllocationTests
{
    private sealed class Walker : Behaviour
    {
        public float Steps;
        public int Seen;
        private Probe? _probe;

        protected internal override void OnFirstFrame() => _probe = GetComponentInChildren<Probe>();

        protected internal override void OnPhysicsStep() => Steps += Time.DeltaTime;

        protected internal override void OnFrame()
        {
            var move = new Vector3(Input.GetAxis(InputRig.Horizontal), 0, Input.GetAxis(InputRig.Vertical));
            Transform.Translate(move * Time.DeltaTime * 3f);
            Transform.Rotate(new Vector3(0, 30f * Time.DeltaTime, 0));
            foreach (var child in Transform.Children)
                if (child.SceneObject.ActiveInHierarchy) Seen++;
            foreach (var c in SceneObject.Components)
                if (c.IsActiveAndEnabled) Seen++;
            if (_probe is { Exists: true } && GetComponent<Walker>() == this) Seen++;
        }

        protected internal override void OnLateFrame()
        {
            var child = Transform.GetChild(0);
            child.LookAt(Transform.Position + Transform.Forward * 10f);
            _ = child.EulerAngles;
            _ = MathUtil.LerpAngle(350, 10, 0.5f);
        }
    }

    private sealed class Sequencer : Behaviour
    {
        public int Ticks;

        protected internal override void OnFirstFrame()
        {
            StartSequence(EverySeconds());
            StartSequence(EveryFrame());
            StartSequence(EveryRealSeconds());
            StartSequenceOn(Transform.GetChild(0).SceneObject, EverySeconds());
        }

        private IEnumerator<Wait> EverySeconds()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.Seconds(0.1f);
            }
        }

        private IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.NextFrame;
            }
        }

        private IEnumerator<Wait> EveryRealSeconds()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.RealSeconds(0.05f);
            }
        }
    }

    [Fact]
    public void The_every_frame_path_allocates_nothing_in_steady_state()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f) { RethrowErrors = true };
        var scene = host.NewScene();
        scene.AddSystem(new JournalSystem());
        for (int i = 0; i < 4; i++)
        {
            var hero = scene.Create($"Hero{i}");
            var walker = hero.AddComponent<Walker>();
            var body = new SceneObject("Body", hero);
            var jaw = new SceneObject("Jaw", body);
            jaw.AddComponent<Probe>();
            new SceneObject("Hidden", hero).SetActive(false);
            hero.AddComponent<Sequencer>();
            hero.AddComponent<Probe>().Enabled = false;
            _ = walker;
        }
        scene.Create("Doomed").Destroy(1000f);
        host.SetAxis(InputRig.Horizontal, 0.5f);
        host.SetAxis(InputRig.Vertical, 1f);

        host.RunFrames(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The scene really ran: steps, frames and every kind of wait.
        var first = scene.Find("Hero0")!;
        Assert.True(first.GetComponent<Walker>()!.Steps > 10f);
        Assert.True(first.GetComponent<Sequencer>()!.Ticks > 800);
        Assert.True(first.Transform.Position.Length() > 1f);
        Assert.True(first.GetComponent<Walker>()!.Seen > 600);
    }
}
