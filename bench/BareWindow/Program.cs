using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The same window and the same first-frame line as the game's desktop host, and nothing else.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
long start = Stopwatch.GetTimestamp();
Raylib.InitWindow(1280, 720, "Bare window");
double window = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
Raylib.EndDrawing();
using (var self = Process.GetCurrentProcess())
{
    double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Bare window: first frame shown {ms:0} ms after the process started (the window and GL context {window:0} ms)"));
}
Raylib.CloseWindow();
