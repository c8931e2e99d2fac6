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
                await ReadAsync(address, into, log, useGsettings: true).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                log.Info("system settings: not read (" + e.Message + ")");
            }
        });
    }

    /// <summary>Reads everything once from the session bus at <paramref name="address"/> (null or empty: none).</summary>
    public static async Task ReadAsync(string? address, SystemAccessibility into, GameLog log, bool useGsettings)
    {
        PortalValues portal = default;
        bool? screenReader = null;
        if (!string.IsNullOrEmpty(address))
        {
            using var connection = new DBusConnection(address);
            try
            {
                await connection.ConnectAsync().AsTask().WaitAsync(CallTimeout).ConfigureAwait(false);
                portal = await ReadPortalAsync(connection).WaitAsync(CallTimeout).ConfigureAwait(false);
            }
            catch (Exception e) when (e is DBusExceptionBase or TimeoutException or IOException or InvalidOperationException)
            {
                log.Info("system settings: no settings portal (" + e.Message + ")");
            }
            try
            {
                screenReader = await ReadScreenReaderAsync(connection).WaitAsync(CallTimeout).ConfigureAwait(false);
            }
            catch (Exception e) when (e is DBusExceptionBase or TimeoutException or IOException or InvalidOperationException)
            {
                log.Info("system settings: no accessibility bus (" + e.Message + ")");
            }
        }
        bool? reduce = portal.ReduceMotion;
        if (reduce == null && useGsettings) reduce = GsettingsAnimationsOff();
        into.Update(reduce, portal.HighContrast, portal.DarkScheme, screenReader);
        log.Info("system settings: " + into);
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
                if (ns == Appearance && key == "reduced-motion") reduce = Number(v) is uint r ? r == 1 : null;
                else if (ns == Appearance && key == "contrast") contrast = Number(v) is uint c ? c == 1 : null;
                else if (ns == Appearance && key == "color-scheme") dark = Number(v) switch { 1 => true, 2 => false, _ => null };
                else if (ns == GnomeInterface && key == "enable-animations" && v.Type == VariantValueType.Bool) animations = v.GetBool();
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
