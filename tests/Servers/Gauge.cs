using Halyard.Host;
using Halyard.Host.Assets;

namespace Halyard.Tests.Servers;

/// <summary>A component the test sources author sprites with (public: templates find it by name).</summary>
public sealed class Gauge : Behaviour
{
    public Sprite? Icon;
}
