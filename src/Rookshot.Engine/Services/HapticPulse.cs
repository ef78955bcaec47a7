/*
 * Tells HapticsDevice.Pulse which of its two counters to raise.
 */
namespace Rookshot.Engine.Services;

public enum HapticPulse
{
    Light,
    Medium,
}
