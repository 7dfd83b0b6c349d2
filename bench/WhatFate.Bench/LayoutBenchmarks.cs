using BenchmarkDotNet.Attributes;
using WhatFate.Game;

namespace WhatFate.Bench;

/// <summary>
/// Breaking one line into screen lines of 34 units, as the conversation box does, at the longest
/// a text may be (4,000 characters) and at ten times that: the time grows with the length, not
/// with its square (the rest of the line is read in place, not copied at every break).
/// </summary>
[MemoryDiagnoser]
public class LayoutBenchmarks
{
    private string _text = "";

    [Params(4_000, 40_000)]
    public int Length { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var words = new System.Text.StringBuilder();
        for (int i = 0; words.Length < Length; i++)
        {
            words.Append(i % 7 == 0 ? "everything " : "a word ");
        }
        _text = words.ToString()[..Length];
    }

    [Benchmark]
    public string Break() => LineLayout.Break(_text, 34);
}
