using System.Diagnostics;
using Tallyglow.Platform;
using Tmds.DBus.Protocol;

namespace Tallyglow.Desktop;

/// <summary>
/// Reads the system's accessibility settings on a worker, so the window never waits for them. On Linux:
/// the settings portal's org.freedesktop.appearance (reduced-motion, contrast, color-scheme), GNOME's
/// enable-animations where the portal has no reduced-motion (through the portal, else gsettings), and
/// whether a screen reader runs (the accessibility bus's ScreenReaderEnabled). Where none of them
/// answers, nothing is known and nothing is said: the game keeps its own defaults. On Windows: the
/// system's animation switch, high contrast and screen-reader flag (<see cref="WindowsSettings"/>).
/// </summary>
public static class SystemSettingsReader
{
    const string Appearance = "org.freedesktop.appearance", GnomeInterface = "org.gnome.desktop.interface";
    static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(2);

    /// <summary>What the portal's ReadAll gave, as far as it holds our keys.</summary>
    public readonly record struct PortalValues(bool? ReduceMotion, bool? HighContrast, bool? DarkScheme);

    /// <summary>Starts the read; the answer goes into <paramref name="into"/> when it comes.</summary>
    public static void Start(SystemAccessibility into, GameLog log)
    {
        if (OperatingSystem.IsWindows())
        {
            WindowsSettings.Read(into, log);
            return;
        }
        if (!OperatingSystem.IsLinux()) return;
        string? address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        _ = Task.Run(async () =>
        {
            try
            {
                // the connection stays open for the run: the portal tells of every change
                watching = await ReadAsync(address, into, log, useGsettings: true, watch: true).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                log.Info("system settings: not read (" + e.Message + ")");
            }
        });
    }

    /// <summary>The run's open connection to the session bus, while the portal's changes are followed.</summary>
    static IDisposable? watching;

    /// <summary>
    /// Reads everything once from the session bus at <paramref name="address"/> (null or empty: none).
    /// With <paramref name="watch"/> the portal's later changes keep coming in, and the open connection
    /// is returned (dispose it to stop); without, or when the portal is not there, null. Each call on the
    /// bus is given up after <paramref name="callTimeout"/> (2 s unless told: a desktop answers in
    /// milliseconds, and the game does not wait for it meanwhile).
    /// </summary>
    public static async Task<IDisposable?> ReadAsync(string? address, SystemAccessibility into, GameLog log, bool useGsettings, bool watch = false,
        TimeSpan? callTimeout = null)
    {
        var timeout = callTimeout ?? CallTimeout;
        PortalValues portal = default;
        bool? screenReader = null;
        DBusConnection? kept = null;
        if (!string.IsNullOrEmpty(address))
        {
            var connection = new DBusConnection(address);
            try
            {
                await connection.ConnectAsync().AsTask().WaitAsync(timeout).ConfigureAwait(false);
                portal = await ReadPortalAsync(connection).WaitAsync(timeout).ConfigureAwait(false);
                if (watch)
                {
                    await WatchPortalAsync(connection, into, log).WaitAsync(timeout).ConfigureAwait(false);
                    kept = connection;
                }
            }
            catch (Exception e) when (e is DBusExceptionBase or TimeoutException or IOException or InvalidOperationException)
            {
                log.Info("system settings: no settings portal (" + e.Message + ")");
            }
            try
            {
                screenReader = await ReadScreenReaderAsync(connection).WaitAsync(timeout).ConfigureAwait(false);
            }
            catch (Exception e) when (e is DBusExceptionBase or TimeoutException or IOException or InvalidOperationException)
            {
                log.Info("system settings: no accessibility bus (" + e.Message + ")");
            }
            if (kept == null) connection.Dispose();
        }
        bool? reduce = portal.ReduceMotion;
        if (reduce == null && useGsettings) reduce = GsettingsAnimationsOff();
        into.Update(reduce, portal.HighContrast, portal.DarkScheme, screenReader);
        log.Info("system settings: " + into);
        return kept;
    }

