/*
 * Runs the command line on buffered output; Finish takes its result and returns the exit code.
 */
using WhatFate;

WhatFate.Platform.Raylib.FirstFrameReport.Mark("main");
var stdout = new GuardedOutput(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false });
int code = Cli.Run(args, stdout, Console.Error);
return stdout.Finish(code, Console.Error);
