using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>
/// The scene "Loading", the first of every run: the title on the dark gradient, the loading label, and
/// the two objects that outlive it (the text table's manager and the ad set-up).
/// </summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static void Build(Engine engine, GameStartOptions options)
    {
        // only what this screen draws: the rest of the content is still being made meanwhile
        var pictures = GameContent.Loading;
        GameContent.StartMaking();
        SceneBasics.Camera(engine);
        SceneBasics.Background(pictures.Background1);

        BuildTitle(pictures);

        var loaderObj = SceneObject.Create("LoaderText");
        loaderObj.LocalPosition = new Vector3(0f, -3.2f, 0f);
        var loaderText = loaderObj.AddComponent<TextLabel>();
        loaderText.Text = "Loading";
        loaderText.FontSize = 0.42f;
        loaderText.Weight = FontWeight.SemiBold;
        loaderText.Color = Theme.TextDim;

        var localization = SceneObject.Create("LocalizationManager");
        localization.AddComponent<LocalizationManager>();

        var ads = SceneObject.Create("AdsManager");
        ads.AddComponent<AdsManager>();

        var loader = SceneObject.Create("LoadManager");
        var load = loader.AddComponent<LoadManager>();
        load.loaderText = loaderText;
        load.language = options.Language;
    }

    /// <summary>"Tallyglow" large, with a soft light behind it that breathes slowly.</summary>
    static void BuildTitle(LoadingPictures pictures)
    {
        var title = SceneObject.Create("Title");
        title.LocalPosition = new Vector3(0f, 1.6f, 0f);

        var glowObj = SceneObject.Create("TitleGlow", title);
        var glow = glowObj.AddComponent<SpriteRenderer>();
        glow.Sprite = pictures.Glow;
        glow.Size = new Vector2(8.4f, 3.4f);
        glow.Layer = DrawLayers.Ui;
        glow.Order = -1;
        var glowColor = Theme.Accent;
        glow.Color = glowColor.WithAlpha(0.30f);
        var breathe = glowObj.AddComponent<Animator>();
        breathe.Add(new AnimationClip("Breathe", 3f, (_, t) =>
        {
            float wave = 0.5f - 0.5f * MathF.Cos(t / 3f * 2f * MathF.PI);
            glow.Color = glowColor.WithAlpha(0.22f + 0.14f * wave);
        }, loop: true));
        breathe.Play("Breathe");

        // a ring of faint copies just around the letters: a soft edge of light close to the glyphs
        var halo = SceneObject.Create("TitleHalo", title);
        for (int i = 0; i < 12; i++)
        {
            float angle = i * MathF.PI / 6f;
            var copy = SceneObject.Create("HaloCopy", halo);
            copy.LocalPosition = new Vector3(MathF.Cos(angle) * 0.055f, MathF.Sin(angle) * 0.055f, 0f);
            var text = copy.AddComponent<TextLabel>();
            text.Text = "Tallyglow";
            text.FontSize = 1.3f;
            text.Weight = FontWeight.ExtraBold;
            text.MaxWidth = 7.8f;
            text.Color = glowColor.WithAlpha(0.16f);
        }

        var nameObj = SceneObject.Create("TitleText", title);
        var name = nameObj.AddComponent<TextLabel>();
        name.Text = "Tallyglow";
        name.FontSize = 1.3f;
        name.Weight = FontWeight.ExtraBold;
        name.MaxWidth = 7.8f;
        name.Color = Theme.Text;
        name.Order = 1;
    }
}
