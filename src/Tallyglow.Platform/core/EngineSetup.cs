using System.Diagnostics;
using System.Globalization;

namespace Tallyglow.Platform;

/// <summary>What a host hands the engine at start.</summary>
public sealed class EngineSetup
{
    public GameLog Log { get; set; } = new();
    public PrefStore? Store { get; set; }
    public IAudioOutput? Audio { get; set; }
    public ISpeechOutput? Speech { get; set; }
    public AppServices App { get; set; } = new();
    public AdService Ads { get; set; } = AdService.None();
    public int Seed { get; set; } = Environment.TickCount;
    public CultureInfo Culture { get; set; } = CultureInfo.CurrentCulture;
    public DateTime StartTime { get; set; } = DateTime.Now;

    /// <summary>The machine's clock, for a player's dates (the window's host gives it); null: start time plus game time.</summary>
    public Func<DateTime>? WallClock { get; set; }
}
