/*
 * Runs the chosen benchmarks, or only writes crowd scenes after "generate".
 */
using BenchmarkDotNet.Running;
using WhatFate.Bench;

if (args is ["generate", string dir])
{
    Console.WriteLine(CrowdScenes.Write(dir));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
