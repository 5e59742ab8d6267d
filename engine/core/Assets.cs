using System.Text;

namespace Kinfold.Engine;

/// <summary>Text or bytes stored as an asset (tables, board texts, recorded data).</summary>
public sealed class TextAsset : EngineObject
{
    private string? text;

    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }
    public TextAsset(string name, string text) { Name = name; this.text = text; Bytes = Encoding.UTF8.GetBytes(text); }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => text ??= new UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');
}

/// <summary>A font file's bytes; the UI lays text out from them.</summary>
public sealed class FontAsset : EngineObject
{
    public FontAsset(string name, byte[] bytes, string? sourcePath = null) { Name = name; Bytes = bytes; SourcePath = sourcePath; }
    public byte[] Bytes { get; }
    public string? SourcePath { get; }
}

/// <summary>Base of data assets: plain objects with fields, registered by name and shared.</summary>
public abstract class DataAsset : EngineObject
{
    public static T Create<T>(string name = "") where T : DataAsset, new() => new() { Name = name };
}
