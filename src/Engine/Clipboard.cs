using Raylib_cs;

namespace Engine;

/// <summary>The system clipboard, through the window. Without an open window there is no clipboard: writes fail
/// (logged) and reads give the empty text. Tests replace <see cref="backend"/>.</summary>
public static class Clipboard
{
    /// <summary>Where text goes and comes from; the window's clipboard unless replaced.</summary>
    public interface IBackend
    {
        bool SetText(string text);
        string GetText();
    }

    public static IBackend backend { get; set; } = new WindowClipboard();

    /// <summary>Puts <paramref name="text"/> on the clipboard; false when it did not get there.</summary>
    public static bool SetText(string text) => backend.SetText(text ?? "");

    public static string GetText() => backend.GetText();

    public static void Reset() => backend = new WindowClipboard();

    sealed class WindowClipboard : IBackend
    {
        public bool SetText(string text)
        {
            if (!Raylib.IsWindowReady())
            {
                Log.Error("Clipboard: no window, nothing copied");
                return false;
            }
            Raylib.SetClipboardText(text);
            // The window owns the selection now, so reading it back asks nobody else: it tells whether the copy took.
            return Raylib.GetClipboardText_() == text;
        }

        public string GetText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() ?? "" : "";
    }
}
