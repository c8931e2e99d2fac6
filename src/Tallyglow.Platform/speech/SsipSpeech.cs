using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Tallyglow.Platform;

/// <summary>
/// Speech through Speech Dispatcher, the service screen readers on Linux speak through, so the player
/// hears the voice, rate and language they chose. A worker thread owns the socket: the frame loop only
/// hands sentences over. A sentence that interrupts drops what still waits and cancels what is being
/// said. When the socket is missing the service is started once, as its own client library does; if it
/// still cannot be reached, one log line says so and every later sentence is dropped.
/// </summary>
public sealed class SsipSpeech : ISpeechOutput, IDisposable
{
    /// <summary>How long the service may take to answer, and to come up after being started.</summary>
    static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(3), StartTimeout = TimeSpan.FromSeconds(4);

    readonly SsipAddress? address;
    readonly GameLog log;
    readonly string? spawnCommand;
    readonly object gate = new();
    readonly Queue<(string Text, string Language)> waiting = new();
    bool cancel;
    bool stopping;
    volatile bool givenUp;
    Thread? worker;

    Socket? socket;
    StreamReader? reader;
    string sentLanguage = "";

    /// <param name="address">Where the service listens; null: nowhere known.</param>
    /// <param name="spawnCommand">The program that starts the service when its socket is missing (null: never start it).</param>
    public SsipSpeech(SsipAddress? address, GameLog log, string? spawnCommand = "speech-dispatcher")
    {
        this.address = address;
        this.log = log;
        this.spawnCommand = spawnCommand;
    }

    /// <summary>The service answers (false until the first sentence has gone, and after it could not be reached).</summary>
    public bool Connected => socket != null;

    /// <summary>The service could not be reached; sentences are dropped.</summary>
    public bool GivenUp => givenUp;

    public bool Silent => givenUp;

    public int Delivered => delivered;

    volatile int delivered;

    public void Say(string text, string language, bool interrupt)
    {
        if (givenUp || string.IsNullOrWhiteSpace(text)) return;
        lock (gate)
        {
            if (interrupt)
            {
                waiting.Clear();
                cancel = true;
            }
            waiting.Enqueue((text, SsipProtocol.LanguageCode(language)));
            EnsureWorker();
            Monitor.Pulse(gate);
        }
    }

    public void Stop()
    {
        lock (gate)
        {
            waiting.Clear();
            cancel = true;
            if (worker != null) Monitor.Pulse(gate);
        }
    }

    void EnsureWorker()
    {
        if (worker != null) return;
        worker = new Thread(Run) { IsBackground = true, Name = "speech" };
        worker.Start();
    }

    void Run()
    {
        while (true)
        {
            (string Text, string Language)? next = null;
            bool cancelNow;
            lock (gate)
            {
                while (!stopping && !cancel && waiting.Count == 0) Monitor.Wait(gate);
                if (stopping) break;
                cancelNow = cancel;
                cancel = false;
                if (waiting.Count > 0) next = waiting.Dequeue();
            }
            if (!Deliver(cancelNow, next)) return;
        }
        Close(sayGoodbye: true);
    }

    /// <summary>Sends one cancel and/or sentence; false once the service is given up.</summary>
    bool Deliver(bool cancelNow, (string Text, string Language)? sentence)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (socket == null && !Connect()) return GiveUp();
            try
            {
                if (cancelNow) Command("CANCEL self");
                if (sentence is { } s)
                {
                    if (s.Language != sentLanguage)
                    {
                        Command("SET self LANGUAGE " + s.Language);
                        sentLanguage = s.Language;
                    }
                    if (Command("SPEAK") == 230 && Command(SsipProtocol.Body(s.Text), raw: true) == 225) delivered++;
                }
                return true;
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or TimeoutException)
            {
                // the service went away (restarted, or idle-timed out): one fresh connection, then give up
                Close(sayGoodbye: false);
                if (attempt == 1)
                {
                    log.Warn($"speech: the speech service stopped answering ({e.Message}); the game goes on silent");
                    givenUp = true;
                    return false;
                }
            }
        }
        return true;
    }

    bool GiveUp()
    {
        givenUp = true;
        lock (gate) waiting.Clear();
        return false;
    }

    bool Connect()
    {
        if (address is not { } a)
        {
            log.Warn("speech: no speech service is known here (no SPEECHD_ADDRESS, no runtime folder); the game goes on silent");
            return false;
        }
        string? firstError = TryOpen(a);
        if (firstError == null) return Greet();
        if (spawnCommand != null && a.SocketPath != null && Spawn())
        {
            var until = DateTime.UtcNow + StartTimeout;
            while (DateTime.UtcNow < until)
            {
                if (TryOpen(a) == null) return Greet();
                Thread.Sleep(100);
            }
        }
        log.Warn($"speech: no speech service at {a} ({firstError}); the game goes on silent");
        return false;
    }

    string? TryOpen(SsipAddress a)
    {
        Socket? s = null;
        try
        {
            if (a.SocketPath != null)
            {
                s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint(a.SocketPath));
            }
            else
            {
                s = new Socket(SocketType.Stream, ProtocolType.Tcp);
                s.Connect(a.Host!, a.Port);
            }
            s.ReceiveTimeout = (int)ReplyTimeout.TotalMilliseconds;
            s.SendTimeout = (int)ReplyTimeout.TotalMilliseconds;
            socket = s;
            reader = new StreamReader(new NetworkStream(s, ownsSocket: false), new UTF8Encoding(false));
            return null;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException)
        {
            s?.Dispose();
            return e.Message;
        }
    }

    /// <summary>Starts the service the way its client library does (it forks and the starter ends at once).</summary>
    bool Spawn()
    {
        try
        {
            var start = new ProcessStartInfo(spawnCommand!)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add("--spawn");
            using var p = Process.Start(start);
            if (p == null) return false;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(StartTimeout)) return true;
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    bool Greet()
    {
        try
        {
            Command("SET self CLIENT_NAME user:tallyglow:main");
            sentLanguage = "";
            log.Info("speech: speaking through the speech service at " + address);
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException or TimeoutException)
        {
            Close(sayGoodbye: false);
            log.Warn($"speech: the speech service at {address} did not answer ({e.Message}); the game goes on silent");
            return false;
        }
    }

    /// <summary>Sends a line (or a framed body) and reads the reply to its end; returns its code.</summary>
    int Command(string line, bool raw = false)
    {
        var bytes = Encoding.UTF8.GetBytes(raw ? line : line + "\r\n");
        socket!.Send(bytes);
        while (true)
        {
            string? reply = reader!.ReadLine() ?? throw new IOException("the service closed the connection");
            int code = SsipProtocol.FinalCode(reply);
            if (code >= 0) return code;
        }
    }

    void Close(bool sayGoodbye)
    {
        if (socket == null) return;
        if (sayGoodbye)
        {
            try { socket.Send("QUIT\r\n"u8.ToArray()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
        reader?.Dispose();
        socket.Dispose();
        socket = null;
        reader = null;
    }

    public void Dispose()
    {
        Thread? w;
        lock (gate)
        {
            stopping = true;
            w = worker;
            Monitor.Pulse(gate);
        }
        if (w == null || !w.Join(TimeSpan.FromSeconds(1))) Close(sayGoodbye: false);
    }
}
