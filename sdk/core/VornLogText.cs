using System.Text.RegularExpressions;

namespace Vorn.Sdk.Utils;

/// <summary>Answer texts as the log may show them: the value of every "accessToken" member is left out.</summary>
internal static partial class VornLogText
{
    [GeneratedRegex("""("accessToken"\s*:\s*)("(?:[^"\\]|\\.)*"|[^,}\]\s]+)""")]
    private static partial Regex TokenMember();

    public static string WithoutToken(string? text) =>
        string.IsNullOrEmpty(text) || !text.Contains("accessToken", StringComparison.Ordinal)
            ? text ?? ""
            : TokenMember().Replace(text, "$1\"(hidden)\"");
}
