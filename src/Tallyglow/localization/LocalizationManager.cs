using System.Collections;
using System.Text;
using System.Text.Json;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Holds the text table of one language, loaded from the language files beside the program. Made in the
/// loading scene and kept for the whole run; start-up waits for <see cref="isReady"/>.
/// </summary>
/// <remarks>
/// A language file that is missing, unreadable, not JSON, without "items", or with a key twice never
/// keeps the game on the loading screen: the load still ends ready (with what could be read) and writes
/// one log line saying what was wrong.
/// </remarks>
public sealed class LocalizationManager : Component
{
    /// <summary>The live manager of the run.</summary>
    public static LocalizationManager? instance { get => Live<LocalizationManager>(); set => Register(value); }

    /// <summary>The tag of the log line that names the address fetched on Android.</summary>
    public const string AndroidPathTag = "Localization file address:";

    public Dictionary<string, string> localizedText = new(StringComparer.Ordinal);
    public bool isReady;
    public string missingTextString = "n/a";

    /// <summary>The code of the language last asked for ("en" until a load); speech talks in it.</summary>
    public string language = "en";

    Sequence? androidLoad;

    protected override void Awake()
    {
        if (instance == null)
        {
            instance = this;
            DontDestroyOnLoad(Object);
        }
        else
        {
            Destroy(Object);
        }
    }

    public bool GetIsReady() => isReady;

    /// <summary>The text of a key in the loaded table; false when the table lacks it.</summary>
    public bool TryGetText(string key, out string text) => localizedText.TryGetValue(key, out text!);

    /// <summary>A language code is a short plain name ("en", "de", "pt-BR"): never a path.</summary>
    public static bool IsLanguageCode(string? code)
    {
        if (string.IsNullOrEmpty(code) || code.Length > 12) return false;
        foreach (char ch in code)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return false;
        return true;
    }

