using Raylib_cs;
using static Raylib_cs.Raylib;

// The least a Raylib-cs program does to show a window: open it, paint N frames of a background and a
// line of text, save the last as a PNG when asked (as the game's --screenshot does), close.
//   bare-raylib [--frames N] [--screenshot FILE]
var frames = 1;
string? screenshot = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--frames") frames = Math.Max(1, int.Parse(args[i + 1]));
    else if (args[i] == "--screenshot") screenshot = args[i + 1];
}
SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(540, 960, "bare raylib");
for (var f = 1; f <= frames && !WindowShouldClose(); f++)
{
    BeginDrawing();
    ClearBackground(new Color(135, 190, 235, 255));
    DrawText("bare raylib", 180, 460, 30, Color.White);
    if (f == frames && screenshot != null)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        ExportImage(image, screenshot);
        UnloadImage(image);
    }
    EndDrawing();
}
CloseWindow();
