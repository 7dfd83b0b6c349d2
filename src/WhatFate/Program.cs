using WhatFate;

using var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
int code = Cli.Run(args, stdout, Console.Error);
stdout.Flush();
return code;
