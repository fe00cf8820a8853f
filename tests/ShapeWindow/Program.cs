/*
 * Writes a test picture to a temporary folder, opens the window, builds the scene on a headless
 * host, then steps and draws it frame by frame. The window is opened before the renderer is made
 * and closed after it is disposed. A background read of standard input serves as the stop signal,
 * and the folder is deleted on each way out of the try block.
 */
using Raylib_cs;
using Tarnik.Engine;
using Tarnik.Player.Rendering;
using Tarnik.Player.Typography;
using Tarnik.Testing;

// Draws ShapeScene in a 1280×720 window on DISPLAY with the Player's renderer until standard input
// ends, and says where the window is once three frames are on the screen.
const int Width = 1280, Height = 720, ShownAfterFrames = 3;

string assets = Directory.CreateTempSubdirectory("tarnik-shapes-").FullName;
try
{
    WritePicture(Path.Combine(assets, ShapeScene.Picture));
    App.ScreenWidth = Width;
    App.ScreenHeight = Height;
    Log.ToConsole = false;
    Raylib.SetTraceLogLevel(TraceLogLevel.None);
    Raylib.InitWindow(Width, Height, "Shapes");
    if (!Raylib.IsWindowReady())
    {
        Console.Error.WriteLine("error: no window could be opened on DISPLAY.");
        return 1;
    }
    Raylib.SetTargetFPS(60);
    var fonts = FontSet.Load();
    using var host = new HeadlessHost();
    host.LoadScene(() => ShapeScene.Build(new FontMetrics(new Lazy<FontSet>(fonts))));
    var renderer = new UiRenderer(fonts, assets);
    // ReadToEnd blocks until the input is closed, so it runs on another thread while the loop
    // polls the task.
    var inputEnded = Task.Run(() => Console.In.ReadToEnd());
    for (int frame = 1; !inputEnded.IsCompleted && !Raylib.WindowShouldClose(); frame++)
    {
        host.Step();
        Raylib.BeginDrawing();
        renderer.Draw(host.Loop);
        Raylib.EndDrawing();
        // Printed once, after the third EndDrawing; the screenshot test waits for this line and
        // reads the origin from it.
        if (frame != ShownAfterFrames) continue;
        var position = Raylib.GetWindowPosition();
        Console.WriteLine($"shapes drawn at {(int)position.X},{(int)position.Y}");
    }
    renderer.Dispose(); // its textures go before the window's GL context
    Raylib.CloseWindow();
    return 0;
}
finally
{
    Directory.Delete(assets, recursive: true);
}

static void WritePicture(string path)
{
    var image = Raylib.GenImageColor(ShapeScene.PictureWidth, ShapeScene.PictureHeight, Color.Black);
    Raylib.ImageDrawRectangle(ref image, 0, 0, ShapeScene.PictureWidth / 2, ShapeScene.PictureHeight, Color.White);
    if (!Raylib.ExportImage(image, path)) throw new IOException($"Cannot write {path}.");
    Raylib.UnloadImage(image);
}
