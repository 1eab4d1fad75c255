using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Opens a 1280x720 window, presents one cleared frame and prints how long after the process
// started that frame was presented, in the launcher's report form (the launcher also counts to
// the moment of presenting, not to the printing).
Raylib.SetTraceLogLevel(TraceLogLevel.None);
Raylib.InitWindow(1280, 720, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(24, 26, 32, 255));
Raylib.EndDrawing();
var presented = Stopwatch.GetTimestamp();
using var self = Process.GetCurrentProcess();
var ms = (DateTime.Now - self.StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(presented).TotalMilliseconds;
Console.WriteLine("first frame ms: " + ms.ToString("F1", CultureInfo.InvariantCulture));
Raylib.CloseWindow();
