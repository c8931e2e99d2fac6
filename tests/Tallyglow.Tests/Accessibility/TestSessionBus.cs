/*
 * Starts a private dbus-daemon and answers on it in place of the desktop's services. The
 * constructor launches the daemon and waits for its address; the Serve methods then each open a
 * connection of their own, attach a Handler for one object path and claim a well-known name.
 * EmitSettingChanged sends from the first of these connections, so the portal has to be served
 * before anything else when a test wants signals. Dispose closes the connections, stops the daemon
 * and then removes its folder.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tmds.DBus.Protocol;

namespace Tallyglow.Tests.Accessibility;

/// <summary>
/// A D-Bus session bus of the test's own (dbus-daemon with a small configuration in a temporary
/// folder), with stand-ins for the settings portal and the accessibility bus answering what the test
/// gives them. Stopped with SIGTERM; its folder goes with it.
/// </summary>
internal sealed partial class TestSessionBus : IDisposable
{
    readonly Process daemon;
    readonly string folder;
    /// <summary>
    /// Kept in the order served. A name on the bus is held only while its connection lives, so
    /// these stay open until Dispose.
    /// </summary>
    readonly List<DBusConnection> services = new();

    /// <summary>
    /// To be checked before constructing: without the program, starting the process throws.
    /// </summary>
    public static bool Available => Desktop.DesktopProgram.OnPath("dbus-daemon");

    public TestSessionBus()
    {
        folder = Directory.CreateTempSubdirectory("tallyglow-bus-").FullName;
        string config = Path.Combine(folder, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={folder}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Without forking, the started process is the daemon itself, so its id can be signalled
        // and waited for later. The address goes to descriptor 1, the redirected standard output.
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address=1" }) start.ArgumentList.Add(a);
        daemon = Process.Start(start)!;
        // Blocks until the daemon prints its address, which also means that it is ready for
        // connections. If it exits first, the stream ends, ReadLine gives null and this throws.
        Address = daemon.StandardOutput.ReadLine()?.Trim() ?? throw new InvalidOperationException("dbus-daemon gave no address");
    }

    public string Address { get; }

    /// <summary>Serves the portal's ReadAll with these appearance values (null: the portal lacks the key) and GNOME's switch.</summary>
    public async Task ServePortalAsync(uint? reducedMotion, uint? contrast, uint? colorScheme, bool? gnomeAnimations = null)
    {
        // A null adds no entry, so a reader sees a missing key and not a zero.
        var appearance = new Dictionary<string, VariantValue>();
        if (reducedMotion is uint r) appearance["reduced-motion"] = r;
        if (contrast is uint c) appearance["contrast"] = c;
        if (colorScheme is uint s) appearance["color-scheme"] = s;
        var gnome = new Dictionary<string, VariantValue>();
        if (gnomeAnimations is bool g) gnome["enable-animations"] = g;
        await ServeAsync("org.freedesktop.portal.Desktop", new Handler("/org/freedesktop/portal/desktop", context =>
        {
            if (context.Request.MemberAsString != "ReadAll") { context.ReplyUnknownMethodError(); return; }
            // The reply is a dictionary of namespaces, each holding a dictionary of keys to
            // variants, such as org.freedesktop.appearance -> contrast -> 1.
            using var writer = context.CreateReplyWriter("a{sa{sv}}");
            var all = writer.WriteDictionaryStart();
            foreach (var (ns, values) in new[] { ("org.freedesktop.appearance", appearance), ("org.gnome.desktop.interface", gnome) })
            {
                // A namespace without keys is left out altogether; with every value null the reply
                // is an empty dictionary.
                if (values.Count == 0) continue;
                writer.WriteDictionaryEntryStart();
                writer.WriteString(ns);
                writer.WriteDictionary(values);
            }
            writer.WriteDictionaryEnd(all);
            context.Reply(writer.CreateMessage());
        }));
    }

    /// <summary>The portal tells of a changed setting, as it does when the user changes it in the desktop's settings.</summary>
    public void EmitSettingChanged(string ns, string key, uint value)
    {
        // The first service must be the portal; with none served yet, the index throws.
        var portal = services[0];
        using var writer = portal.GetMessageWriter();
        // No destination makes it a broadcast. The signature "ssv" fixes the three writes below:
        // namespace, key, then the value as a variant.
        writer.WriteSignalHeader(null, "/org/freedesktop/portal/desktop", "org.freedesktop.portal.Settings", "SettingChanged", "ssv");
        writer.WriteString(ns);
        writer.WriteString(key);
        writer.WriteVariantUInt32(value);
        portal.TrySendMessage(writer.CreateMessage());
    }

    /// <summary>Serves the accessibility bus's ScreenReaderEnabled.</summary>
    public Task ServeScreenReaderAsync(bool enabled) =>
        ServeAsync("org.a11y.Bus", new Handler("/org/a11y/bus", context =>
        {
            // The member called is not looked at: every call on this path gets the flag wrapped in
            // a variant, the shape in which a property's Get is answered.
            using var writer = context.CreateReplyWriter("v");
            writer.WriteVariantBool(enabled);
            context.Reply(writer.CreateMessage());
        }));

    async Task ServeAsync(string name, Handler handler)
    {
        var connection = new DBusConnection(Address);
        // Listed before connecting, so Dispose also cleans up a connection that failed halfway.
        services.Add(connection);
        await connection.ConnectAsync();
        // The handler goes on before the name is claimed; the other way round, a caller could find
        // the name and get no answer from the path.
        connection.AddMethodHandler(handler);
        await connection.RequestNameAsync(name);
    }

    sealed class Handler(string path, Action<MethodContext> answer) : IPathMethodHandler
    {
        public string Path => path;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            answer(context);
            return ValueTask.CompletedTask;
        }
    }

    public void Dispose()
    {
        foreach (var s in services) s.Dispose();
        // A daemon that has already ended gets no signal. Otherwise it has up to five seconds to
        // stop, so that it is normally gone before its folder is deleted.
        if (!daemon.HasExited)
        {
            Signals.Send(daemon.Id, Signals.SigTerm);
            daemon.WaitForExit(5000);
        }
        daemon.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
