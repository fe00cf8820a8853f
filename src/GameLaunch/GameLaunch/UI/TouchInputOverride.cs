using Tarnik.Engine;
using Tarnik.Engine.UI;

namespace Tarnik.GameLaunch;

/// <summary>Placeholder on the UI event-system object; it does nothing of its own.</summary>
[RequiresComponent(typeof(PointerInputModule))]
public class TouchInputOverride : Component
{
}
