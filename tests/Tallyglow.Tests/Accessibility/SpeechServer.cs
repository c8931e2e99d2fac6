/*
 * Stands in for the speech service so that tests can see what a client sends. One background
 * thread accepts connections and starts another for each client; Serve answers the commands line
 * by line and passes what matters to Hear. Tests read the record through Heard and Spoken, or
 * block in WaitFor until it holds what they expect. The lock on the heard list ties these threads
 * together, and Dispose ends them by closing their sockets.
 */
using System.Net.Sockets;
using System.Text;

namespace Tallyglow.Tests.Accessibility;

/// <summary>
/// A few lines of Speech Dispatcher's protocol on a Unix socket of its own: it answers every command
/// as the real service does and writes down what it was asked: "SPEAK text", "CANCEL", "LANGUAGE de".
/// </summary>
internal sealed class SpeechServer : IDisposable
{
    readonly Socket listener;
    /// <summary>
    /// Also the lock under which clients and Connections are changed, and the monitor that WaitFor
    /// sleeps on.
    /// </summary>
    readonly List<string> heard = new();
    readonly List<Socket> clients = new();
    readonly string folder;

    public SpeechServer()
    {
        folder = Directory.CreateTempSubdirectory("tallyglow-speech-").FullName;
        SocketPath = Path.Combine(folder, "speechd.sock");
        listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(SocketPath));
        // Listening starts before the constructor returns, so a client may connect at once and
        // wait in the queue until Accept takes it.
        listener.Listen(4);
        new Thread(Accept) { IsBackground = true }.Start();
    }

    public string SocketPath { get; }

    /// <summary>
    /// Goes up with each accepted client and isn't lowered when one leaves, so a reconnect shows as
    /// 2.
    /// </summary>
    public int Connections { get; private set; }

    public List<string> Heard
    {
        // A copy, so a test can go through it while a client's thread adds more.
        get { lock (heard) return heard.ToList(); }
    }

    /// <summary>Only the sentences, in order.</summary>
    public List<string> Spoken => Heard.Where(h => h.StartsWith("SPEAK ", StringComparison.Ordinal)).Select(h => h[6..]).ToList();

    /// <summary>Waits, in wall time, until what was heard satisfies the condition (the client talks on a thread of its own).</summary>
    public void WaitFor(Func<List<string>, bool> condition, string what, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        lock (heard)
        {
            while (!condition(heard.ToList()))
            {
                // Worked out again after every wake-up, so a stream of other commands can't
                // stretch the time limit.
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) Assert.Fail($"the speech server did not hear {what}; it heard: {string.Join(" | ", heard)}");
                // Wait gives up the lock while it sleeps, which is what lets Hear add an entry and
                // wake it.
                Monitor.Wait(heard, left);
            }
        }
    }

    /// <summary>
    /// Matches a whole entry, not a part of it: "row 3" isn't found in "SPEAK row 3, slot 2". An
    /// entry heard before the call counts too.
    /// </summary>
    public void WaitForSpoken(string sentence) => WaitFor(h => h.Contains("SPEAK " + sentence), $"\"{sentence}\"");

    void Accept()
    {
        try
        {
            while (true)
            {
                var client = listener.Accept();
                lock (heard)
                {
                    clients.Add(client);
                    Connections++;
                }
                new Thread(() => Serve(client)) { IsBackground = true }.Start();
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    void Serve(Socket client)
    {
        try
        {
            using var stream = new NetworkStream(client, ownsSocket: true);
            using var reader = new StreamReader(stream, new UTF8Encoding(false));
            void Reply(string text) => stream.Write(Encoding.UTF8.GetBytes(text));
            // ReadLine gives null once the client has closed its end, which ends the loop and
            // disposes the socket.
            while (reader.ReadLine() is { } line)
            {
                if (line == "SPEAK")
                {
                    Reply("230 OK RECEIVING DATA\r\n");
                    var body = new List<string>();
                    // A line with a single dot ends the text. A text line that itself starts with
                    // a dot arrives with one more in front, so "..5" is noted as ".5".
                    while (reader.ReadLine() is { } data && data != ".")
                        body.Add(data.StartsWith("..", StringComparison.Ordinal) ? data[1..] : data);
                    // Noted before the reply goes out, so a client that has its answer can rely on
                    // the sentence being in the record.
                    Hear("SPEAK " + string.Join("\n", body));
                    // The dash in "225-1" says that more lines follow; the space in the last line
                    // ends the reply.
                    Reply("225-1\r\n225 OK MESSAGE QUEUED\r\n");
                }
                else if (line.StartsWith("CANCEL", StringComparison.Ordinal))
                {
                    Hear("CANCEL");
                    Reply("210 OK CANCELED\r\n");
                }
                else if (line.StartsWith("SET self LANGUAGE ", StringComparison.Ordinal))
                {
                    Hear("LANGUAGE " + line["SET self LANGUAGE ".Length..]);
                    Reply("201 OK LANGUAGE SET\r\n");
                }
                else if (line == "QUIT")
                {
                    Reply("231 HAPPY HACKING\r\n");
                    return;
                }
                else
                {
                    // Any other command gets a success reply and isn't recorded, so a client's
                    // further settings don't show up in Heard.
                    Reply("208 OK CLIENT NAME SET\r\n");
                }
            }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    void Hear(string what)
    {
        lock (heard)
        {
            heard.Add(what);
            // PulseAll has to be called with the lock held; each waiter then checks its own
            // condition again.
            Monitor.PulseAll(heard);
        }
    }

    public void Dispose()
    {
        // Closing the listener makes the blocked Accept throw, which its thread takes as the end;
        // closing the clients does the same for Serve.
        listener.Dispose();
        lock (heard) foreach (var c in clients) c.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
