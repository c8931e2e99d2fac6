namespace Tallyglow;

/// <summary>A language file: one object whose "items" member lists the texts. Other members are ignored.</summary>
public sealed class LocalizationData
{
    public LocalizationItem[]? items;
}

/// <summary>One text of a language file: its key and its text in that language.</summary>
public sealed class LocalizationItem
{
    public string? key;
    public string? value;
}
