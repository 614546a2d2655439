using Kestrel.Engine.Animation;
using Raylib_cs;

namespace Kestrel.Desktop.Window;

/// <summary>Plays the haptics' rumbles on every connected gamepad; with none connected only the camera shakes.</summary>
internal sealed class GamepadRumble : IHapticOutput
{
    // The window library polls at most this many gamepads.
    private const int MaxGamepads = 4;

    public void Rumble(float strength, float seconds)
    {
        float motor = Math.Clamp(strength, 0f, 1f);
        for (int pad = 0; pad < MaxGamepads; pad++)
            if (Raylib.IsGamepadAvailable(pad))
                Raylib.SetGamepadVibration(pad, motor, motor, seconds);
    }
}
