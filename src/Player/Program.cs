using Raylib_cs;
using Tarnik.Engine;

namespace Tarnik.Player;

internal static class Program
{
    private static int Main(string[] args)
    {
        using var host = new HeadlessHost();
        host.LoadScene(() => new SceneObject("Main"));
        Raylib.InitWindow(1280, 720, "Tarnik");
        Raylib.SetTargetFPS(60);
        while (!Raylib.WindowShouldClose())
        {
            host.Step();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
