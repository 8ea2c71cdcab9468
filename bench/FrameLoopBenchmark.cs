using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>
/// One steady headless frame of a scene of 1,000 objects, each with a per-frame and a
/// late-pass component and a routine: half wait a frame at a time, half wait scaled seconds,
/// a tenth of them on a frame count. Reports time and bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    public const int ObjectCount = 1000;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new CodeSceneSource().Add("bench", () =>
        {
            for (int i = 0; i < ObjectCount; i++)
            {
                var go = new GameObject("o" + i);
                go.Transform.Position = new Vector3(i % 10, i / 100, (i / 10) % 10);
                go.AddComponent<Spinner>();
                go.AddComponent<Follower>();
                go.AddComponent<Waiter>().Kind = i % 10 == 0 ? 2 : i % 2;
            }
        })).Start();
        _host.Step(120); // past the first-active steps and the first resumes
    }

    [Benchmark(Description = "frame, 1000 objects")]
    public void Frame() => _host.Step();

    private int _dragStep;

    /// <summary>The same frame with a finger held down and moving (the input path of every drag).</summary>
    [Benchmark(Description = "frame, 1000 objects, finger dragging")]
    public void FrameWhileDragging()
    {
        if (_dragStep == 0) _host.PointerDown(new Vector2(100, 100));
        else _host.PointerMove(new Vector2(100 + _dragStep % 300, 100 + _dragStep % 500));
        _dragStep++;
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private sealed class Spinner : Component
    {
        private float _angle;
        protected override void Update()
        {
            _angle += 90f * Time.DeltaTime;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathF.PI / 180f);
        }
    }

    private sealed class Follower : Component
    {
        public Vector3 Last;
        protected override void LateUpdate() => Last = Transform.Forward;
    }

    private sealed class Waiter : Component
    {
        public int Kind;
        public int Resumes;
        protected override void Start() => StartRoutine(Kind switch { 0 => EveryFrame(), 1 => EverySecond(), _ => EveryTenFrames() });

        private IEnumerator EveryFrame()
        {
            while (true) { Resumes++; yield return null; }
        }

        private IEnumerator EverySecond()
        {
            var wait = Wait.Seconds(1f);
            while (true) { Resumes++; yield return wait; }
        }

        private IEnumerator EveryTenFrames()
        {
            var wait = Wait.Frames(10);
            while (true) { Resumes++; yield return wait; }
        }
    }
}
