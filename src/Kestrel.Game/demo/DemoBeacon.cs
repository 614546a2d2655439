using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;

namespace Kestrel.Demo;

/// <summary>
/// A small proof that a scene runs: spins its object, reports once a second from a frame task, and
/// reports pointer presses and releases, so a headless run shows the loop, the clock and input at work.
/// </summary>
public sealed class DemoBeacon : Component
{
    private float _degreesPerSecond = 90f;
    private float _reportEvery = 1f;
    private string _greeting = "";
    private Transform? _target;

    protected override void OnFirstFrame()
    {
        Host.Log.Info($"{_greeting} ({Owner.Name} is running, spinning {_target?.Owner.Name ?? Owner.Name})");
        StartTask(CorReport());
    }

    protected override void OnFrame()
    {
        var spun = _target ?? Transform;
        spun.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, _degreesPerSecond * Host.Clock.DeltaTime * MathF.PI / 180f);
        var pointer = Host.Pointer;
        if (pointer.WentDown)
            Host.Log.Info($"Pointer down at {Format(pointer.Position)}");
        if (pointer.WentUp)
            Host.Log.Info($"Pointer up at {Format(pointer.Position)}");
    }

    protected override void OnDestroyed() => Host.Log.Info($"{Owner.Name} stopped after {Host.Clock.FrameCount} frames");

    private IEnumerator CorReport()
    {
        while (true)
        {
            yield return Wait.Seconds(_reportEvery);
            var spun = _target ?? Transform;
            Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "t = {0:0.00} s, frame {1}, {2} faces {3:0} degrees",
                Host.Clock.Time, Host.Clock.FrameCount, spun.Owner.Name, spun.EulerAngles.Y));
        }
    }

    private static string Format(Vector2 p) => string.Format(CultureInfo.InvariantCulture, "({0:0}, {1:0})", p.X, p.Y);
}
