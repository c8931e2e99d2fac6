using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// A small notice at the top of the screen when progress cannot be saved (a full disk, a folder that
/// cannot be written, another copy of the game holding the store), and again once saving works: the
/// log says it too, but a player does not read the log. Each change shows once.
/// </summary>
public sealed class SavingNotice : Component
{
    public const string SavingOffKey = "Saving_Off_Text";
    public const string OtherCopyKey = "Saving_Other_Copy_Text";
    public const string SavingBackKey = "Saving_Back_Text";

    /// <summary>How long a notice stands before it goes by itself.</summary>
    public const float ShownSeconds = 6f;

    public SceneObject? notice;
    public TextLabel? noticeText;

    protected override void Update()
    {
        var store = Engine.Store;
        if (!store.TakeSavingNews(out var problem)) return;
        Show(problem == null ? SavingBackKey : store.HeldByAnotherCopy ? OtherCopyKey : SavingOffKey);
    }

    void Show(string key)
    {
        if (notice == null || noticeText == null) return;
        noticeText.Text = LocalizationManager.instance is { } texts && texts.TryGetText(key, out var text) ? text : English(key);
        notice.SetActive(true);
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), ShownSeconds);
    }

    public void Hide() => notice?.SetActive(false);

    /// <summary>The texts when no language table could be read.</summary>
    static string English(string key) => key switch
    {
        OtherCopyKey => "Tallyglow is already open: progress here is not saved",
        SavingBackKey => "Progress is saved again",
        _ => "Progress cannot be saved right now",
    };
}
