using System.Collections;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The loading scene's start-up: has the text table loaded, animates the loading label with dots for
/// at least 2.1 seconds, waits until the table is ready and then loads "Main".
/// </summary>
public sealed class LoadManager : Component
{
    public const float DotWait = 0.35f;

    public TextLabel? loaderText;

    /// <summary>The language asked for on the command line; null or empty follows the system language.</summary>
    public string? language;

    protected override void Start() => StartSequence(LoadingSequence());

    IEnumerator LoadingSequence()
    {
        string code = ChosenLanguage();

        while (LocalizationManager.instance == null) yield return null;
        LocalizationManager.instance.LoadLocalizedText(code);

        for (int i = 0; i < 3; i++)
        {
            AppendDot();
            yield return Wait.Seconds(DotWait);
        }
        if (loaderText != null) loaderText.Text = "Loading";
        for (int i = 0; i < 3; i++)
        {
            AppendDot();
            yield return Wait.Seconds(DotWait);
        }

        while (LocalizationManager.instance is not { isReady: true }) yield return null;
        Engine.Scenes.Load("Main");
    }

    void AppendDot()
    {
        if (loaderText != null) loaderText.Text += ".";
    }

    /// <summary>The command line's language when it names one, else the system language's.</summary>
    string ChosenLanguage()
    {
        string system = returnLanguage();
        if (string.IsNullOrWhiteSpace(language)) return system;
        string asked = language.Trim().ToLowerInvariant();
        if (LocalizationManager.IsLanguageCode(asked)) return asked;
        Log.Warn($"language \"{language}\" is not a language code; using \"{system}\"");
        return system;
    }

    /// <summary>"de" when the system language is German, "en" for every other (or an unknown) one.</summary>
    public string returnLanguage()
    {
        string system = Engine.App.SystemLanguage ?? "";
        return system.Equals("de", StringComparison.OrdinalIgnoreCase)
            || system.StartsWith("de-", StringComparison.OrdinalIgnoreCase)
            || system.StartsWith("de_", StringComparison.OrdinalIgnoreCase)
            || system.Equals("German", StringComparison.OrdinalIgnoreCase)
            ? "de"
            : "en";
    }
}
