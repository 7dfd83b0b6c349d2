using System.Diagnostics;
using Raylib_cs;

// A bare Raylib window of the game's size, Raylib's basic window: a line of text redrawn 60
// times a second. The yardstick for the game's start-up time, memory and CPU. With WHATFATE_FIRST_FRAME=1 it prints
// "first-frame-ms N" (milliseconds from the process start) once its first frame is shown; with
// WHATFATE_FIRST_FRAME=exit it prints that and closes, as the game does, for timing whole runs.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Bare window");
Raylib.SetTargetFPS(60);
bool first = true;
string? report = Environment.GetEnvironmentVariable("WHATFATE_FIRST_FRAME");
bool exitAfterFirst = report == "exit";
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.RayWhite);
    Raylib.DrawText("A bare window", 160, 460, 30, Color.DarkGray);
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        if (report is "1" or "exit")
        {
            double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Console.WriteLine(FormattableString.Invariant($"first-frame-ms {ms:0}"));
            Console.Out.Flush();
        }
        if (exitAfterFirst)
        {
            break;
        }
    }
}
Raylib.CloseWindow();
