/*
 * Builds the on-screen controls of a replay once, in code, and hands them back as one
 * ReplayControls component. Build puts that component on the root first, because the buttons take
 * its methods as their click actions, then fills its fields with the labels it creates. The bar,
 * the review pill and the texts all start hidden while the root stays active, so showing each
 * piece is left to whoever holds the returned controls.
 */
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>
/// What stands on screen while a replay plays: a bar under the power-ups (leave, pause, a turn at a time,
/// the speed, play on from here), the turn counter at the top, and a line for what cannot be watched.
/// </summary>
public static class ReplayScene
{
    public const int Order = 150;
    const float BarY = -7.3f;
    /// <summary>
    /// Centre to centre, so with pills 1.66 wide the gap is 0.12; slots -2 to 2 put centres at
    /// -3.56 to 3.56 and the outer edges at 4.39 either side.
    /// </summary>
    const float ButtonStep = 1.78f;
    static readonly Vector2 ButtonSize = new(1.66f, 0.8f);
    static readonly Rgba ButtonFill = new(1f, 1f, 1f, 0.16f);

    public static ReplayControls Build(GameContent content)
    {
        var root = SceneObject.Create("ReplayScreen");
        var controls = root.AddComponent<ReplayControls>();

        var bar = SceneObject.Create("ReplayBar", root);
        bar.LocalPosition = new Vector3(0f, BarY, 0f);
        controls.bar = bar;
        controls.leaveButton = Button(bar, "ReplayLeaveButton", -2, "Leave", "Replay_Leave", controls.B_Leave);
        controls.pauseButton = Button(bar, "ReplayPauseButton", -1, "Pause", "Replay_Pause", controls.B_Pause);
        controls.stepButton = Button(bar, "ReplayStepButton", 0, "Step", "Replay_Step", controls.B_Step);
        // No language key: the table would otherwise fill this label, whose text is a speed.
        controls.speedButton = Button(bar, "ReplaySpeedButton", 1, "1x", null, controls.B_Speed);
        controls.playOnButton = Button(bar, "ReplayPlayOnButton", 2, "Play on", "Replay_Play_On", controls.B_PlayOn);

        controls.turnText = PanelKit.Label("ReplayTurnText", root, new Vector2(-2.6f, 7.2f), "", 0.42f, FontWeight.Bold, Theme.Coin, Order,
            align: TextAlign.Left, maxWidth: 4.5f);
        controls.codeText = PanelKit.Label("ReplayCodeText", root, new Vector2(-2.6f, 6.7f), "", 0.32f, FontWeight.SemiBold, Theme.TextDim, Order,
            align: TextAlign.Left, maxWidth: 4.5f);
        // the review's line along the top, above the turn counter: a tap jumps to the next marked turn
        var review = PanelKit.PillButton("ReplayReviewButton", root, new Vector2(0f, 7.7f), new Vector2(7.2f, 0.5f), ButtonFill, Order,
            "ReplayReviewLabel", "", 0.24f, Theme.Coin, 7.0f);
        review.OnClick = controls.B_Review;
        // The field holds the label, but the object hidden next is the pill around it, so showing
        // the review line means activating the label's parent.
        controls.reviewButton = review.Object.GetChild(0).GetComponent<TextLabel>()!;
        review.Object.SetActive(false);
        // Stands at the same height as the bar, so the two would overlap if shown together.
        controls.unrankedText = PanelKit.Label("UnrankedText", root, new Vector2(0f, -7.3f), "Unranked: this game counts for nothing",
            0.34f, FontWeight.SemiBold, Theme.TextDim, Order, key: "Unranked_Text", maxWidth: 8.4f);
        controls.messageText = PanelKit.Label("ReplayMessageText", root, new Vector2(0f, 4.45f), "", 0.32f, FontWeight.SemiBold, Theme.Coin,
            Order + 10, maxWidth: 8.6f);
        bar.SetActive(false);
        controls.turnText.Object.SetActive(false);
        controls.codeText.Object.SetActive(false);
        controls.unrankedText.Object.SetActive(false);
        controls.messageText.Object.SetActive(false);
        return controls;
    }

    static TextLabel Button(SceneObject bar, string name, int slot, string text, string? key, Action onClick)
    {
        var button = PanelKit.PillButton(name, bar, new Vector2(slot * ButtonStep, 0f), ButtonSize, ButtonFill, Order,
            name + "Label", text, 0.3f, Theme.Text, ButtonSize.X - 0.1f);
        button.OnClick = onClick;
        // PillButton gives the pill one child, its label, so child 0 is the text; adding a child
        // before it there would break this lookup.
        var label = button.Object.GetChild(0).GetComponent<TextLabel>()!;
        if (key != null) LocalizedText.Attach(label.Object, key);
        return label;
    }
}
