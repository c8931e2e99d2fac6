using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Marks a text label, or a button with a label, as showing the text of a key of the language table.
/// <see cref="LocalizationUIManager"/> applies the table to every marked element when "Main" starts;
/// an element that wakes after that (a label made later from a template) takes its text as it wakes.
/// A key the table lacks leaves the element's own text.
/// </summary>
public sealed class LocalizedText : Component
{
    public string key = "";

    /// <summary>The table has been applied to this element (with its present key).</summary>
    internal bool localized;

    protected override void Awake()
    {
        if (!localized && LocalizationUIManager.instance is { applied: true } ui) ui.Localize(this);
    }

    /// <summary>
    /// Gives a label object (or a button object whose label is among its children) a key. Screen
    /// builders call this while building; the table is applied when the scene starts, or at once when
    /// the scene has already started.
    /// </summary>
    public static LocalizedText Attach(SceneObject labelObject, string key)
    {
        var marker = labelObject.GetComponent<LocalizedText>();
        if (marker == null)
            return labelObject.AddComponent(new LocalizedText { key = key });
        if (marker.key != key)
        {
            marker.key = key;
            marker.localized = false;
            if (LocalizationUIManager.instance is { applied: true } ui) ui.Localize(marker);
        }
        return marker;
    }
}
