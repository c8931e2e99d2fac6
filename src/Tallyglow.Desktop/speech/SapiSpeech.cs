using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Runtime.InteropServices.Marshalling;
using System.Runtime.Versioning;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// Speech on Windows through SAPI, the system's own voice (the one Narrator's settings choose). A worker
/// thread owns the voice: the frame loop only hands sentences over. Speaking is asynchronous; a sentence
/// that interrupts purges what the voice still has to say. Without a voice (no SAPI, a failed start)
/// one line says so and the game plays silently.
/// </summary>
public sealed class SapiSpeech : ISpeechOutput, IDisposable
{
    // SPEAKFLAGS
    const uint SpfAsync = 1, SpfPurgeBeforeSpeak = 2, SpfIsNotXml = 0x10;

    readonly GameLog log;
    readonly BlockingCollection<(string Text, bool Interrupt)> waiting = new(new ConcurrentQueue<(string, bool)>());
    Thread? worker;
    volatile bool silent;
    volatile int delivered;

    public SapiSpeech(GameLog log) => this.log = log;

    public int Delivered => delivered;

    public bool Silent => silent;

    /// <summary>What SAPI is told with a sentence: never wait, never read the text as markup, and purge first when it interrupts.</summary>
    public static uint Flags(bool interrupt) => SpfAsync | SpfIsNotXml | (interrupt ? SpfPurgeBeforeSpeak : 0);

    public void Say(string text, string language, bool interrupt)
    {
        if (silent || string.IsNullOrWhiteSpace(text)) return;
        if (worker == null)
        {
            worker = new Thread(Run) { IsBackground = true, Name = "speech" };
            worker.Start();
        }
        waiting.TryAdd((text, interrupt));
    }

    public void Stop() => Say(" ", "", interrupt: true);

    void Run()
    {
        if (!OperatingSystem.IsWindows())
        {
            log.Warn("speech: the system's voice (SAPI) is only on Windows; the game goes on silent");
            silent = true;
            return;
        }
        Speak();
    }

    [SupportedOSPlatform("windows")]
    void Speak()
    {
        ISpVoice? voice;
        try
        {
            voice = Sapi.CreateVoice();
        }
        catch (Exception e) when (e is COMException or InvalidCastException or DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warn($"speech: no voice could be started ({e.Message}); the game goes on silent");
            silent = true;
            return;
        }
        log.Info("speech: speaking through the system's voice (SAPI)");
        foreach (var (text, interrupt) in waiting.GetConsumingEnumerable())
        {
            try
            {
                voice.Speak(text, Flags(interrupt), out _);
                if (!string.IsNullOrWhiteSpace(text)) delivered++;
            }
            catch (COMException e)
            {
                log.Warn($"speech: the voice stopped answering ({e.Message}); the game goes on silent");
                silent = true;
                return;
            }
        }
    }

    public void Dispose() => waiting.CompleteAdding();
}

/// <summary>Starting SAPI's voice object in the worker's own COM apartment.</summary>
[SupportedOSPlatform("windows")]
static partial class Sapi
{
    static readonly Guid SpVoiceClass = new("96749377-3391-11D2-9EE3-00C04F797396");
    const uint ClsctxAll = 0x17, CoinitMultithreaded = 0;

    public static ISpVoice CreateVoice()
    {
        int hr = CoInitializeEx(0, CoinitMultithreaded);
        if (hr < 0 && hr != unchecked((int)0x80010106)) Marshal.ThrowExceptionForHR(hr); // a thread already in another apartment still works
        var iid = typeof(ISpVoice).GUID;
        var clsid = SpVoiceClass;
        hr = CoCreateInstance(in clsid, 0, ClsctxAll, in iid, out nint unknown);
        Marshal.ThrowExceptionForHR(hr);
        try
        {
            var wrappers = new StrategyBasedComWrappers();
            return (ISpVoice)wrappers.GetOrCreateObjectForComInstance(unknown, CreateObjectFlags.None);
        }
        finally
        {
            Marshal.Release(unknown);
        }
    }

    [LibraryImport("ole32.dll")]
    private static partial int CoInitializeEx(nint reserved, uint coInit);

    [LibraryImport("ole32.dll")]
    private static partial int CoCreateInstance(in Guid clsid, nint outer, uint context, in Guid iid, out nint instance);
}

/// <summary>
/// SAPI's voice, as far as the game uses it: the methods before Speak hold their places in the table
/// (ISpNotifySource's seven, ISpEventSource's three, then the voice's own), and are never called.
/// </summary>
[GeneratedComInterface]
[Guid("6C44DF74-72B9-4992-A1EC-EF996E0422D4")]
internal partial interface ISpVoice
{
    void SetNotifySink(nint sink);
    void SetNotifyWindowMessage(nint window, uint message, nint wParam, nint lParam);
    void SetNotifyCallbackFunction(nint callback, nint wParam, nint lParam);
    void SetNotifyCallbackInterface(nint callback, nint wParam, nint lParam);
    void SetNotifyWin32Event();
    [PreserveSig] int WaitForNotifyEvent(uint milliseconds);
    [PreserveSig] nint GetNotifyEventHandle();
    void SetInterest(ulong eventInterest, ulong queuedInterest);
    void GetEvents(uint count, nint events, out uint fetched);
    void GetInfo(nint info);
    void SetOutput(nint output, int allowFormatChanges);
    void GetOutputObjectToken(out nint token);
    void GetOutputStream(out nint stream);
    void Pause();
    void Resume();
    void SetVoice(nint token);
    void GetVoice(out nint token);
    void Speak([MarshalAs(UnmanagedType.LPWStr)] string text, uint flags, out uint streamNumber);
}
