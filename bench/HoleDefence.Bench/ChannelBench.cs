using BenchmarkDotNet.Attributes;
using HoleDefence.Engine;

namespace HoleDefence.Bench;

/// <summary>
/// One raise of an int channel heard by <see cref="Listeners"/> listeners, each answering through
/// its own slot, against invoking the same slots from a plain array: what the channel's walk over
/// its copy of the list (and the still-registered test per listener) costs on top.
/// </summary>
[MemoryDiagnoser]
public class ChannelBench
{
    private HeadlessHost _host = null!;
    private Qor_GameEventInt _channel = null!;
    private Qor_GameEventIntListener[] _listeners = [];
    private int _sum;

    [Params(4, 32)]
    public int Listeners;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _channel = new Qor_GameEventInt();
        _host.NewScene(_ =>
        {
            _listeners = new Qor_GameEventIntListener[Listeners];
            for (int i = 0; i < Listeners; i++)
            {
                var l = new SceneObject("listener " + i).AddComponent<Qor_GameEventIntListener>();
                l.Event = _channel;
                l.Response.AddListener(v => _sum += v);
                _listeners[i] = l;
            }
        });
        _host.Step();
        if (_channel.ListenerCount != Listeners) throw new InvalidOperationException("listeners not registered");
    }

    [Benchmark]
    public int Raise()
    {
        _channel.Raise(1);
        return _sum;
    }

    [Benchmark(Baseline = true)]
    public int PlainSlots()
    {
        for (int i = _listeners.Length - 1; i >= 0; i--) _listeners[i].OnEventRaised(1);
        return _sum;
    }
}
