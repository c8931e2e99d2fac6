using System.Text.Json;
using System.Text.Json.Serialization;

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

/// <summary>Reads language files without reflection, so the native build loads them too. Comments and trailing commas are allowed.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(LocalizationData))]
internal sealed partial class LocalizationJson : JsonSerializerContext;
