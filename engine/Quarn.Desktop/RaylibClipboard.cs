using Raylib_cs;

namespace Quarn.Desktop;

/// <summary>The window system's clipboard through raylib.</summary>
sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
