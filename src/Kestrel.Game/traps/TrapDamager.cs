using Kestrel.Engine.Core;

namespace Kestrel.Traps;

/// <summary>The damaging collider of a trap or a door: it hurts the hero's bones it touches. Its rule comes with the traps' work.</summary>
public class TrapDamager : Component
{
}
