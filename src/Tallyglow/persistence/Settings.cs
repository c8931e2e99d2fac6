using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// A settings record with the mode flag (the rules read the flag from GameManager, not from here), and
/// the player's accessibility switches: "Reduce motion", which the board effects ask before they move
/// anything, speech, high contrast and the text size. Until the player flips a switch it follows the
/// system's own setting (where the system has one); once flipped, the player's choice is kept.
/// </summary>
public sealed class Settings
{
    public bool mergeThreeSevens;

    /// <summary>Switch flags of our own: 1 on, 0 off; absent: the system's choice.</summary>
    public const string ReduceMotionKey = "ReduceMotion", SpeechKey = "Speech", HighContrastKey = "HighContrast";

    /// <summary>The text size in percent: one of <see cref="TextSizes"/>; absent or anything else 100.</summary>
    public const string TextSizeKey = "TextSize";

    public static readonly int[] TextSizes = [100, 125, 150];

    /// <summary>
    /// With reduced motion the combo banner, the blast rings and the merge hops fade where they stand
    /// instead of sliding, growing or travelling; each takes exactly as long as its moving form.
    /// </summary>
    public static bool ReduceMotion => Flag(ReduceMotionKey, e => e.App.Accessibility.ReduceMotion);

    /// <summary>The game speaks what the focus, the target slot and the board do (on by itself when a screen reader runs).</summary>
    public static bool Speech => Flag(SpeechKey, e => e.App.Accessibility.ScreenReader);

    /// <summary>The high-contrast look: solid background, bright rims, outlined numbers, no glow.</summary>
    public static bool HighContrast => Flag(HighContrastKey, e => e.App.Accessibility.HighContrast);

    public static int TextSizePercent
    {
        get
        {
            int v = Engine.Current?.Store.GetInt(TextSizeKey) ?? 100;
            return Array.IndexOf(TextSizes, v) >= 0 ? v : 100;
        }
    }

    public static float TextScale => TextSizePercent / 100f;

    /// <summary>Stores the switch; a value the store already holds is not written again.</summary>
    public static void SetReduceMotion(bool on) => SetFlag(ReduceMotionKey, on);

    public static void SetSpeech(bool on) => SetFlag(SpeechKey, on);

    public static void SetHighContrast(bool on) => SetFlag(HighContrastKey, on);

    /// <summary>The next size after the present one, round again after the largest; stored.</summary>
    public static int NextTextSize()
    {
        int next = TextSizes[(Array.IndexOf(TextSizes, TextSizePercent) + 1) % TextSizes.Length];
        if (Engine.Current != null) PrefsManager.SetPlayerSwitch(TextSizeKey, next, absent: 100);
        return next;
    }

    static bool Flag(string key, Func<Engine, bool?> system)
    {
        if (Engine.Current is not { } e) return false;
        return e.Store.HasKey(key) ? e.Store.GetInt(key) == 1 : system(e) == true;
    }

    static void SetFlag(string key, bool on)
    {
        var store = Engine.Current?.Store;
        if (store == null || (store.HasKey(key) && (store.GetInt(key) == 1) == on)) return;
        PrefsManager.SetPlayerSwitch(key, on ? 1 : 0);
    }
}
