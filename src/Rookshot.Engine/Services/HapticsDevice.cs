namespace Rookshot.Engine.Services;

/// <summary>Counts impact pulses and tells the host, which may show them.</summary>
public sealed class HapticsDevice
{
    public int LightCount { get; private set; }

    public int MediumCount { get; private set; }

    /// <summary>Raised for every pulse; the desktop host nudges the picture.</summary>
    public event Action<HapticPulse>? Pulsed;

    public void Pulse(HapticPulse pulse)
    {
        if (pulse == HapticPulse.Light) LightCount++;
        else MediumCount++;
        Pulsed?.Invoke(pulse);
    }
}
