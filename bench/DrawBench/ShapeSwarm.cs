/*
 * Gives the draw benchmark a load that repeats: Fill builds the shapes once from a seeded
 * generator, and OnFrame then poses them from the frame time alone. Both work on two arrays
 * matched by index, so Fill has to come before the first OnFrame, which would otherwise meet null
 * entries. Poses start from the stored home, so no drift builds up.
 */
using System.Numerics;
using Tarnik.Engine;
using Tarnik.Engine.UI;

namespace Tarnik.Bench.Draw;

/// <summary>
/// 200 shapes over a play area, a quarter each of circles, outlined rounded boxes, lines and turned,
/// stretched pictures, moved and turned every frame without allocating.
/// </summary>
public sealed class ShapeSwarm : Component
{
    public const int Count = 200;

    private readonly UiRect[] _nodes = new UiRect[Count];
    private readonly Vector2[] _home = new Vector2[Count];

    /// <summary>Puts the shapes under <paramref name="area"/>; the picture is one of the Player's assets.</summary>
    public void Fill(UiRect area, string picture)
    {
        // The fixed seed gives every swarm the same places and colours, which keeps rounds
        // comparable. Each shape takes two draws for its place, then three for its colour; an
        // extra draw would shift all that follow.
        var random = new Random(19);
        for (int i = 0; i < Count; i++)
        {
            var obj = new SceneObject($"Shape{i}");
            obj.SetParent(area.SceneObject);
            var home = new Vector2(random.NextSingle() * 800 + 40, random.NextSingle() * 480 + 40);
            var rect = obj.AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), home, new(36, 36));
            var color = new Rgba((byte)random.Next(80, 256), (byte)random.Next(80, 256), (byte)random.Next(80, 256));
            switch (i % 4)
            {
                case 0:
                    obj.AddComponent<Circle>().Color = color;
                    break;
                case 1:
                    var fill = obj.AddComponent<Image>();
                    fill.Color = color with { A = 96 };
                    fill.Roundness = 0.4f;
                    fill.RaycastTarget = false;
                    obj.AddComponent<Outline>().Color = color;
                    break;
                case 2:
                    var line = obj.AddComponent<Line>();
                    line.To = new(36, 36);
                    line.Color = color;
                    break;
                default:
                    var image = obj.AddComponent<Image>();
                    image.Picture = picture;
                    image.Color = color;
                    image.RaycastTarget = false;
                    rect.Scale = new(1.5f, 1);
                    break;
            }
            _nodes[i] = rect;
            _home[i] = home;
        }
    }

    protected override void OnFrame()
    {
        float t = (float)FrameTime.Time;
        for (int i = 0; i < Count; i++)
        {
            var rect = _nodes[i];
            // Homes span 40 to 840 across and 40 to 520 up, so a swing of 30 keeps centres within
            // 10–870 and 10–550.
            rect.AnchoredPosition = _home[i] + new Vector2(MathF.Cos(t + i), MathF.Sin(t * 1.3f + i)) * 30;
            // A quarter turn per second, offset by index: at t = 5, shape 10 has 450 + 70 = 520,
            // which wraps to 160 degrees.
            rect.Rotation = (t * 90 + i * 7) % 360;
        }
    }
}
