using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Opens a 1280x720 window, presents one cleared frame and prints how long after the process
// started that was, in the launcher's report form.
Raylib.SetTraceLogLevel(TraceLogLevel.None);
Raylib.InitWindow(1280, 720, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(24, 26, 32, 255));
Raylib.EndDrawing();
using var self = Process.GetCurrentProcess();
Console.WriteLine("first frame ms: " + (DateTime.Now - self.StartTime).TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture));
Raylib.CloseWindow();
