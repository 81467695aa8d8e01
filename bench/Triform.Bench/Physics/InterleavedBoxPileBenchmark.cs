using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Triform.Bench.Physics;

/// <summary>
/// The landed box piles of <see cref="BoxPile"/>, our layer and Jitter2 directly, stepped in turns
/// inside one operation (which side goes first alternates), so load on the machine falls on both
/// alike. Each side's step is timed on its own; cleanup prints, per block of 50 pairs, the ratio of
/// our time to Jitter2's, with the min and median over the blocks. The time column is both steps.
/// </summary>
[MemoryDiagnoser, Config(typeof(SameProcessConfig))]
public class InterleavedBoxPileBenchmark
{
    private const int Block = 50, MaxBlocks = 4096;

    [Params(500, 1000)]
    public int Boxes;

    private BoxPile _pile;
    private readonly double[] _ratios = new double[MaxBlocks];
    private readonly double[] _ours = new double[MaxBlocks], _raw = new double[MaxBlocks];
    private long _oursTicks, _rawTicks;
    private int _pairs, _blocks;

    [GlobalSetup]
    public void Setup()
    {
        _pile = new BoxPile(Boxes);
        _pile.Land(150);
        Console.WriteLine($"// landed: {_pile.OurContacts} contacts in our world, {_pile.RawContacts} in Jitter2's");
    }

    [Benchmark(Description = "Our layer's step and Jitter2's, in turns")]
    public void Both()
    {
        long a = Stopwatch.GetTimestamp();
        if ((_pairs & 1) == 0) _pile.StepOurs(); else _pile.StepRaw();
        long b = Stopwatch.GetTimestamp();
        if ((_pairs & 1) == 0) _pile.StepRaw(); else _pile.StepOurs();
        long c = Stopwatch.GetTimestamp();
        if ((_pairs & 1) == 0) { _oursTicks += b - a; _rawTicks += c - b; }
        else { _rawTicks += b - a; _oursTicks += c - b; }
        if (++_pairs % Block == 0 && _blocks < MaxBlocks)
        {
            _ratios[_blocks] = (double)_oursTicks / _rawTicks;
            _ours[_blocks] = _oursTicks * 1000.0 / Stopwatch.Frequency / Block;
            _raw[_blocks] = _rawTicks * 1000.0 / Stopwatch.Frequency / Block;
            _blocks++;
            _oursTicks = _rawTicks = 0;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            // The first quarter of the blocks is BenchmarkDotNet's pilot and warm-up.
            int from = _blocks / 4, n = _blocks - from;
            if (n < 3) throw new InvalidOperationException($"only {_blocks} blocks of {Block} pairs were measured");
            Console.WriteLine($"// {Boxes} boxes, {n} blocks of {Block} pairs: ratio min {Min(_ratios, from):F3}, median {Median(_ratios, from):F3}; "
                + $"ours min/median {Min(_ours, from):F2}/{Median(_ours, from):F2} ms, Jitter2 {Min(_raw, from):F2}/{Median(_raw, from):F2} ms; "
                + $"contacts ours {_pile.OurContacts}, Jitter2 {_pile.RawContacts}");
        }
        finally { _pile.Dispose(); }
    }

    private double Min(double[] v, int from) => v.AsSpan(from, _blocks - from).ToArray().Min();

    private double Median(double[] v, int from)
    {
        var s = v.AsSpan(from, _blocks - from).ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }
}
