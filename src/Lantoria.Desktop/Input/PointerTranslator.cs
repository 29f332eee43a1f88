using System.Numerics;
using Lantoria.Desktop.Drawing;
using Lantoria.Engine.Input;

namespace Lantoria.Desktop.Input;

/// <summary>
/// Turns window mouse events into the engine's pointer events in world coordinates. A press starts only on the
/// canvas, not on the letterbox bars; the release of a press that started is always delivered, wherever it is.
/// </summary>
public sealed class PointerTranslator(InputState input)
{
    public bool Pressed { get; private set; }
    public Vector2? LastPoint { get; private set; }

    public void Apply(MouseEvent e, CanvasLayout layout, float pixelsPerPoint)
    {
        var point = new Vector2(e.X, e.Y);
        var world = layout.WindowToWorld(point, pixelsPerPoint);
        switch (e.Kind)
        {
            case MouseEventKind.Move:
                LastPoint = point;
                input.PointerMove(world);
                break;
            case MouseEventKind.LeftDown when !Pressed && layout.ContainsPixel(point * pixelsPerPoint):
                Pressed = true;
                input.PointerDown(world);
                break;
            case MouseEventKind.LeftUp when Pressed:
                Pressed = false;
                input.PointerUp(world);
                break;
            case MouseEventKind.Wheel:
                input.Wheel(world, e.Wheel);
                break;
        }
    }
}
