namespace Tallyglow.Platform;

/// <summary>
/// Where spoken sentences go: the system's screen-reader voice in the window, a list in the headless
/// host. Calls come from the frame loop and return at once; the talking happens elsewhere.
/// </summary>
public interface ISpeechOutput
{
    /// <summary>Says a sentence in the given language ("en", "de"); with <paramref name="interrupt"/> what is still being said stops first.</summary>
    void Say(string text, string language, bool interrupt);

    /// <summary>Stops what is being said and drops what waits.</summary>
    void Stop();

    /// <summary>Sentences handed to the voice so far.</summary>
    int Delivered { get; }

    /// <summary>No voice could be reached: sentences are dropped.</summary>
    bool Silent { get; }
}

/// <summary>Writes down what would have been said (the headless host, and a machine without a speech service).</summary>
public sealed class RecordingSpeech : ISpeechOutput
{
    readonly List<(string Text, string Language, bool Interrupt)> said = new();

    public IReadOnlyList<(string Text, string Language, bool Interrupt)> Said => said;

    public void Say(string text, string language, bool interrupt) => said.Add((text, language, interrupt));

    public void Stop() => said.Add(("", "", true));

    public int Delivered => said.Count;

    public bool Silent => false;
}
