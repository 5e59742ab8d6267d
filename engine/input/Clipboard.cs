namespace Kinfold.Engine;

/// <summary>Where copied text goes and pasted text comes from: the desktop's clipboard in the window.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard; empty when there is none or it holds no text.</summary>
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard kept in memory: the headless host's, and the one in place before a window opens.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public string GetText() => text;
    public void SetText(string text) => this.text = text ?? "";
}

/// <summary>The clipboard fields copy to and paste from. Each host puts its own in place.</summary>
public static class Clipboard
{
    private static IClipboard current = new MemoryClipboard();

    public static IClipboard Current { get => current; set => current = value ?? new MemoryClipboard(); }

    /// <summary>The clipboard's text, or empty when reading it failed (the failure is logged).</summary>
    public static string Text
    {
        get
        {
            try { return current.GetText() ?? ""; }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning("The clipboard could not be read: " + e.Message);
                return "";
            }
        }
        set
        {
            try { current.SetText(value ?? ""); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning("The clipboard could not be written: " + e.Message);
            }
        }
    }

    internal static void Reset() => current = new MemoryClipboard();
}
