using System.Collections;
using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow;

// The services that reach outside the game: the rating prompt and sharing.
public sealed partial class MenuManager
{
    /// <summary>Raises the rating prompt when it is due: 13 hours after the first launch, then each ask 12 hours later than the last.</summary>
    public void ShowRatePanel()
    {
        if (PrefsManager.GetDidRate()) return;
        try
        {
            // the store's readers repair an unreadable date to now, which holds the prompt back
            var now = Engine.Clock.Now;
            if (WholeHours(PrefsManager.GetLaunchDate(), now) < RatePromptFirstHours) return;
            if (WholeHours(PrefsManager.GetRateAskDate(), now) < (long)RatePromptStepHours * PrefsManager.GetRateAskCount()) return;
        }
        catch (Exception e)
        {
            Log.Warn($"rating prompt: the stored dates could not be read ({e.Message}); not asking now");
            return;
        }
        PrefsManager.SaveRateAskDate();
        // a reload of "Main" is on its way (leaving, replaying): the ask counts, as the rules have it,
        // and its prompt leaves with this scene unseen
        if (Engine.Scenes.PendingLoad != null) return;
        ShowPanel(rateConfirmationPanel);
    }

    /// <summary>The whole hours from one moment to a later one, the fraction dropped.</summary>
    public static long WholeHours(DateTime from, DateTime to) => (to - from).Ticks / TimeSpan.TicksPerHour;

    public void B_RateUs_Yes()
    {
        Tap();
        PrefsManager.SaveDidRate();
        Engine.App.OpenUrl(GetRateURL());
    }

    public void B_RateUs_No() => Tap();

    /// <summary>The rating button of the game-over panel: the same record, and the one-time bonus.</summary>
    public void B_RateUs()
    {
        Tap();
        PrefsManager.SaveDidRate();
        Engine.App.OpenUrl(GetRateURL());
        var gameOver = GameOverManager.instance;
        if (gameOver == null) return;
        gameOver.rateUsBonusText?.Object.SetActive(false);
        if (gameOver.bottomButtons.Length > 2 && gameOver.bottomButtons[2] != null) gameOver.bottomButtons[2].Interactable = false;
        StartSequence(gameOver.GiveRateBonusAndAnimate());
    }

    public string GetRateURL() => storeLinks.PageFor(Engine.App.ApplicationIdentifier, Log.Warn);

    // ---- sharing ----

    public void B_Share()
    {
        Tap();
        string message = ShareMessage();
        if (Engine.App.Platform == PlatformKind.Android) SendShareIntent(message);
        else ShareByClipboard(message);
    }

    /// <summary>The best block and the hours since the first launch, with the store page.</summary>
    public string ShareMessage()
    {
        var culture = CultureInfo.InvariantCulture;
        long hours = WholeHours(PrefsManager.GetLaunchDate(), Engine.Clock.Now);
        return "Hey, can you beat me in Tallyglow!? I reached "
            + PrefsManager.GetMaxBlockAllGames().ToString(culture)
            + " in "
            + hours.ToString(culture)
            + " hours. Check it out:"
            + storeLinks.PageFor(storeLinks.ShareIdentifier, Log.Warn);
    }

    /// <summary>Android's share sheet: a send intent with the text, started by the current activity.</summary>
    void SendShareIntent(string message)
    {
        const string intentClass = "android.content.Intent";
        var bridge = Engine.App.Android;
        BridgeObject? intent = null;
        BridgeObject? activity = null;
        try
        {
            intent = bridge.NewObject(intentClass);
            intent.Call("setAction", bridge.GetStatic(intentClass, "ACTION_SEND"));
            intent.Call("putExtra", bridge.GetStatic(intentClass, "EXTRA_TEXT"), message);
            intent.Call("setType", "text/plain");
            activity = bridge.CurrentActivity;
            activity.Call("startActivity", intent);
        }
        catch (Exception e)
        {
            Log.Warn($"sharing failed: {e.Message}");
        }
        finally
        {
            Release(activity);
            Release(intent);
        }
    }

    void Release(BridgeObject? handle)
    {
        if (handle == null) return;
        try
        {
            handle.Dispose();
        }
        catch (Exception e)
        {
            Log.Warn($"sharing: could not release {handle.Name}: {e.Message}");
        }
    }

    /// <summary>Where there is no share sheet the message goes on the clipboard, and the screen says so.</summary>
    public void ShareByClipboard(string message)
    {
        Engine.App.SetClipboard(message);
        if (clipboardToast == null) return;
        clipboardToast.SetActive(true);
        var animator = clipboardToast.GetComponent<Animator>();
        animator?.PlayFromStart("Show");
    }
}
