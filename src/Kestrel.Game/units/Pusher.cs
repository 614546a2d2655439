using Kestrel.Engine.Core;

namespace Kestrel.Units;

/// <summary>Shoves the hero away on contact, and may cut its rope. Its rule comes with the enemies' work.</summary>
public class Pusher : Component
{
}
