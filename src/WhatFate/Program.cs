using WhatFate;

WhatFate.Platform.Raylib.FirstFrameReport.Mark("main");
// Every stream the program writes to is guarded: a closed or full output (">&-", "2>&-", a full
// disk) ends the program with one line where one can still be written and exit 3, never a stack trace.
var stderr = new GuardedOutput(Console.Error);
var console = new GuardedOutput(Console.Out);
Console.SetError(TextWriter.Synchronized(stderr));
Console.SetOut(TextWriter.Synchronized(console));
var stdout = new GuardedOutput(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false });
int code = Cli.Run(args, stdout, Console.Error);
code = stdout.Finish(code, Console.Error);
code = console.Finish(code, Console.Error);
// Lost error lines leave a failing run's own code, and make a run that did its work exit 3.
return stderr.Failure is not null && code == 0 ? Cli.ExitNotWritten : code;
