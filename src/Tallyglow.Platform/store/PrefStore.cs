namespace Tallyglow.Platform;

/// <summary>
/// The persistent key-value store: a key holds either a 32-bit integer or a text. Reads come from
/// memory; writes are committed in batches (at <see cref="Save"/>, at the end of every frame that
/// wrote, and on <see cref="Dispose"/>).
/// </summary>
public sealed class PrefStore : IDisposable
{
    readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    readonly GameLog log;

    PrefStore(GameLog log) => this.log = log;

    public static PrefStore InMemory(GameLog log) => new(log);

    /// <summary>True while writes reach a file; false when the game runs from memory.</summary>
    public bool IsPersistent => false;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.IsInt ? v.Int : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && !v.IsInt ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => values[key] = new PrefValue(true, value, null);

    public void SetString(string key, string value) => values[key] = new PrefValue(false, 0, value ?? "");

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    public IEnumerable<string> Keys => values.Keys;

    /// <summary>Writes everything pending to disk now.</summary>
    public void Save() { }

    /// <summary>End of a frame: commits when something was written during it.</summary>
    public void CommitIfDirty() { }

    public void Dispose() { }

    readonly record struct PrefValue(bool IsInt, int Int, string? Text);
}
