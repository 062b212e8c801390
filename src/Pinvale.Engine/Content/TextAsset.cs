using System.Text;

namespace Pinvale.Engine.Content;

/// <summary>A text resource: the file's bytes and their UTF-8 text (a leading byte-order mark is dropped).</summary>
public sealed class TextAsset
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private readonly byte[] bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>The resource's name: the last part of its path.</summary>
    public string Name { get; }

    /// <summary>The file's raw bytes (shared, do not change them).</summary>
    public byte[] Bytes => bytes;

    /// <summary>The bytes decoded as UTF-8; invalid sequences become U+FFFD.</summary>
    public string Text => text ??= Decode(bytes);

    private static string Decode(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Utf8.GetString(span);
    }

    public override string ToString() => Text;
}
