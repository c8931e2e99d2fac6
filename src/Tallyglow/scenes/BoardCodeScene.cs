/*
 * Builds the board-code dialog once, hidden, and hands its root back to the caller. A
 * BoardCodeEntry on that root receives the two labels made here and answers Paste and Play, while
 * Close goes through the menu's fade.
 */
using System.Numerics;
using Tallyglow.Platform;
using static Tallyglow.Scenes.PanelKit;

namespace Tallyglow.Scenes;

/// <summary>The main menu's "Play a board code": a field for the code (typed or pasted), and play.</summary>
public static class BoardCodeScene
{
    public static SceneObject Build(GameContent content, MenuManager menu)
    {
        int order = MenuScene.DialogOrder;
        var root = MenuScene.Panel("BoardCodePanel", order, content.Sprites.PanelCardSmall, new Vector2(8f, 5.5f), new Vector2(0f, 0.3f),
            out var card, solid: true);
        // Text and buttons draw two steps above the order given to the panel.
        int o = order + 2;
        // Created before the labels and buttons, which fill its fields and bind to its methods.
        var entry = root.AddComponent<BoardCodeEntry>();
        Label("BoardCodeTitle", card, new Vector2(0f, 1.95f), "Play a board code", 0.58f, FontWeight.Bold, Theme.Text, o, "Board_Code_Title");
        // At most 7 wide on the 8-wide card, so a centred code keeps 0.5 free on each side.
        entry.codeText = Label("BoardCodeText", card, new Vector2(0f, 0.95f), BoardCodeEntry.Placeholder, 0.7f, FontWeight.ExtraBold, Theme.Coin, o,
            maxWidth: 7f);
        entry.problemText = Label("BoardCodeProblem", card, new Vector2(0f, 0.15f), "", 0.28f, FontWeight.SemiBold, Theme.TextDim, o, maxWidth: 7.4f);
        MenuScene.PillButton("BoardCodeCloseButton", card, new Vector2(-2.55f, -1.35f), 0.68f, MenuScene.Muted, "Close", "Close_Button", o,
            () =>
            {
                // Without a sound manager the tap is silent and the panel still closes.
                SoundManager.instance?.ButtonTap();
                menu.FadeOutPanel(root);
            }, 0.36f);
        MenuScene.PillButton("BoardCodePasteButton", card, new Vector2(0f, -1.35f), 0.68f, MenuScene.Muted, "Paste", "Paste_Button", o,
            entry.B_Paste, 0.36f);
        MenuScene.PillButton("BoardCodePlayButton", card, new Vector2(2.55f, -1.35f), 0.68f, MenuScene.Primary, "Play", "Play_Button", o,
            entry.B_Play, 0.36f);
        root.SetActive(false);
        return root;
    }
}
