using System.Text;
using Pinvale.Engine.Rendering;

namespace Pinvale.Engine.Net;

/// <summary>How a web transfer ended.</summary>
public enum WebResult
{
    /// <summary>Still running.</summary>
    InProgress,
    /// <summary>The server answered with a 2xx status and the body was read whole.</summary>
    Success,
    /// <summary>No answer: bad address, refused or cut connection, time-out, too many redirects.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (its body, up to the cap, is still there).</summary>
    ProtocolError,
    /// <summary>An answer came but could not be used: a body over the size cap, or a picture that does not decode.</summary>
    DataError,
}

/// <summary>
/// One web transfer. Made by <see cref="WebClient"/>; its fields are written once, on the main
/// thread, just before its completion runs, so a task can wait for <see cref="IsDone"/> and then read
/// them without locks.
/// </summary>
public sealed class WebRequest
{
    internal WebRequest(string method, string url, bool wantsTexture)
    {
        Method = method;
        Url = url;
        WantsTexture = wantsTexture;
    }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>The address as asked for.</summary>
    public string Url { get; }

    /// <summary>A picture was asked for: the body is decoded into <see cref="Texture"/>.</summary>
    public bool WantsTexture { get; }

    public bool IsDone { get; private set; }

    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>The HTTP status of the answer; 0 when none came.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>What went wrong, in words; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The body as received (capped); empty when none came.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The decoded picture of a texture request that succeeded.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The body as UTF-8 text (invalid bytes become replacement characters).</summary>
    public string Text => text ??= Encoding.UTF8.GetString(Bytes);
    private string? text;

    /// <summary>The transfer reached the server and got an answer it could use.</summary>
    public bool Succeeded => Result == WebResult.Success;

    internal void Finish(WebResult result, int status, string? error, byte[]? bytes, Texture2D? texture)
    {
        Result = result;
        ResponseCode = status;
        Error = error;
        Bytes = bytes ?? [];
        Texture = texture;
        IsDone = true;
    }

    public override string ToString() => $"{Method} {Url} → {(IsDone ? Result + (ResponseCode != 0 ? " " + ResponseCode : "") : "in progress")}";
}
