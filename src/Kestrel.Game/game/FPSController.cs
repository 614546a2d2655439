using Kestrel.Engine.Core;

namespace Kestrel.GameManager;

/// <summary>Sets the frame-rate cap when the scene starts.</summary>
public sealed class FPSController : Component
{
    private int _maxFPS = 240;

    protected override void OnCreate() => Host.Clock.TargetFrameRate = _maxFPS;
}