    /// <summary>Loads the table of a language; on Android the load finishes in a later frame.</summary>
    public void LoadLocalizedText(string fileName)
    {
        if (IsLanguageCode(fileName)) language = fileName;
        if (Engine.App.Platform == PlatformKind.Android)
        {
            androidLoad?.Stop();
            androidLoad = StartSequence(LoadLocalizedTextOnAndroid(fileName));
            return;
        }

        localizedText = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!IsLanguageCode(fileName))
            {
                Log.Error($"Language code \"{fileName}\" is not a plain name; no texts loaded");
                return;
            }
            string path = PathOf(fileName);
            if (!Engine.App.FileExists(path))
            {
                Log.Error("Cannot find file! named" + fileName);
                return;
            }
            string? text = ReadFile(path, fileName);
            if (text == null) return;
            var items = Parse(text, fileName);
            if (items == null) return;
            string? problems = Fill(items, logKeys: false);
            if (problems == null) Log.Info("Data loaded, dictionary contains: " + localizedText.Count + " entries");
            else Log.Warn(Problems(fileName, problems));
        }
        finally
        {
            isReady = true;
        }
    }

    IEnumerator LoadLocalizedTextOnAndroid(string fileName)
    {
        localizedText = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!IsLanguageCode(fileName))
            {
                Log.Error($"Language code \"{fileName}\" is not a plain name; no texts loaded");
                yield break;
            }
            string path = PathOf(fileName);
            string? text;
            if (path.Contains("://", StringComparison.Ordinal))
            {
                // inside the package the folder is an address, fetched like a web page
                Log.Info(AndroidPathTag + "\n" + path);
                var request = Engine.App.Get(path);
                yield return Wait.Until(() => request.IsDone);
                text = request.Text;
                if (text == null)
                {
                    Log.Error($"Language file \"{fileName}\" could not be fetched ({request.Error}); no texts loaded");
                    yield break;
                }
            }
            else
            {
                text = ReadFile(path, fileName);
                if (text == null) yield break;
            }
            var items = Parse(text, fileName);
            if (items == null) yield break;
            string? problems = Fill(items, logKeys: true);
            if (problems != null) Log.Warn(Problems(fileName, problems));
        }
        finally
        {
            isReady = true;
        }
    }

    string PathOf(string fileName) => Engine.App.StreamingAssetsPath + "/Localization/" + fileName + ".json";

    /// <summary>The whole file, or null (and one log line) when it cannot be read.</summary>
    string? ReadFile(string path, string fileName)
    {
        try
        {
            return Engine.App.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.Error("Cannot find file! named" + fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Language file \"{fileName}\" could not be read ({e.Message}); no texts loaded");
        }
        return null;
    }

    /// <summary>The file's items, or null (and one log line) when it is not such a file.</summary>
    LocalizationItem?[]? Parse(string text, string fileName)
    {
        LocalizationData? data;
        try
        {
            data = JsonSerializer.Deserialize(text.TrimStart('\uFEFF'), LocalizationJson.Default.LocalizationData);
        }
        catch (JsonException e)
        {
            Log.Error($"Language file \"{fileName}\" is not a readable text table ({e.Message}); no texts loaded");
            return null;
        }
        if (data?.items == null)
        {
            Log.Error($"Language file \"{fileName}\" has no \"items\" list; no texts loaded");
            return null;
        }
        if (Unshowable(data.items) is { } why)
        {
            Log.Error($"Language file \"{fileName}\" is not a readable text table ({why}); no texts loaded");
            return null;
        }
        return data.items;
    }

    /// <summary>The longest text a screen of the game can show; the longest shipped one is under 100.</summary>
    public const int LongestText = 1000;

    /// <summary>
    /// Why a table's texts cannot be shown, or null: a NUL character ends a text early in the drawing
    /// (a blank button), and a text far beyond anything a screen holds only comes from a damaged file.
    /// Such a table is refused whole, as a broken file is, so the screens keep their own texts.
    /// </summary>
    static string? Unshowable(LocalizationItem?[] items)
    {
        foreach (var item in items)
        {
            if (item?.key == null || item.value == null) continue;
            string key = item.key.Length <= 40 ? item.key : item.key[..40] + "...";
            if (item.value.Contains('\0') || item.key.Contains('\0')) return $"the text of \"{key.Replace("\0", "\\0")}\" holds a NUL character";
            if (item.value.Length > LongestText) return $"the text of \"{key}\" is {item.value.Length} characters long, more than {LongestText}";
        }
        return null;
    }

    /// <summary>Adds the items in file order; the first of a repeated key wins. Returns what was skipped, or null.</summary>
    string? Fill(LocalizationItem?[] items, bool logKeys)
    {
        List<string>? repeated = null;
        int incomplete = 0;
        foreach (var item in items)
        {
            if (item?.key == null || item.value == null)
            {
                incomplete++;
                continue;
            }
            if (!localizedText.TryAdd(item.key, item.value))
            {
                repeated ??= new List<string>();
                if (!repeated.Contains(item.key)) repeated.Add(item.key);
                continue;
            }
            if (logKeys) Log.Info("KEYS:" + item.key);
        }
        if (repeated == null && incomplete == 0) return null;

        var sb = new StringBuilder();
        if (repeated != null)
        {
            sb.Append(repeated.Count == 1 ? "the key " : "the keys ");
            sb.Append(string.Join(", ", repeated.Select(k => "\"" + k + "\"")));
            sb.Append(repeated.Count == 1 ? " appears" : " appear").Append(" more than once (kept the first)");
        }
        if (incomplete > 0)
        {
            if (sb.Length > 0) sb.Append("; ");
            sb.Append(incomplete).Append(incomplete == 1 ? " item lacks" : " items lack").Append(" a key or a value (skipped)");
        }
        return sb.ToString();
    }

    string Problems(string fileName, string problems) =>
        $"Language file \"{fileName}\": {problems}; dictionary contains: {localizedText.Count} entries";
}
