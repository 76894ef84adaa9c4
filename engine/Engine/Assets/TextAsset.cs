using System.Text;

namespace Engine.Assets;

/// <summary>Raw bytes stored as an asset (data tables, settings documents, code files, texts).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>The stored bytes. They are shared with every holder of the asset, so they must not be changed.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is skipped).</summary>
    public string Text => _text ??= Decode(_bytes);

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
            span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
