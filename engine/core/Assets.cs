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
    private byte[]? bytes;

    public FontAsset(string name, byte[] bytes, string? sourcePath = null) { Name = name; this.bytes = bytes; Data = new UI.FontData(bytes); SourcePath = sourcePath; }

    /// <summary>A font file mapped, not read: only what is drawn from it is paged in.</summary>
    public FontAsset(string name, string sourcePath) { Name = name; Data = UI.FontData.Map(sourcePath); SourcePath = sourcePath; }

    /// <summary>The file's one copy, which every reader of the font shares.</summary>
    public UI.FontData Data { get; }

    /// <summary>The bytes as an array of their own (a copy of a mapped file, made on first use).</summary>
    public byte[] Bytes => bytes ??= Data.ToArray();

    public string? SourcePath { get; }
}

/// <summary>Base of data assets: plain objects with fields, registered by name and shared.</summary>
public abstract class DataAsset : EngineObject
{
    public static T Create<T>(string name = "") where T : DataAsset, new() => new() { Name = name };
}
