using Raylib_cs;
using RL = Raylib_cs.Raylib;

// Same window flags as the game's default window, one frame, close.
RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
RL.InitWindow(540, 960, "Zumbix bare window");
if (!RL.IsWindowReady()) return 1;
RL.BeginDrawing();
RL.ClearBackground(Color.RayWhite);
RL.DrawText("bare", 20, 20, 20, Color.DarkGray);
RL.EndDrawing();
RL.CloseWindow();
return 0;
