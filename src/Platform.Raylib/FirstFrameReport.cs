using System.Diagnostics;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// For the performance script: with WHATFATE_FIRST_FRAME=1 in the environment, the first frame
/// shown prints "first-frame-ms N": milliseconds from the process start to that frame.
/// </summary>
public static class FirstFrameReport
{
    public const string Variable = "WHATFATE_FIRST_FRAME";

    public static void Write()
    {
        if (Environment.GetEnvironmentVariable(Variable) == "1")
        {
            double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Console.WriteLine(FormattableString.Invariant($"first-frame-ms {ms:0}"));
            Console.Out.Flush();
        }
    }
}
