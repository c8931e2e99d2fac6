using System.Numerics;
using Tallyglow.Content;
using Tallyglow.Platform;
using static Tallyglow.Scenes.PanelKit;

namespace Tallyglow.Scenes;

// The settings panel: the sound switches, notifications, and the accessibility switches.
public static partial class MenuScene
{
    static readonly Vector2 SettingsCardSize = new(8f, 12.8f);

    /// <summary>Rows of switches, top to bottom, this far apart (a switch takes presses 1.2 high).</summary>
    const float SettingsRowStep = 1.2f;

    /// <summary>The settings panel's taller card, painted when the panel is first shown.</summary>
    static readonly Lazy<Sprite> SettingsCard = new(() =>
    {
        float detail = GameSprites.PanelDetail(GameContent.Shared.Sprites.PixelsPerUnit);
        int w = Math.Max(8, (int)MathF.Round(SettingsCardSize.X * detail)), h = Math.Max(8, (int)MathF.Round(SettingsCardSize.Y * detail));
        return new Sprite("SettingsCard", w, h,
            () => SpriteMaker.PanelCard("SettingsCard", SettingsCardSize.X, SettingsCardSize.Y, detail).Pixels, detail);
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    static SceneObject BuildSettings(GameContent content, MenuManager menu)
    {
        var root = Panel("SettingsMenu", SettingsOrder, SettingsCard.Value, SettingsCardSize, Vector2.Zero, out var card, solid: true);
        int o = SettingsOrder + 2;
        // on the menu's own object, which stays active: the switches follow the system's settings while the panel is shut too
        var access = menu.Object.AddComponent<AccessibilityMenu>();
        Label("SettingsTitle", card, new Vector2(0f, 5.45f), "Settings", 0.85f, FontWeight.Bold, Theme.Text, o, "Settings_Button");
        float y = 4.3f;
        Vector2 Row() { var at = new Vector2(0f, y); y -= SettingsRowStep; return at; }
        menu.musicToggle = Switch("MusicToggle", card, Row(), "Music", "Music_Text", o, menu.B_Music);
        menu.sFxToggle = Switch("SFxToggle", card, Row(), "Sound Effects", "Sound_Text", o, menu.B_Sound);
        var notifications = Switch("NotificationsToggle", card, Row(), "Notifications", "Notifications_Text", o, menu.B_Notifications);
        notifications.SetIsOnWithoutNotify(PrefsManager.GetNotifPref() == 1);
        access.reduceMotionToggle = Switch("ReduceMotionToggle", card, Row(), "Reduce motion", "Reduce_Motion_Text", o, menu.B_ReduceMotion);
        access.speechToggle = Switch("SpeechToggle", card, Row(), "Speech", "Speech_Text", o, access.B_Speech);
        access.highContrastToggle = Switch("HighContrastToggle", card, Row(), "High contrast", "High_Contrast_Text", o, access.B_HighContrast);
        access.textSizeLabel = TextSizeRow(card, Row(), o, access);
        access.Refresh();
        PillButton("SettingsContinueButton", card, new Vector2(0f, -4.6f), 1.3f, Primary, "Continue", "Continue_Button", o, menu.B_SettingsContinue);
        BackTarget.Attach(root, SettingsOrder, menu.B_SettingsContinue);
        root.SetActive(false);
        return root;
    }

    /// <summary>"Text size" with its value where a switch would stand; a press goes to the next size.</summary>
    static TextLabel TextSizeRow(SceneObject parent, Vector2 position, int order, AccessibilityMenu access)
    {
        var obj = SceneObject.Create("TextSizeButton", parent);
        obj.LocalPosition = new Vector3(position, 0f);
        var button = obj.AddComponent<Button>();
        button.Size = new Vector2(6.6f, 1.2f);
        button.OnClick = access.B_TextSize;
        Label("Label", obj, new Vector2(-3.0f, 0f), "Text size", 0.46f, FontWeight.SemiBold, Theme.Text, order, "Text_Size_Text",
            align: TextAlign.Left, maxWidth: 4.2f);
        var well = Icon("TextSizeWell", obj, new Vector2(2.45f, 0f), GameContent.Shared.Sprites.ButtonPill, 1f, SwitchOff, order);
        well.Size = Pill * 0.42f;
        return Label("TextSizeValue", obj, new Vector2(2.45f, 0f), "100 %", 0.34f, FontWeight.Bold, Theme.Text, order + 1, maxWidth: 1.4f);
    }
}
