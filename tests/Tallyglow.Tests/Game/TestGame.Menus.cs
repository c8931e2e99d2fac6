using Tallyglow.Platform;

namespace Tallyglow.Tests.Game;

// The menus the way a player meets them: the main menu of a returning player, its buttons, the pause
// menu and the panels over the board.
internal sealed partial class TestGame
{
    public MenuManager Menu => MenuManager.instance ?? throw new Xunit.Sdk.XunitException("no MenuManager in the scene");

    /// <summary>
    /// "Main" on the main menu of a returning player (tutorials seen), its first frame run and the
    /// menu's fade-in over.
    /// </summary>
    public static TestGame StartAtMenu(
        PlatformKind platform = PlatformKind.Desktop,
        AdService? ads = null,
        DateTime? now = null,
        GameStartOptions? options = null,
        Action<PrefStore>? prepareStore = null,
        PrefStore? store = null)
    {
        var game = Start(platform: platform, ads: ads, now: now, options: options, store: store, prepareStore: s =>
        {
            MarkTutorialsDone(s);
            prepareStore?.Invoke(s);
        });
        game.Advance(MenuManager.FadeSeconds);
        return game;
    }

    /// <summary>Taps a mode's button on the main menu and waits until the menu has gone.</summary>
    public void TapMode(int mode)
    {
        Tap(mode == 1 ? "PlayMode1Button" : "PlayMode2Button");
        RunUntil(() => !IsVisible("MainMenuPanel"), 2, "the main menu fading out");
    }

    /// <summary>Taps the pause button and lets the pause menu fade in.</summary>
    public void TapPause()
    {
        Tap("PauseButton");
        Advance(MenuManager.FadeSeconds);
    }

    /// <summary>How many times the button tap has sounded so far.</summary>
    public int TapSounds() => OneShots().Count(s => s.clip == "buttonTouch");

    public int AlertSounds() => OneShots().Count(s => s.clip == "insufficientCoins");

    /// <summary>Moves the wall clock to a moment (game time goes on as before).</summary>
    public void SetNow(DateTime now) => Engine.Clock.SetNow(now);
}
