namespace Tallyglow.Platform;

/// <summary>
/// What the system says about the player's accessibility choices: reduced motion, high contrast, a dark
/// or light colour scheme, a running screen reader. Each is unknown (null) until the host has read it;
/// the host reads on a worker, so the values may arrive after the first frames, and
/// <see cref="Version"/> counts every change for the game to notice with one number compare.
/// </summary>
public sealed class SystemAccessibility
{
    readonly object gate = new();
    bool? reduceMotion, highContrast, darkScheme, screenReader;
    volatile int version;

    public int Version => version;

    public bool? ReduceMotion { get { lock (gate) return reduceMotion; } }
    public bool? HighContrast { get { lock (gate) return highContrast; } }
    public bool? DarkScheme { get { lock (gate) return darkScheme; } }
    public bool? ScreenReader { get { lock (gate) return screenReader; } }

    /// <summary>Takes what was read; a value left null stays as it was.</summary>
    public void Update(bool? reduceMotion = null, bool? highContrast = null, bool? darkScheme = null, bool? screenReader = null)
    {
        lock (gate)
        {
            bool changed = false;
            Take(ref this.reduceMotion, reduceMotion, ref changed);
            Take(ref this.highContrast, highContrast, ref changed);
            Take(ref this.darkScheme, darkScheme, ref changed);
            Take(ref this.screenReader, screenReader, ref changed);
            if (changed) version++;
        }
    }

    static void Take(ref bool? field, bool? value, ref bool changed)
    {
        if (value == null || field == value) return;
        field = value;
        changed = true;
    }

    public override string ToString() =>
        $"reduce motion {Say(ReduceMotion)}, high contrast {Say(HighContrast)}, dark scheme {Say(DarkScheme)}, screen reader {Say(ScreenReader)}";

    static string Say(bool? b) => b switch { true => "yes", false => "no", null => "unknown" };
}
