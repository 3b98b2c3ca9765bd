using System.Diagnostics;
using Raylib_cs;

// Opens a 1280x720 window, clears one frame, and prints the milliseconds from process start
// to the end of that frame in the same words as the game's --bench-startup.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "startup peer");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkGray);
Raylib.EndDrawing();
using (var self = Process.GetCurrentProcess())
    Console.WriteLine($"first frame drawn after {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms");
Raylib.CloseWindow();
