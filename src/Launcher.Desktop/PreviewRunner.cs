using Engine;

namespace Launcher.Desktop;

/// <summary>Carries the panel preview's routine.</summary>
public sealed class PreviewRunner : Component
{
}
