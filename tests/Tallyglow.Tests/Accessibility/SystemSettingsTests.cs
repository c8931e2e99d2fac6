/*
 * Runs SystemSettingsReader against a private D-Bus session bus and checks the values it leaves in
 * a SystemAccessibility, then what a started game does with them. Each test decides what the bus
 * answers, reads once or keeps watching, and compares. Values are nullable: null means that the
 * system said nothing, which is different from a plain false. The tests return early where
 * dbus-daemon is not installed, so there they pass without checking anything.
 */
using Tallyglow.Desktop;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Accessibility;

/// <summary>The system's accessibility settings, read from a session bus of the test's own, and what the game makes of them.</summary>
public class SystemSettingsTests
{
    /// <summary>
    /// The test's own bus and portal answer from this process, beside every other test: on a loaded
    /// machine an answer can take longer than the game's 2 s, which would read as "no portal".
    /// </summary>
    static readonly TimeSpan BusPatience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Reads once, without watching. The gsettings fallback is switched off, so the result depends
    /// on the given bus alone and not on the desktop of the machine that runs the tests.
    /// </summary>
    static async Task<(SystemAccessibility read, GameLog log)> Read(string? address)
    {
        var read = new SystemAccessibility();
        var log = new GameLog();
        await SystemSettingsReader.ReadAsync(address, read, log, useGsettings: false, callTimeout: BusPatience);
        return (read, log);
    }

    [Fact]
    public async Task The_portal_and_the_accessibility_bus_turn_reduce_motion_high_contrast_and_speech_on()
    {
        if (!TestSessionBus.Available) return;
        using var bus = new TestSessionBus();
        await bus.ServePortalAsync(reducedMotion: 1, contrast: 1, colorScheme: 1);
        await bus.ServeScreenReaderAsync(true);

        var (read, _) = await Read(bus.Address);
        // The values are handed over while the app is being set up, before the game loads, so the
        // settings start out from them.
        var game = TestGame.StartAtLoading(
            app: a => a.Accessibility.Update(read.ReduceMotion, read.HighContrast, read.DarkScheme, read.ScreenReader),
            prepareStore: TestGame.MarkTutorialsDone);
        game.RunUntilMain();
        Assert.Equal((true, true, true, true),
            (game.Engine.App.Accessibility.ReduceMotion, game.Engine.App.Accessibility.HighContrast, game.Engine.App.Accessibility.DarkScheme, game.Engine.App.Accessibility.ScreenReader));
        Assert.True(Settings.ReduceMotion);
        Assert.True(Settings.HighContrast);
        Assert.True(Settings.Speech);
        var reduce = game.Get("ReduceMotionToggle").GetComponent<Toggle>()!;
        Assert.True(reduce.IsOn);

        // the player's own switch wins once flipped, and is kept
        game.Advance(MenuManager.FadeSeconds);
        game.Tap("MenuSettingsButton");
        game.Advance(MenuManager.FadeSeconds);
        game.Tap("ReduceMotionToggle");
        // The system had turned this on, so one tap turns it off. The 0 in the store is the
        // player's choice; high contrast was not touched and still follows the system.
        Assert.False(Settings.ReduceMotion);
        Assert.Equal(0, game.Store.GetInt(Settings.ReduceMotionKey));
        Assert.True(Settings.HighContrast);
    }

    [Fact]
    public async Task A_change_in_the_desktops_settings_comes_in_while_the_game_runs()
    {
        if (!TestSessionBus.Available) return;
        using var bus = new TestSessionBus();
        await bus.ServePortalAsync(reducedMotion: 0, contrast: 0, colorScheme: 1);
        var read = new SystemAccessibility();
        // With watch on, the returned object has to stay alive for as long as changes should come
        // in; it is disposed at the end of the test.
        using var watching = await SystemSettingsReader.ReadAsync(bus.Address, read, new GameLog(), useGsettings: false, watch: true, callTimeout: BusPatience);
        Assert.NotNull(watching);
        // False and not null: the portal answered 0 for both, so the later change to true can only
        // come from the signals.
        Assert.Equal((false, false), (read.HighContrast, read.ReduceMotion));
        int version = read.Version;

        bus.EmitSettingChanged("org.freedesktop.appearance", "contrast", 1);
        bus.EmitSettingChanged("org.freedesktop.appearance", "reduced-motion", 1);
        bus.EmitSettingChanged("org.example.other", "contrast", 0); // not ours: no change
        // Signals arrive on their own time. Reduced motion was sent after contrast on the same
        // connection, and D-Bus keeps that order, so once it shows, the contrast change has been
        // handled too.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (read.ReduceMotion != true && DateTime.UtcNow < until) await Task.Delay(10);
        Assert.Equal((true, true), (read.HighContrast, read.ReduceMotion));
        // One step for each of the two changes at least; a reader that noticed them without
        // raising the version would leave the game unaware.
        Assert.True(read.Version >= version + 2);
    }

    /// <summary>
    /// A null in the first column leaves the key out of the portal's answer. GNOME's switch has the
    /// opposite sense, so animations off (false) means reduce motion (true). With neither known,
    /// the result stays null.
    /// </summary>
    public static TheoryData<uint?, bool?, bool?> Motion => new()
    {
        // reduced-motion, GNOME's enable-animations -> reduce motion
        { 1u, null, true },
        { 0u, false, false }, // the portal's own key wins
        { null, false, true },
        { null, true, false },
        { null, null, null },
    };

    [Theory]
    [MemberData(nameof(Motion))]
    public async Task Reduced_motion_falls_back_to_GNOMEs_switch(uint? reducedMotion, bool? animations, bool? expected)
    {
        if (!TestSessionBus.Available) return;
        using var bus = new TestSessionBus();
        await bus.ServePortalAsync(reducedMotion, contrast: 0, colorScheme: 2, gnomeAnimations: animations);
        var (read, _) = await Read(bus.Address);
        Assert.Equal(expected, read.ReduceMotion);
        // The portal answers 0 for contrast and 2 for the colour scheme, and both must read as a
        // known false, not as unknown.
        Assert.Equal(false, read.HighContrast);
        Assert.Equal(false, read.DarkScheme);
    }

    [Fact]
    public async Task A_bus_without_a_portal_or_no_bus_at_all_leaves_everything_unknown_quietly()
    {
        if (!TestSessionBus.Available) return;
        using var bus = new TestSessionBus();
        // Three ways to find nothing: a live bus where no one owns the portal's name, no address
        // at all, and an address whose socket does not exist.
        foreach (var address in new[] { bus.Address, null, "unix:path=/nonexistent/bus" })
        {
            var (read, log) = await Read(address);
            Assert.Equal((null, null, null, null), (read.ReduceMotion, read.HighContrast, read.DarkScheme, read.ScreenReader));
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal) || l.StartsWith("error:", StringComparison.Ordinal));
        }
    }
}
