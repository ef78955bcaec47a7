using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rookshot.Desktop.Replay;
using Rookshot.Engine.Input;

namespace Rookshot.RenderBench.Replay;

/// <summary>
/// Recording a frame of play: the pointer moving every frame (a drag), its time step, a press and a
/// release now and then. Steady play must allocate nothing; the block write every 30 frames is in the figure.
/// </summary>
[MemoryDiagnoser]
public class RecorderBenchmarks
{
    private const int Frames = 600;

    private readonly InputSample _sample = new();
    private string _path = "";
    private InputRecorder? _recorder;
    private long _frame;

    private sealed class Dragging : IInputSource
    {
        public void Sample(long frame, InputSample sample)
        {
            sample.PointerHeld = frame % 120 < 100;
            sample.PointerPressed = frame % 120 == 0;
            sample.PointerReleased = frame % 120 == 100;
            sample.PointerPosition = new Vector2(100 + frame % 300 * 0.37f, 400 - frame % 200 * 0.11f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), $"rookshot-recorder-bench-{Environment.ProcessId}.jsonl");
        _recorder = new InputRecorder(new Dragging(), _path);
        _recorder.WriteHeader("{\"header\": \"rookshot recording\"}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _recorder?.Dispose();
        File.Delete(_path);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void RecordAFrame()
    {
        for (int i = 0; i < Frames; i++)
        {
            _frame++;
            _sample.Clear();
            _recorder!.Delta(_frame, 0.016f + _frame % 7 * 0.0003f);
            _recorder.Sample(_frame, _sample);
        }
    }
}
