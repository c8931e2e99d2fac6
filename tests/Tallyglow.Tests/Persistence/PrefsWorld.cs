using System.Globalization;
using System.Text;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Persistence;

/// <summary>
/// An engine with nothing but a store, a clock and a culture: what <see cref="PrefsManager"/> works on.
/// Stores are written and read in a short text form, "Coins=420 Music=0 RateAskDate='3/14/2026'",
/// where a quoted value is a text and a bare one an integer.
/// </summary>
internal sealed class PrefsWorld
{
    public static readonly DateTime StartTime = new(2026, 3, 14, 10, 0, 0);

    public PrefsWorld(string culture = "en-US", string? stored = null, PrefStore? store = null, GameLog? log = null)
    {
        Log = log ?? new GameLog();
        Store = store ?? PrefStore.InMemory(Log);
        if (stored != null) Fill(Store, stored);
        Engine = new Engine(new EngineSetup
        {
            Log = Log,
            Store = Store,
            Seed = 1,
            Culture = CultureInfo.GetCultureInfo(culture),
            StartTime = StartTime,
        });
    }

    public Engine Engine { get; }
    public PrefStore Store { get; }
    public GameLog Log { get; }

    public DateTime Now => Engine.Clock.Now;

    public void UseCulture(string name)
    {
        Engine.MakeCurrent();
        Engine.Culture = CultureInfo.GetCultureInfo(name);
    }

    public void MoveClock(TimeSpan by) => Engine.Clock.SetNow(Engine.Clock.Now + by);

    /// <summary>A live score keeper holding a score, as the scene would have one.</summary>
    public ScoreManager Scores(int score)
    {
        Engine.MakeCurrent();
        var scores = SceneObject.Create("Hud").AddComponent<ScoreManager>();
        scores.score = score;
        return scores;
    }

    public string[] Warnings() => Log.Lines.Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToArray();

    /// <summary>The whole store in the short text form, keys in ordinal order.</summary>
    public string Dump(Func<string, bool>? keep = null) => Dump(Store, keep);

    public static string Dump(PrefStore store, Func<string, bool>? keep = null)
    {
        var sb = new StringBuilder();
        foreach (var key in store.Keys.Where(k => keep == null || keep(k)).OrderBy(k => k, StringComparer.Ordinal))
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(key).Append('=');
            if (store.HoldsText(key)) sb.Append('\'').Append(store.GetString(key)).Append('\'');
            else sb.Append(store.GetInt(key).ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static void Fill(PrefStore store, string entries)
    {
        foreach (var entry in entries.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = entry.IndexOf('=');
            string key = entry[..eq], value = entry[(eq + 1)..];
            if (value.StartsWith('\'')) store.SetString(key, value.Trim('\''));
            else store.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture));
        }
    }
}