    static Task<PortalValues> ReadPortalAsync(DBusConnection connection)
    {
        MessageBuffer call;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader("org.freedesktop.portal.Desktop", "/org/freedesktop/portal/desktop",
                "org.freedesktop.portal.Settings", "ReadAll", "as", MessageFlags.None);
            writer.WriteArray(new[] { Appearance, GnomeInterface });
            call = writer.CreateMessage();
        }
        return connection.CallMethodAsync(call, static (Message m, object? _) => ParseReadAll(m), null);
    }

    /// <summary>The portal's SettingChanged (namespace, key, value): a changed key of ours goes in at once.</summary>
    static async Task WatchPortalAsync(DBusConnection connection, SystemAccessibility into, GameLog log)
    {
        await connection.WatchSignalAsync("org.freedesktop.portal.Desktop", "/org/freedesktop/portal/desktop",
            "org.freedesktop.portal.Settings", "SettingChanged",
            static (Message m, object? _) =>
            {
                var reader = m.GetBodyReader();
                string ns = reader.ReadString();
                string key = reader.ReadString();
                var v = reader.ReadVariantValue();
                return (ns, key, v.Type == VariantValueType.Variant ? v.GetVariantValue() : v);
            },
            (Notification<(string Ns, string Key, VariantValue Value)> note) =>
            {
                if (!note.HasValue) return;
                var change = note.Value;
                var (reduce, contrast, dark) = Interpret(change.Ns, change.Key, change.Value);
                if (reduce == null && contrast == null && dark == null) return;
                into.Update(reduce, contrast, dark);
                log.Info($"system settings: {change.Ns} {change.Key} changed; {into}");
            }, ObserverFlags.None, false, null).ConfigureAwait(false);
    }

    /// <summary>What one key of the portal says, as far as it is one of ours (GNOME's switch only stands in where the portal has no reduced-motion).</summary>
    static (bool? Reduce, bool? Contrast, bool? Dark) Interpret(string ns, string key, VariantValue v) => (ns, key) switch
    {
        (Appearance, "reduced-motion") => (Number(v) is uint r ? r == 1 : null, null, null),
        (Appearance, "contrast") => (null, Number(v) is uint c ? c == 1 : null, null),
        (Appearance, "color-scheme") => (null, null, Number(v) switch { 1 => true, 2 => false, _ => null }),
        _ => (null, null, null),
    };

    /// <summary>a{sa{sv}}: namespaces to their keys and values.</summary>
    static PortalValues ParseReadAll(Message message)
    {
        var reader = message.GetBodyReader();
        bool? reduce = null, contrast = null, dark = null, animations = null;
        var outer = reader.ReadDictionaryStart();
        while (reader.HasNext(outer))
        {
            string ns = reader.ReadString();
            var values = reader.ReadDictionaryOfStringToVariantValue();
            foreach (var (key, raw) in values)
            {
                var v = raw.Type == VariantValueType.Variant ? raw.GetVariantValue() : raw;
                if (ns == GnomeInterface && key == "enable-animations" && v.Type == VariantValueType.Bool) animations = v.GetBool();
                var (r, c, d) = Interpret(ns, key, v);
                reduce ??= r;
                contrast ??= c;
                dark ??= d;
            }
        }
        return new PortalValues(reduce ?? (animations is bool a ? !a : null), contrast, dark);
    }

    static uint? Number(VariantValue v) => v.Type switch
    {
        VariantValueType.UInt32 => v.GetUInt32(),
        VariantValueType.Int32 => (uint)Math.Max(0, v.GetInt32()),
        VariantValueType.Byte => v.GetByte(),
        _ => null,
    };

    static Task<bool?> ReadScreenReaderAsync(DBusConnection connection)
    {
        MessageBuffer call;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader("org.a11y.Bus", "/org/a11y/bus", "org.freedesktop.DBus.Properties", "Get", "ss", MessageFlags.None);
            writer.WriteString("org.a11y.Status");
            writer.WriteString("ScreenReaderEnabled");
            call = writer.CreateMessage();
        }
        return connection.CallMethodAsync(call, static (Message m, object? _) =>
        {
            var v = m.GetBodyReader().ReadVariantValue();
            if (v.Type == VariantValueType.Variant) v = v.GetVariantValue();
            return v.Type == VariantValueType.Bool ? v.GetBool() : (bool?)null;
        }, null);
    }

    /// <summary>GNOME's own switch, asked of gsettings where there is no portal; null where there is no gsettings.</summary>
    static bool? GsettingsAnimationsOff()
    {
        try
        {
            var start = new ProcessStartInfo("gsettings") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "get", GnomeInterface, "enable-animations" }) start.ArgumentList.Add(a);
            using var p = Process.Start(start);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(CallTimeout) || p.ExitCode != 0) return null;
            return output switch { "false" => true, "true" => false, _ => null };
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
