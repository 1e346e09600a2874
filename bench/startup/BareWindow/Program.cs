using System.Diagnostics;
using Raylib_cs;

// Opens a window as the game does (540 × 960, resizable, high-DPI, 4× multisampling unless --no-msaa),
// draws one frame, prints the time since the process started and quits.
var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
if (!args.Contains("--no-msaa")) flags |= ConfigFlags.Msaa4xHint;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(540, 960, "Bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(12, 18, 34, 255));
Raylib.DrawText("Main menu", 40, 40, 40, Color.White);
Raylib.EndDrawing();
Console.WriteLine($"Main menu drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process started");
Raylib.CloseWindow();
