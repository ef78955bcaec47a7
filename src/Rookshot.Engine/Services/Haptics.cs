using Rookshot.Engine.Core;

namespace Rookshot.Engine.Services;

/// <summary>Light and medium impact pulses on the current runtime's device.</summary>
public static class Haptics
{
    public static void Light() => Runtime.Current?.Haptics.Pulse(HapticPulse.Light);

    public static void Medium() => Runtime.Current?.Haptics.Pulse(HapticPulse.Medium);
}
