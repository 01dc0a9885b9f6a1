using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The yardstick for the game's start-up: a bare Raylib-cs window that loads the same CJK font the game uses,
// draws one frame and says how long that took from process start.
var font = Engine.FontLocator.LoadSystemFont();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkGreen);
Raylib.DrawText("bare window", 20, 20, 40, Color.White);
Raylib.EndDrawing();
var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.WriteLine("first frame " + ms.ToString("0", CultureInfo.InvariantCulture) + " ms after process start (font loaded: " + font.HasFace + ")");
Raylib.CloseWindow();
