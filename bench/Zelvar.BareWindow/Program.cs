using Raylib_cs;

// Opens a 1280 x 720 window, draws one frame (a clear and a line of text), reports when it was shown, and closes.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(6, 8, 10, 255));
Raylib.DrawText("bare Raylib window", 40, 40, 40, Color.RayWhite);
Raylib.EndDrawing();
using (var self = System.Diagnostics.Process.GetCurrentProcess())
    Console.WriteLine(FormattableString.Invariant(
        $"first frame shown {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after the process started, {self.TotalProcessorTime.TotalMilliseconds:0} ms of CPU (all threads) spent"));
Raylib.CloseWindow();
